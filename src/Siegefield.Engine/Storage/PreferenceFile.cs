using System.Globalization;
using System.Text;

namespace Siegefield.Engine.Storage;

/// <summary>One stored preference: an integer or a float, never both.</summary>
internal readonly record struct PreferenceValue(bool IsFloat, int Int, float Float)
{
    public static PreferenceValue Of(int value) => new(false, value, 0f);

    public static PreferenceValue Of(float value) => new(true, 0, value);
}

/// <summary>
/// The preferences file as text: a marker line, then one "i|f TAB key TAB value" line per key.
/// Kept readable so a player can look at (or fix) it by hand.
/// </summary>
internal static class PreferenceFile
{
    public const string Marker = "siegefield-preferences 1";

    public static string Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        // Sorted so the file does not churn between saves of the same values.
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);

        var text = new StringBuilder(Marker.Length + 1 + keys.Count * 24);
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
        return text.ToString();
    }

    /// <summary>
    /// Reads <paramref name="text"/> into <paramref name="values"/>. On damage returns false with the
    /// 1-based line and a few words on what is wrong there.
    /// </summary>
    public static bool TryRead(string text, Dictionary<string, PreferenceValue> values, out int badLine, out string problem)
    {
        var lines = text.Split('\n');
        // A file we wrote ends with a newline, which leaves one empty piece after the last line.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;

        for (int i = 0; i < count; i++)
        {
            badLine = i + 1;
            // Tolerate a hand edit that left Windows line ends; a key's own CR is always escaped.
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];

            if (i == 0)
            {
                if (line != Marker)
                {
                    problem = $"the first line is not \"{Marker}\"";
                    return false;
                }
                continue;
            }

            var fields = line.Split('\t');
            if (fields.Length != 3 || fields[0] is not ("i" or "f"))
            {
                problem = "expected \"i\" or \"f\", a key and a value separated by tabs";
                return false;
            }
            if (!TryUnescape(fields[1], out var key))
            {
                problem = "the key has a bad escape";
                return false;
            }

            PreferenceValue value;
            if (fields[0] == "i")
            {
                if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                {
                    problem = $"\"{fields[2]}\" is not an integer";
                    return false;
                }
                value = PreferenceValue.Of(n);
            }
            else
            {
                if (!float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    problem = $"\"{fields[2]}\" is not a number";
                    return false;
                }
                value = PreferenceValue.Of(f);
            }

            if (!values.TryAdd(key, value))
            {
                problem = "the key appears twice";
                return false;
            }
        }

        if (count == 0)
        {
            badLine = 1;
            problem = "the file is empty";
            return false;
        }

        badLine = 0;
        problem = "";
        return true;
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
