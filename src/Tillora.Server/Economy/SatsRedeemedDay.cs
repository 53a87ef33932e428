using System.Globalization;
using Tillora.Server.Storage;

namespace Tillora.Server.Economy;

/// <summary>
/// "Sats withdrawn today" (SR) belongs to one UTC day, stored with the player. Once that day has
/// ended the figure reads as 0, whether or not "hasDayPassed" has reset the stored balance yet.
/// </summary>
internal static class SatsRedeemedDay
{
    /// <summary>The UTC day of <paramref name="now"/>, yyyy-MM-dd, as stored with the player.</summary>
    public static string Of(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whether the day <paramref name="srDay"/> is over at <paramref name="now"/>.</summary>
    public static bool HasEnded(string srDay, DateTimeOffset now) => string.CompareOrdinal(srDay, Of(now)) < 0;

    /// <summary>The SR figure a read reports: the stored units, or 0 when their day has ended.</summary>
    public static long Read(IStoreSession s, long playerId, DateTimeOffset now) =>
        s.GetPlayer(playerId) is { } player && !HasEnded(player.SrDay, now) ? s.GetBalance(playerId, Currency.SatsRedeemed) : 0;
}
