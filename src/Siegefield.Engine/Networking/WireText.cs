using System.Text;

namespace Siegefield.Engine.Networking;

/// <summary>
/// Text that came off the wire (a joining program's class names, a reason for leaving), made
/// safe to write into a log or onto the screen: no line breaks or other control characters
/// that could fake a line of their own, and no length without end.
/// </summary>
public static class WireText
{
    /// <summary>Most characters of a name kept in a message.</summary>
    public const int NameLength = 40;

    /// <summary>Most characters of a reason kept.</summary>
    public const int ReasonLength = 160;

    /// <summary>The text in double quotes, quotes, backslashes and control characters escaped, cut to <paramref name="max"/> characters.</summary>
    public static string Quote(string text, int max = NameLength)
    {
        var quoted = new StringBuilder(Math.Min(text.Length, max) + 8).Append('"');
        AppendEscaped(quoted, text, max);
        return quoted.Append('"').ToString();
    }

    /// <summary>The text on one line, control characters escaped, cut to <paramref name="max"/> characters.</summary>
    public static string Clean(string text, int max = ReasonLength)
    {
        bool plain = text.Length <= max;
        foreach (char c in text)
            plain &= !char.IsControl(c) && !char.IsSurrogate(c);
        if (plain)
            return text;
        var cleaned = new StringBuilder(Math.Min(text.Length, max) + 8);
        AppendEscaped(cleaned, text, max, escapeQuotes: false);
        return cleaned.ToString();
    }

    private static void AppendEscaped(StringBuilder to, string text, int max, bool escapeQuotes = true)
    {
        int kept = Math.Min(text.Length, max);
        for (int i = 0; i < kept; i++)
        {
            char c = text[i];
            if (escapeQuotes && c is '"' or '\\')
                to.Append('\\').Append(c);
            else if (c == '\n')
                to.Append("\\n");
            else if (c == '\r')
                to.Append("\\r");
            else if (c == '\t')
                to.Append("\\t");
            else if (char.IsControl(c) || char.IsSurrogate(c))
                to.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else
                to.Append(c);
        }
        if (text.Length > max)
            to.Append("...");
    }
}
