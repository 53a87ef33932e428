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
    public static async ValueTask<long> ReadAsync(IStoreSession s, long playerId, DateTimeOffset now, CancellationToken ct) =>
        await s.GetPlayerAsync(playerId, ct) is { } player ? await ReadAsync(s, player, now, ct) : 0;

    /// <summary>The SR figure of a player whose row the caller holds already.</summary>
    public static async ValueTask<long> ReadAsync(IStoreSession s, PlayerRow player, DateTimeOffset now, CancellationToken ct) =>
        HasEnded(player.SrDay, now) ? 0 : await s.GetBalanceAsync(player.Id, Currency.SatsRedeemed, ct);

    /// <summary>
    /// Inside a write that holds the player's scope: when the player's day has ended, zeroes the SR
    /// balance (a ledger row naming the old day) and starts the new day. True when it did.
    /// </summary>
    public static async ValueTask<bool> RollOverAsync(IStoreSession s, PlayerRow player, DateTimeOffset now, CancellationToken ct)
    {
        if (!HasEnded(player.SrDay, now))
            return false;
        var redeemed = await s.GetBalanceAsync(player.Id, Currency.SatsRedeemed, ct);
        if (redeemed > 0)
            await s.TryChangeBalanceAsync(player.Id, Currency.SatsRedeemed, -redeemed, LedgerReasons.DayReset, player.SrDay, now.UtcTicks, ct);
        await s.SetSrDayAsync(player.Id, Of(now), ct);
        return true;
    }
}
