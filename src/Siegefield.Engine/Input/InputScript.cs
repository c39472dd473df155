using System.Globalization;
using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Input;

/// <summary>A script line that cannot be run; the message names the line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(int line, string problem, string? text = null)
        : base($"Input script line {line}: {problem}.")
    {
        Line = line;
        Problem = problem;
        Text = text is null ? null : Shortened(text);
    }

    public InputScriptException()
    {
    }

    public InputScriptException(string message)
        : base(message)
    {
    }

    public InputScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The 1-based line of the script that failed; 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>What is wrong with the line, without the line number.</summary>
    public string? Problem { get; }

    /// <summary>The line as the script has it (its start, for a very long one); null when unknown.</summary>
    public string? Text { get; }

    /// <summary>This failure with the text of its line.</summary>
    public InputScriptException WithText(string text) => new(Line, Problem ?? Message, text);

    private const int MaxTextShown = 200;

    private static string Shortened(string text) => text.Length <= MaxTextShown ? text : text[..MaxTextShown] + "...";
}

/// <summary>
/// Scripted player input for demos and headless runs: timed lines such as "2.0 click 640 360"
/// fed into the world's <see cref="InputState"/> exactly as a player's would be. Script pixels
/// have the origin at the top-left, like the interface. A tap (click, rclick, press, key) is held
/// for one frame and released the next, and whatever follows it waits for that next frame, so
/// the game always sees the press before the release and before the pointer moves on. A
/// "try press" of a widget that is not shown does nothing (a script can play on past a battle
/// that may already be over); a plain "press" of one ends the script with an error.
/// </summary>
public sealed class InputScript
{
    private enum Command { Click, Press, TryPress, Down, Up, Move, Key, Hold, Release, Wheel, Type, Quit }

    private readonly record struct Step(double time, int line, Command command, int button, float x, float y, KeyCode key, string? widget);

    private readonly StepList steps;
    private int next;
    private int tappedButton = -1;
    private KeyCode tappedKey = KeyCode.None;

    private InputScript(StepList steps) => this.steps = steps;

    /// <summary>A quit line has run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Every line has run and the last tap has been released.</summary>
    public bool Finished => next == steps.Count && tappedButton < 0 && tappedKey == KeyCode.None;

    /// <summary>The longest line a script may have; a longer one (a stray binary file) is an error, not a memory hog.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Reads a script; any malformed line throws <see cref="InputScriptException"/>.</summary>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Read(new StringReader(text));
    }

    /// <summary>
    /// Reads a script from a file's bytes (UTF-8, with or without a byte order mark), a line at a
    /// time: a long script costs the memory of its steps, not of its text.
    /// </summary>
    public static InputScript Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 64 * 1024, leaveOpen: true);
        return Read(reader);
    }

    /// <summary>Reads a script line by line from <paramref name="reader"/>; any malformed line throws <see cref="InputScriptException"/>.</summary>
    public static InputScript Read(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var steps = new StepList();
        var words = new List<string>();
        var quoted = new List<bool>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var buffer = new char[MaxLineLength];
        bool sorted = true;
        for (int number = 1; ReadLine(reader, buffer, number) is { } raw; number++)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            Step step;
            try
            {
                Split(line, number, words, quoted);
                step = ParseLine(number, words, quoted);
            }
            catch (InputScriptException e) when (e.Text is null)
            {
                throw e.WithText(line);
            }
            // A script presses the same few widgets again and again: keep one copy of each name.
            if (step.widget is { } name)
            {
                if (!names.TryGetValue(name, out var kept))
                    names.Add(name, kept = name);
                step = step with { widget = kept };
            }
            if (steps.Count > 0 && step.time < steps[steps.Count - 1].time)
                sorted = false;
            steps.Add(step);
        }

        // Lines may be written out of order; equal times keep the order they were written in.
        if (!sorted)
            steps.Sort(static (a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.line.CompareTo(b.line));
        return new InputScript(steps);
    }

    /// <summary>The next line without its end, or null at the end of the text; a line longer than <see cref="MaxLineLength"/> throws.</summary>
    private static string? ReadLine(TextReader reader, char[] buffer, int number)
    {
        int length = 0;
        while (true)
        {
            int c = reader.Read();
            if (c < 0)
                return length == 0 ? null : new string(buffer, 0, length);
            if (c == '\n')
                return new string(buffer, 0, length);
            if (length == buffer.Length)
                throw new InputScriptException(number, $"the line is longer than {MaxLineLength} characters", new string(buffer, 0, length));
            buffer[length++] = (char)c;
        }
    }

    /// <summary>
    /// Feeds every line due by <paramref name="runSeconds"/> (unscaled seconds since the run began)
    /// into <c>world.Input</c>. Call once per frame before <see cref="World.Step"/>.
    /// <paramref name="widgetCentreTopLeft"/> finds a shown widget's centre by name (top-left origin), or null.
    /// </summary>
    public void Apply(World world, double runSeconds, Func<string, Vector2?> widgetCentreTopLeft)
    {
        var input = world.Input;
        if (tappedButton >= 0)
        {
            input.ReleaseButton(tappedButton);
            tappedButton = -1;
        }
        if (tappedKey != KeyCode.None)
        {
            input.ReleaseKey(tappedKey);
            tappedKey = KeyCode.None;
        }

        while (next < steps.Count && steps[next].time <= runSeconds)
        {
            var s = steps[next++];
            float height = world.Screen.height;
            switch (s.command)
            {
                case Command.Click:
                    input.MovePointer(s.x, height - s.y);
                    input.PressButton(s.button);
                    tappedButton = s.button;
                    return;
                case Command.Press:
                case Command.TryPress:
                    if (widgetCentreTopLeft(s.widget!) is not { } centre)
                    {
                        if (s.command == Command.TryPress)
                            break;
                        throw new InputScriptException(s.line, $"no widget named \"{s.widget}\" is shown", TextOf(s));
                    }
                    input.MovePointer(centre.X, height - centre.Y);
                    input.PressButton(0);
                    tappedButton = 0;
                    return;
                case Command.Key:
                    input.PressKey(s.key);
                    tappedKey = s.key;
                    return;
                case Command.Down:
                    input.MovePointer(s.x, height - s.y);
                    input.PressButton(s.button);
                    break;
                case Command.Up:
                    input.MovePointer(s.x, height - s.y);
                    input.ReleaseButton(s.button);
                    break;
                case Command.Move:
                    input.MovePointer(s.x, height - s.y);
                    break;
                case Command.Hold:
                    input.PressKey(s.key);
                    break;
                case Command.Release:
                    input.ReleaseKey(s.key);
                    break;
                case Command.Wheel:
                    input.Scroll(s.x);
                    break;
                case Command.Type:
                    // A type line keeps its text where a press line keeps its widget name.
                    input.TypeText(s.widget);
                    break;
                case Command.Quit:
                    QuitRequested = true;
                    break;
            }
        }
    }

    /// <summary>A press line as written (the script keeps no text of its lines: a long one would cost its size twice).</summary>
    private static string TextOf(Step s) =>
        s.time.ToString(CultureInfo.InvariantCulture) + (s.command == Command.TryPress ? " try press \"" : " press \"") + s.widget + "\"";

    /// <summary>
    /// The steps in blocks of a fixed size: a script of millions of lines grows block by block,
    /// never copying what it holds nor keeping a half-empty doubled array.
    /// </summary>
    private sealed class StepList
    {
        private const int BlockSize = 4096;
        private readonly List<Step[]> blocks = new();

        public int Count { get; private set; }

        public Step this[int index] => blocks[index / BlockSize][index % BlockSize];

        public void Add(Step step)
        {
            if (Count % BlockSize == 0)
                blocks.Add(new Step[BlockSize]);
            blocks[^1][Count % BlockSize] = step;
            Count++;
        }

        public void Sort(Comparison<Step> order)
        {
            var all = new Step[Count];
            for (int i = 0; i < Count; i++)
                all[i] = this[i];
            Array.Sort(all, order);
            for (int i = 0; i < Count; i++)
                blocks[i / BlockSize][i % BlockSize] = all[i];
        }
    }

    // ---------------------------------------------------------------- parsing

    private static Step ParseLine(int line, List<string> words, List<bool> quoted)
    {
        double time = Number(line, words[0], "time");
        if (time < 0)
            throw new InputScriptException(line, $"time {words[0]} is negative");
        if (words.Count < 2)
            throw new InputScriptException(line, "missing command after the time");

        var name = words[1];
        int args = words.Count - 2;
        var step = new Step(time, line, Command.Quit, 0, 0f, 0f, KeyCode.None, null);
        switch (name)
        {
            case "click":
            case "rclick":
                Expect(line, name, args, 2, "x and y");
                return step with { command = Command.Click, button = name == "click" ? 0 : 1, x = Coordinate(line, words[2]), y = Coordinate(line, words[3]) };
            case "down":
            case "up":
            {
                int first = 2;
                int button = 0;
                if (args == 3)
                {
                    button = words[2] switch
                    {
                        "left" => 0,
                        "right" => 1,
                        "middle" => 2,
                        _ => throw new InputScriptException(line, $"unknown button \"{words[2]}\" (left, right or middle)"),
                    };
                    first = 3;
                }
                else
                {
                    Expect(line, name, args, 2, "x and y (after an optional right or middle)");
                }
                return step with { command = name == "down" ? Command.Down : Command.Up, button = button, x = Coordinate(line, words[first]), y = Coordinate(line, words[first + 1]) };
            }
            case "move":
                Expect(line, name, args, 2, "x and y");
                return step with { command = Command.Move, x = Coordinate(line, words[2]), y = Coordinate(line, words[3]) };
            case "press":
                if (args == 0)
                    throw new InputScriptException(line, "'press' needs the name of a widget");
                return step with { command = Command.Press, widget = Rest(line, words, quoted) };
            case "try":
                if (args == 0 || words[2] != "press" || quoted[2])
                    throw new InputScriptException(line, "'try' goes before 'press' and the name of a widget");
                if (args == 1)
                    throw new InputScriptException(line, "'try press' needs the name of a widget");
                words.RemoveAt(2);
                quoted.RemoveAt(2);
                return step with { command = Command.TryPress, widget = Rest(line, words, quoted) };
            case "key":
            case "hold":
            case "release":
            {
                if (args == 0)
                    throw new InputScriptException(line, $"'{name}' needs the name of a key");
                var keyName = Rest(line, words, quoted);
                var key = KeyNames.Parse(keyName);
                if (key == KeyCode.None)
                    throw new InputScriptException(line, $"unknown key \"{keyName}\"");
                var command = name == "key" ? Command.Key : name == "hold" ? Command.Hold : Command.Release;
                return step with { command = command, key = key };
            }
            case "wheel":
                Expect(line, name, args, 1, "an amount");
                return step with { command = Command.Wheel, x = (float)Number(line, words[2], "wheel amount") };
            case "type":
                if (args == 0)
                    throw new InputScriptException(line, "'type' needs the text to type");
                return step with { command = Command.Type, widget = Rest(line, words, quoted) };
            case "quit":
                Expect(line, name, args, 0, "nothing");
                return step with { command = Command.Quit };
            default:
                throw new InputScriptException(line, $"unknown command \"{name}\"");
        }
    }

    private static void Expect(int line, string command, int args, int wanted, string what)
    {
        if (args < wanted)
            throw new InputScriptException(line, $"missing argument: '{command}' needs {what}");
        if (args > wanted)
            throw new InputScriptException(line, $"too many arguments: '{command}' takes {what}");
    }

    /// <summary>A name argument: one quoted word, or the unquoted words joined by spaces ("left shift").</summary>
    private static string Rest(int line, List<string> words, List<bool> quoted)
    {
        if (words.Count == 3)
            return words[2];
        for (int i = 2; i < words.Count; i++)
        {
            if (quoted[i])
                throw new InputScriptException(line, "too many arguments: a quoted name must stand alone");
        }
        return string.Join(' ', words.GetRange(2, words.Count - 2));
    }

    private static float Coordinate(int line, string word) => (float)Number(line, word, "coordinate");

    private static double Number(int line, string word, string what)
    {
        if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new InputScriptException(line, $"bad number \"{word}\" for the {what}");
        return value;
    }

    /// <summary>Splits a line into words on whitespace; "double quotes" make one word of a name with spaces.</summary>
    private static void Split(string line, int number, List<string> words, List<bool> quoted)
    {
        words.Clear();
        quoted.Clear();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '"')
            {
                int close = line.IndexOf('"', i + 1);
                if (close < 0)
                    throw new InputScriptException(number, "unterminated quote");
                words.Add(line.Substring(i + 1, close - i - 1));
                quoted.Add(true);
                i = close + 1;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '"')
                i++;
            words.Add(line[start..i]);
            quoted.Add(false);
        }
    }
}
