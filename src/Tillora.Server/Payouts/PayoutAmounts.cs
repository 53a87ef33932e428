using System.Globalization;
using System.Text.Json;
using Tillora.Server.Economy;

namespace Tillora.Server.Payouts;

/// <summary>
/// Strict reading of the amounts players type: ASCII digits with an optional point, invariant
/// culture (no thousands separators, no comma decimals, no signs, no white space), positive, and at
/// most as many decimals as the currency keeps (none for sats, six for tokens).
/// </summary>
internal static class PayoutAmounts
{
    private const int MaxLength = 32;

    public static int Decimals(string currency) => currency == Currency.Varel ? 6 : 0;

    /// <summary>An amount typed as text ("1.5", ".5", "10").</summary>
    public static bool TryParseText(string currency, string text, out long units)
    {
        units = 0;
        if (text.Length is 0 or > MaxLength)
            return false;
        var point = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '.' && point < 0)
                point = i;
            else if (c is < '0' or > '9')
                return false;
        }
        if (point == text.Length - 1 || (point >= 0 && text.Length - point - 1 > Decimals(currency)))
            return false;
        return ToUnits(currency, decimal.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture), out units);
    }

    /// <summary>An amount sent as a JSON number; its exact text decides ("0.1", not the nearest binary fraction).</summary>
    public static bool TryParseNumber(string currency, JsonElement number, out long units)
    {
        units = 0;
        if (number.ValueKind != JsonValueKind.Number)
            return false;
        var raw = number.GetRawText();
        if (raw.Length > MaxLength
            || !decimal.TryParse(raw, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var value))
            return false;
        return ToUnits(currency, value, out units);
    }

    private static bool ToUnits(string currency, decimal value, out long units)
    {
        units = 0;
        var perWhole = Currency.UnitsPerWhole(currency);
        if (value <= 0 || value > long.MaxValue / perWhole)
            return false;
        var scaled = value * perWhole;
        if (scaled != decimal.Truncate(scaled))
            return false;
        units = (long)scaled;
        return true;
    }
}
