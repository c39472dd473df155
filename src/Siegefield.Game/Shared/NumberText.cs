using System.Globalization;

namespace Siegefield.Game.Shared;

/// <summary>Numbers as the interface writes them: plain digits, floats with at most 7 significant digits.</summary>
public static class NumberText
{
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>General form, at most 7 significant digits, no trailing zeros: 25, 2.5, 0.3333333.</summary>
    public static string Float(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Truncated toward zero, as castle strengths are shown.</summary>
    public static string Truncated(float value) => ((int)MathF.Truncate(value)).ToString(CultureInfo.InvariantCulture);
}
