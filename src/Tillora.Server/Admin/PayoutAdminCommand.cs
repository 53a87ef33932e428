/*
 * Prints the payouts of the requested statuses as tab-separated lines with a closing count, from a
 * single store read that changes nothing.
 */
using System.Globalization;
using Tillora.Server.Economy;
using Tillora.Server.Payouts;
using Tillora.Server.Storage;

namespace Tillora.Server.Admin;

/// <summary><c>admin payouts</c>: the payouts waiting for an outcome and those that failed (and were refunded).</summary>
internal static class PayoutAdminCommand
{
    public const string Usage = "admin payouts [pending|failed]";

    public static async Task<int> RunAsync(IGameStore store, IReadOnlyList<string> args, TextWriter output)
    {
        // No argument selects both statuses. An unknown word or a second argument gives the empty
        // array, which the next check turns into the usage text and result 2.
        string[] statuses = args switch
        {
            [] => [PayoutStatuses.Pending, PayoutStatuses.Failed],
            [PayoutStatuses.Pending or PayoutStatuses.Failed] => [args[0]],
            _ => [],
        };
        if (statuses.Length == 0)
        {
            await output.WriteLineAsync("usage: " + Usage);
            return 2;
        }
        // ToList runs the lazy query inside the callback, while the session is in use; the player
        // lookups depend on that too.
        var rows = await store.ReadAsync(s => statuses.SelectMany(status => s.GetPayoutsByStatus(status, 1000))
            .Select(p => (Payout: p, Player: s.GetPlayer(p.PlayerId)?.PublicId ?? "?")).ToList(), CancellationToken.None);
        await output.WriteLineAsync("status\tcreated\tkey\tplayer\troute\tamount\tattempts\tlast error");
        foreach (var (p, player) in rows)
        {
            // CreatedAt is read as UTC ticks. A missing error becomes an empty field, so each row
            // keeps the header's eight columns.
            await output.WriteLineAsync(string.Join('\t', p.Status,
                new DateTimeOffset(p.CreatedAt, TimeSpan.Zero).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                p.IdempotencyKey, player, p.Route, Currency.Format(p.Currency, p.Units) + " " + p.Currency,
                p.Attempts.ToString(CultureInfo.InvariantCulture), p.LastError ?? ""));
        }
        // Counts only the rows read above, so a status that was not asked for shows 0.
        await output.WriteLineAsync($"{rows.Count(r => r.Payout.Status == PayoutStatuses.Pending)} pending, " +
                                    $"{rows.Count(r => r.Payout.Status == PayoutStatuses.Failed)} failed");
        return 0;
    }
}
