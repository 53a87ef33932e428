using System.Globalization;
using Tillora.Contracts.Functions;

namespace Tillora.Server.Economy;

/// <summary>
/// Balances are stored as integers: sats as whole sats, tokens in micro-units (one token is
/// 1 000 000 units), so no amount ever passes through floating point.
/// </summary>
internal static class Currency
{
    public const string Points = CurrencyCodes.Points;
    public const string SatsRedeemed = CurrencyCodes.SatsRedeemed;
    public const string Varel = CurrencyCodes.Varel;

    /// <summary>Units of one whole token.</summary>
    public const long VarelUnitsPerToken = 1_000_000;

    public static bool IsKnown(string code) => code is Points or SatsRedeemed or Varel;

    /// <summary>Stored units per whole unit of a currency.</summary>
    public static long UnitsPerWhole(string code) => code == Varel ? VarelUnitsPerToken : 1;

    /// <summary>The stored units as an exact decimal of whole units.</summary>
    public static decimal ToDecimal(string code, long units) => (decimal)units / UnitsPerWhole(code);

    /// <summary>
    /// Parses an exact decimal amount ("1.5") into stored units; false when it has more decimals than
    /// the currency keeps or its units do not fit a 64-bit balance.
    /// </summary>
    public static bool TryParseUnits(string code, string text, out long units)
    {
        units = 0;
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
            return false;
        // Checked before scaling: a decimal near its own limit would overflow when multiplied.
        var perWhole = UnitsPerWhole(code);
        if (Math.Abs(value) > long.MaxValue / perWhole)
            return false;
        var scaled = value * perWhole;
        if (scaled != decimal.Truncate(scaled))
            return false;
        units = (long)scaled;
        return true;
    }

    /// <summary>Maps a function's balance symbol ("BTC", "VRL") to the stored currency; null for anything else.</summary>
    public static string? FromSymbol(string? symbol) => symbol switch
    {
        CurrencyCodes.BtcSymbol => Points,
        CurrencyCodes.Varel => Varel,
        _ => null,
    };

    public static string Format(string code, long units) =>
        ToDecimal(code, units).ToString(CultureInfo.InvariantCulture);
}
