/*
 * Checks how coin amounts are turned into short text, by calling the formatter under a fixed
 * culture and comparing the exact string. The culture belongs to the running thread, so each test
 * puts the old one back in a finally block, even when the assertion fails.
 */
using System.Globalization;
using Tillora.Game.Farm;

namespace Tillora.Game.Tests.Farm;

public sealed class CurrencyFormatTests
{
    /// <summary>
    /// The suffix is chosen before rounding: 999.95 stays without one and reads 1000, and 999,999
    /// reads 1000k, not 1M. Negative amounts are not shortened.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12.34, "12.3")]
    [InlineData(999, "999")]
    [InlineData(999.95, "1000")]
    [InlineData(1000, "1k")]
    [InlineData(1049, "1k")]
    [InlineData(1500, "1.5k")]
    [InlineData(999_999, "1000k")]
    [InlineData(2_500_000, "2.5M")]
    [InlineData(1.5e12, "1.5T")]
    [InlineData(5e45, "5kk")]
    [InlineData(1e45, "1000jj")]
    [InlineData(-1500, "-1500")]
    [InlineData(1e48, "1.00e+048")]
    [InlineData(1.234e50, "1.23e+050")]
    public void Amounts_are_written_in_the_compact_format(double value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, ManagerGame.CurrencyToString(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(1500, "1,5k")]
    [InlineData(12.34, "12,3")]
    [InlineData(1e48, "1.00e+048")]
    public void Short_amounts_take_the_systems_decimal_mark_and_the_exponent_form_always_a_point(double value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // Vietnamese writes a decimal comma, which shows whether the formatter follows the current
        // culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("vi-VN");
        try
        {
            Assert.Equal(expected, ManagerGame.CurrencyToString(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
