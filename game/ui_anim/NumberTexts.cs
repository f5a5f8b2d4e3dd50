using System.Globalization;

namespace NearMiss.Game;

/// <summary>Whole numbers as texts, each small one made once, so a counter that changes every frame makes no garbage.</summary>
internal static class NumberTexts
{
    private static readonly string?[] Small = new string?[20000];

    /// <summary>The value with no decimals ("F0"), rounded half away from zero.</summary>
    public static string F0(float value)
    {
        double rounded = Math.Round(value, MidpointRounding.AwayFromZero);
        if (rounded >= 0 && rounded < Small.Length)
        {
            int i = (int)rounded;
            return Small[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
        return value.ToString("F0", CultureInfo.InvariantCulture);
    }
}
