using System.Globalization;
using System.Text;

namespace Siegefield.Engine.Storage;

/// <summary>One stored preference: an integer or a float, never both.</summary>
internal readonly record struct PreferenceValue(bool IsFloat, int Int, float Float)
{
    public static PreferenceValue Of(int value) => new(false, value, 0f);

    public static PreferenceValue Of(float value) => new(true, 0, value);
}

/// <summary>What was read from a preferences file: every good entry, and what was wrong with the rest.</summary>
internal sealed class PreferenceReading
{
    public Dictionary<string, PreferenceValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>One short line per problem, "line 3: ..." where a line is to blame.</summary>
    public List<string> Problems { get; } = new();

    public bool Damaged => Problems.Count > 0;
}

/// <summary>
/// The preferences file as text: a marker line, one "i|f TAB key TAB value" line per key, and a
/// closing "end TAB count" line. The closing line is how a file cut short (a copy that stopped
/// halfway, a disk that lost its tail) is told from a whole one. Files of the first version have
/// no closing line and still load. Kept readable so a player can look at (or fix) it by hand.
/// </summary>
internal static class PreferenceFile
{
    public const string Marker = "siegefield-preferences 2";

    /// <summary>The first version: the same entries, without the closing line.</summary>
    public const string MarkerVersion1 = "siegefield-preferences 1";

    public const string Closing = "end";

    /// <summary>How much of a bad value or key a message quotes.</summary>
    public const int QuoteLength = 40;

    public static string Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        // Sorted so the file does not churn between saves of the same values.
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);

        var text = new StringBuilder(Marker.Length + 16 + keys.Count * 24);
        text.Append(Marker).Append('\n');
        foreach (var key in keys)
        {
            var value = values[key];
            text.Append(value.IsFloat ? 'f' : 'i').Append('\t');
            AppendEscaped(text, key);
            text.Append('\t');
            text.Append(value.IsFloat
                ? value.Float.ToString("R", CultureInfo.InvariantCulture)
                : value.Int.ToString(CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        text.Append(Closing).Append('\t').Append(keys.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Why <paramref name="key"/> cannot be stored, or null when it can. A key must come back from
    /// the file as it went in: lone UTF-16 surrogates have no UTF-8 form and would come back as
    /// replacement characters (two such keys would become one).
    /// </summary>
    public static string? ProblemWithKey(string key, int maxLength)
    {
        if (key.Length > maxLength)
            return $"it is longer than {maxLength} characters";
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
                return $"it holds a lone UTF-16 surrogate (U+{(int)c:X4} at position {i})";
        }
        return null;
    }

    /// <summary>
    /// Reads the file's bytes, keeping every good entry. Never throws: whatever is wrong lands in
    /// <see cref="PreferenceReading.Problems"/>. <paramref name="cutOff"/> says the bytes are only
    /// the start of a longer file.
    /// </summary>
    public static PreferenceReading Read(ReadOnlySpan<byte> bytes, bool cutOff = false)
    {
        var reading = new PreferenceReading();
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        if (bytes.Length == 0)
        {
            reading.Problems.Add("line 1: the file is empty");
            return reading;
        }

        int version = 0; // 0: the first line is not a marker we know
        bool closed = false;
        int entries = 0;
        int number = 0;
        while (bytes.Length > 0)
        {
            number++;
            int end = bytes.IndexOf((byte)'\n');
            // The store ends every line it writes, so a last line without its end was cut short.
            bool whole = end >= 0;
            var raw = end >= 0 ? bytes[..end] : bytes;
            bytes = end >= 0 ? bytes[(end + 1)..] : ReadOnlySpan<byte>.Empty;
            if (raw.Length > 0 && raw[^1] == (byte)'\r')
                raw = raw[..^1]; // a hand edit that left Windows line ends; a key's own CR is escaped

            string? line = Decode(raw);
            if (line is null)
            {
                reading.Problems.Add($"line {number}: not UTF-8 text");
                if (number > 1 && !closed)
                    entries++;
                continue;
            }

            if (number == 1)
            {
                version = line == Marker ? 2 : line == MarkerVersion1 ? 1 : 0;
                if (version == 0)
                    reading.Problems.Add($"line 1: the first line is not \"{Marker}\" but \"{Quote(line)}\"");
                else if (!whole)
                    reading.Problems.Add("line 1: the file ends in the middle of its first line");
                continue;
            }

            if (closed)
            {
                reading.Problems.Add($"line {number}: text after the closing line");
                continue;
            }

            if (line.StartsWith(Closing + "\t", StringComparison.Ordinal) && version != 1)
            {
                closed = true;
                var countText = line[(Closing.Length + 1)..];
                if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                    reading.Problems.Add($"line {number}: the closing line's count \"{Quote(countText)}\" is not a number");
                else if (count != entries)
                    reading.Problems.Add($"line {number}: the closing line counts {count} entries but the file holds {entries}");
                continue;
            }

            entries++;
            if (!whole)
            {
                reading.Problems.Add($"line {number}: cut short (the file ends in the middle of it)");
                continue;
            }
            var problem = ReadEntry(line, reading.Values);
            if (problem is not null)
                reading.Problems.Add($"line {number}: {problem}");
        }

        if (cutOff)
            reading.Problems.Add("the file is larger than a preferences file can be; only its start was read");
        else if (version != 1 && !closed)
            reading.Problems.Add($"the file ends before its closing \"{Closing}\" line: it was cut short");
        return reading;
    }

    /// <summary>Reads one entry line into <paramref name="values"/>; returns what is wrong with it, or null.</summary>
    private static string? ReadEntry(string line, Dictionary<string, PreferenceValue> values)
    {
        var fields = line.Split('\t');
        if (fields.Length != 3 || fields[0] is not ("i" or "f"))
            return $"expected \"i\" or \"f\", a key and a value separated by tabs, not \"{Quote(line)}\"";
        if (!TryUnescape(fields[1], out var key))
            return $"the key \"{Quote(fields[1])}\" has a bad escape";

        PreferenceValue value;
        if (fields[0] == "i")
        {
            if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                return $"\"{Quote(fields[2])}\" is not an integer";
            value = PreferenceValue.Of(n);
        }
        else
        {
            if (!float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                return $"\"{Quote(fields[2])}\" is not a number";
            // Never written by the store; a value out of a float's range reads as infinity.
            if (!float.IsFinite(f))
                return $"\"{Quote(fields[2])}\" is not a finite number";
            value = PreferenceValue.Of(f);
        }

        if (!values.TryAdd(key, value))
            return $"the key \"{Quote(key)}\" appears twice (the first is kept)";
        return null;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string? Decode(ReadOnlySpan<byte> raw)
    {
        try
        {
            return StrictUtf8.GetString(raw);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The start of <paramref name="text"/> for a message: a 50 MB value must not become a 50 MB message.</summary>
    public static string Quote(string text)
    {
        var shown = text.Length <= QuoteLength ? text : text[..QuoteLength] + "...";
        var quoted = new StringBuilder(shown.Length);
        foreach (char c in shown)
        {
            if (c is '\t')
                quoted.Append("\\t");
            else if (char.IsControl(c) || char.IsSurrogate(c))
                quoted.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                quoted.Append(c);
        }
        return quoted.ToString();
    }

    private static void AppendEscaped(StringBuilder text, string key)
    {
        foreach (char c in key)
        {
            switch (c)
            {
                case '\\': text.Append("\\\\"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                default: text.Append(c); break;
            }
        }
    }

    private static bool TryUnescape(string field, out string key)
    {
        if (field.IndexOf('\\') < 0)
        {
            key = field;
            return true;
        }

        var text = new StringBuilder(field.Length);
        for (int i = 0; i < field.Length; i++)
        {
            char c = field[i];
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }
            if (++i == field.Length)
            {
                key = "";
                return false;
            }
            switch (field[i])
            {
                case '\\': text.Append('\\'); break;
                case 't': text.Append('\t'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                default:
                    key = "";
                    return false;
            }
        }
        key = text.ToString();
        return true;
    }
}
