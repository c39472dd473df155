/*
 * Checks the timed input scripts that drive a world without a player: what InputScript.Parse and
 * Read accept or reject, and what Apply feeds into World.Input frame by frame. Playing tests go
 * through Player, whose At method steps the world to end the previous frame and then applies the
 * script at the given time, so a test reads as a list of frames. Script positions count y from the
 * top, while mousePosition counts from the bottom of a screen 720 high. The last tests feed raw
 * bytes, endless or random, and allow no failure but an InputScriptException.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;

namespace Siegefield.Engine.Tests.Input;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class does not run in parallel
/// with others that name the same collection.
/// </summary>
[Collection(RunsAlone.Name)]
public class InputScriptTests
{
    /// <summary>
    /// Length of a world step. The script does not take its time from it: the seconds given to At
    /// or Apply decide which lines are due.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A headless world playing a script; each <see cref="At"/> is one frame.</summary>
    private sealed class Player
    {
        private readonly InputScript script;
        private readonly Dictionary<string, Vector2> widgets;
        /// <summary>
        /// True only until the first At, when there is no frame to finish yet. From then on each At
        /// begins with a step, which is what ends the one-frame down and up states of the frame
        /// before.
        /// </summary>
        private bool stepped = true;

        public Player(string text, Dictionary<string, Vector2>? widgets = null)
        {
            script = InputScript.Parse(text);
            this.widgets = widgets ?? new Dictionary<string, Vector2>();
        }

        public World World { get; } = new();

        public InputScript Script => script;

        /// <summary>Finishes the last frame, then feeds the script at <paramref name="runSeconds"/>: what the game sees this frame.</summary>
        public InputState At(double runSeconds)
        {
            if (!stepped)
                World.Step(Frame);
            // A null from the lookup means that the widget is not shown: a plain press then
            // throws, and a try press is passed over.
            script.Apply(World, runSeconds, name => widgets.TryGetValue(name, out var c) ? c : null);
            stepped = false;
            return World.Input;
        }
    }

    [Theory]
    [InlineData("1 clack 10 10", 1, "unknown command \"clack\"")]
    [InlineData("# warm up\n\n1 click 10 10\n2 click 10", 4, "missing argument")]
    [InlineData("soon click 10 10", 1, "bad number \"soon\"")]
    [InlineData("1 click 10\n2 move ten 20", 1, "missing argument")]
    [InlineData("1 move 10 10\n2 move ten 20", 2, "bad number \"ten\"")]
    [InlineData("1 wheel up", 1, "bad number \"up\"")]
    [InlineData("NaN quit", 1, "bad number")]
    [InlineData("-1 quit", 1, "negative")]
    [InlineData("1 key banana", 1, "unknown key \"banana\"")]
    [InlineData("1 hold\n", 1, "needs the name of a key")]
    [InlineData("1 quit\n2 release \"left shoe\"", 2, "unknown key \"left shoe\"")]
    [InlineData("1 press", 1, "needs the name of a widget")]
    [InlineData("\r\n1 press \"Start button", 2, "unterminated quote")]
    [InlineData("1 press \"Start\" \"Quit\"", 1, "too many arguments")]
    [InlineData("1 quit now", 1, "too many arguments")]
    [InlineData("1 click 1 2 3", 1, "too many arguments")]
    [InlineData("1 down sideways 1 2", 1, "unknown button")]
    [InlineData("1.5", 1, "missing command")]
    [InlineData("1 try", 1, "'try' goes before 'press'")]
    [InlineData("1 try click 10 10", 1, "'try' goes before 'press'")]
    [InlineData("1 try \"press\" \"Start\"", 1, "'try' goes before 'press'")]
    [InlineData("1 try press", 1, "'try press' needs the name of a widget")]
    [InlineData("1 try press \"Start\" \"Quit\"", 1, "too many arguments")]
    public void A_malformed_line_is_rejected_with_its_number_and_text(string text, int line, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));

        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}:", e.Message);
        Assert.Contains(problem, e.Message);
        // Splitting at \n can leave a \r at the end of a line; the reported text is expected
        // without it and without outer spaces.
        Assert.Equal(text.Split('\n')[line - 1].Trim(), e.Text);
    }

    [Fact]
    public void Events_fire_at_their_times_and_not_before_in_time_order()
    {
        // Lines run in order of time, and those with the same time in the order written. Holding
        // and releasing b at 2 therefore leaves it up with its release visible in that frame; the
        // other way round it would stay held.
        var player = new Player("""
            # written out of order on purpose
            3 release a
            1.0 hold a
            2 hold b
            2 release b
            2 wheel -1.5
            """);

        Assert.False(player.At(0.99).GetKey(KeyCode.A));
        Assert.True(player.At(1.0).GetKeyDown(KeyCode.A));
        var atTwo = player.At(2.0);
        Assert.True(atTwo.GetKey(KeyCode.A));
        Assert.False(atTwo.GetKey(KeyCode.B));
        Assert.True(atTwo.GetKeyUp(KeyCode.B));
        Assert.Equal(-1.5f, atTwo.GetAxis("Mouse ScrollWheel"));
        Assert.True(player.At(2.99).GetKey(KeyCode.A));
        Assert.False(player.Script.Finished);
        // No frame falls exactly on 3, so the line runs in the first frame after its time instead
        // of being lost.
        Assert.True(player.At(3.5).GetKeyUp(KeyCode.A));
        Assert.True(player.Script.Finished);
    }

    [Theory]
    [InlineData("click", 0)]
    [InlineData("rclick", 1)]
    public void A_click_is_a_press_in_one_frame_and_a_release_in_the_next(string command, int button)
    {
        // One line spreads over two frames, because a press and release within one frame would
        // leave the game no frame in which the button is held. The release comes with the next
        // Apply, with no line of its own.
        var player = new Player($"1 {command} 640 300");

        var first = player.At(1.0);
        Assert.True(first.GetMouseButtonDown(button));
        Assert.False(first.GetMouseButtonUp(button));
        Assert.Equal(new Vector3(640, 720 - 300, 0), first.mousePosition);

        var second = player.At(1.02);
        Assert.False(second.GetMouseButtonDown(button));
        Assert.True(second.GetMouseButtonUp(button));
        Assert.False(second.GetMouseButton(button));
        Assert.True(player.Script.Finished);
    }

    [Fact]
    public void Lines_after_a_tap_wait_for_its_release_frame()
    {
        // All four lines are due at 1, and so is every frame. The click holds back the rest until
        // its release frame; there the move and the key run, and the key, a tap too, holds back
        // quit until the third frame.
        var player = new Player("1 click 10 10\n1 move 500 500\n1 key space\n1 quit");

        Assert.Equal(new Vector3(10, 710, 0), player.At(1).mousePosition);
        var second = player.At(1);
        Assert.True(second.GetMouseButtonUp(0));
        Assert.Equal(new Vector3(500, 220, 0), second.mousePosition);
        Assert.True(second.GetKeyDown(KeyCode.Space));
        Assert.False(player.Script.QuitRequested);
        var third = player.At(1);
        Assert.True(third.GetKeyUp(KeyCode.Space));
        Assert.True(player.Script.QuitRequested);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("right ", 1)]
    [InlineData("middle ", 2)]
    public void A_drag_keeps_the_button_held_while_the_pointer_moves(string which, int button)
    {
        // An empty name stands for the left button. Down and up are separate lines, so unlike a
        // click the button stays held over as many frames as lie between them.
        var player = new Player($"""
            1.0 down {which}100 200
            1.1 move 200 250
            1.2 move 300 400
            1.3 up {which}300 400
            """);

        Assert.True(player.At(1.0).GetMouseButtonDown(button));
        var moving = player.At(1.1);
        Assert.True(moving.GetMouseButton(button));
        Assert.False(moving.GetMouseButtonDown(button));
        Assert.Equal(new Vector3(200, 470, 0), moving.mousePosition);
        // The axes give a tenth of the pixels moved: 100 to the right is 10, and 50 down the
        // screen is -5, since y points up here.
        Assert.Equal(10f, moving.GetAxis("Mouse X"), 4);
        Assert.Equal(-5f, moving.GetAxis("Mouse Y"), 4);
        Assert.True(player.At(1.2).GetMouseButton(button));
        var released = player.At(1.3);
        Assert.True(released.GetMouseButtonUp(button));
        Assert.False(released.GetMouseButton(button));
        Assert.Equal(new Vector3(300, 320, 0), released.mousePosition);
    }

    [Fact]
    public void A_key_taps_while_hold_and_release_bracket_frames()
    {
        // A key name of two words is accepted with quotes or without. The tap ends by itself in
        // the next frame, at 1.1, while the hold lasts until its release line.
        var player = new Player("1 key space\n1.5 hold \"left shift\"\n3 release left shift");

        var tapped = player.At(1);
        Assert.True(tapped.GetKeyDown(KeyCode.Space));
        Assert.True(tapped.GetKey(KeyCode.Space));
        Assert.True(player.At(1.1).GetKeyUp(KeyCode.Space));
        Assert.False(player.At(1.2).GetKey(KeyCode.Space));

        Assert.True(player.At(1.5).GetKeyDown(KeyCode.LeftShift));
        // Looks at 1.6, 2.1 and 2.6, all between the hold and its release.
        for (double t = 1.6; t < 3; t += 0.5)
            Assert.True(player.At(t).GetKey(KeyCode.LeftShift));
        Assert.True(player.At(3).GetKeyUp(KeyCode.LeftShift));
        Assert.False(player.At(3.1).GetKey(KeyCode.LeftShift));
    }

    [Fact]
    public void Press_clicks_the_centre_of_the_named_widget()
    {
        // The widget's centre is given from the top like any script position, so 100 becomes 720 -
        // 100 = 620.
        var player = new Player("2 press \"Start button\"", new() { ["Start button"] = new Vector2(400, 100) });

        Assert.False(player.At(1).GetMouseButton(0));
        var pressed = player.At(2);
        Assert.True(pressed.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(400, 620, 0), pressed.mousePosition);
        Assert.True(player.At(2.1).GetMouseButtonUp(0));
    }

    [Fact]
    public void Press_of_a_widget_that_is_not_shown_names_the_line_and_the_widget()
    {
        var player = new Player("# menu\n2 press \"Start button\"", new() { ["Quit"] = new Vector2(1, 1) });
        player.At(1);

        var e = Assert.Throws<InputScriptException>(() => player.At(2));

        Assert.Equal(2, e.Line);
        Assert.Contains("line 2:", e.Message);
        Assert.Contains("\"Start button\"", e.Message);
        Assert.Equal("2 press \"Start button\"", e.Text);
    }

    [Fact]
    public void Try_press_presses_a_shown_widget_and_passes_over_one_that_is_not()
    {
        // The unquoted name "Level 2 button" is taken whole, the number in it included. At 2 its
        // press and the click are both due, and the click has to wait for the press to be
        // released.
        var player = new Player(
            "1 try press \"Next button\"\n1 try press \"Start button\"\n2 try press Level 2 button\n2 click 10 20",
            new() { ["Start button"] = new Vector2(400, 100), ["Level 2 button"] = new Vector2(50, 60) });

        // The missing widget is passed over in the same frame: the next line's press is this frame's.
        var first = player.At(1);
        Assert.True(first.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(400, 620, 0), first.mousePosition);
        Assert.True(player.At(1.5).GetMouseButtonUp(0));
        var second = player.At(2);
        Assert.True(second.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(50, 660, 0), second.mousePosition);
        // A tap holds what follows until the next frame, as with a plain press.
        Assert.Equal(new Vector3(10, 700, 0), player.At(2.01).mousePosition);
        player.At(2.02);
        Assert.True(player.Script.Finished);
    }

    [Fact]
    public void Quit_is_requested_only_once_its_line_has_run()
    {
        var player = new Player("\n# the end\n60 quit\n");

        player.At(59.9);
        Assert.False(player.Script.QuitRequested);
        Assert.False(player.Script.Finished);
        player.At(60);
        Assert.True(player.Script.QuitRequested);
        Assert.True(player.Script.Finished);
        // With no line left to run a script is finished from the start, before any Apply.
        Assert.True(InputScript.Parse("# nothing to do\n").Finished);
    }

    /// <summary>Bytes without end, like /dev/zero.</summary>
    private sealed class EndlessStream : Stream
    {
        private readonly byte fill;

        public EndlessStream(byte fill) => this.fill = fill;

        public long BytesRead { get; private set; }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Length, like seeking, throws, so a reader that asks for the size beforehand fails the
        /// test; the stream can only be read forwards.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => BytesRead; set => throw new NotSupportedException(); }

        /// <summary>
        /// Fills whatever is asked for and returns the full count. A reader waiting for the 0 that
        /// marks the end would go on for ever, so it needs a limit of its own.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            buffer.AsSpan(offset, count).Fill(fill);
            BytesRead += count;
            return count;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData((byte)0)]
    [InlineData((byte)'7')]
    public void A_stream_without_line_ends_fails_at_its_first_line_instead_of_filling_memory(byte fill)
    {
        // Neither fill byte is a line end, so the first line never closes and only a limit on its
        // length can stop the reading.
        var stream = new EndlessStream(fill);

        var e = Assert.Throws<InputScriptException>(() => InputScript.Read(stream));

        Assert.Equal(1, e.Line);
        Assert.Contains("longer than", e.Message);
        // The bound of 1,048,576 bytes is loose on purpose of the check: a reader may fetch whole
        // blocks past the limit, but not go on filling memory.
        Assert.True(stream.BytesRead < 1 << 20, $"{stream.BytesRead} bytes were read for one line");
    }

    [Fact]
    public void A_script_read_from_bytes_plays_like_the_same_text_with_or_without_a_byte_order_mark()
    {
        // Mixes both kinds of line end and puts the later time first. A byte order mark left in
        // the text would cling to the "2" in front and spoil that number.
        const string text = "2 key space\r\n1 move 10 20\n\n# done\n3 quit";
        foreach (var bytes in new[] { System.Text.Encoding.UTF8.GetBytes(text), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray() })
        {
            var script = InputScript.Read(new MemoryStream(bytes));
            var world = new World();
            script.Apply(world, 1.0, _ => null);
            Assert.Equal(10f, world.Input.mousePosition.X);
            Assert.False(script.QuitRequested);
            world.Step(Frame);
            // The key due at 2 goes down here and, being a tap, holds back the quit due at 3. It
            // takes another step and a second Apply at the same time for quit to run.
            script.Apply(world, 3.0, _ => null);
            world.Step(Frame);
            script.Apply(world, 3.0, _ => null);
            Assert.True(script.QuitRequested);
        }
    }

    [Fact]
    public void Random_bytes_are_read_as_a_script_or_rejected_with_a_line_never_anything_else()
    {
        // A fixed seed gives the same scripts on each run, so a failure can be repeated. The words
        // mix valid pieces with bad ones, such as a lone quote, a negative time and 1e400, which
        // is beyond the range of a double.
        var random = new Random(4);
        var words = new[]
        {
            "1", "0.5", "-2", "1e400", "NaN", "click", "rclick", "press", "down", "up", "move", "key", "hold", "release",
            "wheel", "quit", "left", "right", "middle", "space", "a", "\"Start button\"", "\"", "#", "640", "360", "\t", " ", "\n", "\r\n",
        };
        int accepted = 0;
        for (int i = 0; i < 3000; i++)
        {
            var bytes = new List<byte>();
            int parts = random.Next(0, 30);
            for (int j = 0; j < parts; j++)
            {
                // About one part in five is a raw byte, which may not be valid UTF-8. The rest are
                // words, a third of them ending their line, so that short, valid lines turn up
                // often enough.
                if (random.Next(5) == 0)
                    bytes.Add((byte)random.Next(256));
                else
                    bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(words[random.Next(words.Length)] + (random.Next(3) == 0 ? "\n" : " ")));
            }

            InputScript script;
            try
            {
                script = InputScript.Read(new MemoryStream(bytes.ToArray()));
            }
            catch (InputScriptException e)
            {
                // n bytes hold at most n line ends and so at most n + 1 lines. Any other type of
                // exception is not caught and fails the test.
                Assert.InRange(e.Line, 1, bytes.Count + 1);
                continue;
            }
            accepted++;
            // What was accepted plays without surprises; only a press of a widget that is not there is refused.
            var world = new World();
            // Plays at most four frames, at 0, 10, 20 and 30 seconds. Lines due later, or still
            // held back by taps, are not reached.
            for (int frame = 0; frame < 4 && !script.Finished; frame++)
            {
                try
                {
                    // The lookup finds a widget for any name, which rules out the one refusal a
                    // valid script may meet while playing.
                    script.Apply(world, frame * 10.0, _ => new Vector2(5, 5));
                }
                catch (InputScriptException e)
                {
                    Assert.Fail($"an accepted script failed while playing: {e.Message}");
                }
                world.Step(Frame);
            }
        }
        // Guards the test itself: if nearly all scripts were rejected, the playing half above
        // would pass without checking much.
        Assert.True(accepted > 100, $"only {accepted} of the random scripts were valid: the test hardly plays any");
    }
}
