/*
 * Runs one operator command from the command line and returns its exit code, writing messages to
 * the given TextWriter. RunAsync splits options from command words, builds the settings, and
 * handles check, recover, backup and restore before a store exists. The other commands need a
 * store that has been created and initialized; PrizeCommands is offered the words first, then the
 * switch here. The player commands look the player up with Find in the same store call that does
 * the work, and a null result means an unknown player, reported by NotFoundAsync.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Tillora.Server.Economy;
using Tillora.Server.Hosting;
using Tillora.Server.Storage;

namespace Tillora.Server.Admin;

/// <summary>
/// Operator commands on the database the server uses (same settings sources):
/// <c>admin player ID</c>, <c>admin ledger ID</c>, <c>admin credit ID CURRENCY AMOUNT REASON</c>.
/// ID is the public player id or the custom id.
/// </summary>
internal static class AdminCommand
{
    /// <summary>
    /// A constant, so the pieces taken from PayoutAdminCommand and AdminBackup must be constants
    /// too. Scripts can rely on the exit codes listed at its end; keep them in step with what the
    /// methods return.
    /// </summary>
    public const string Usage =
        "usage: admin player ID | admin ledger ID | admin credit ID CURRENCY AMOUNT REASON | " + PayoutAdminCommand.Usage + "\n" +
        "       admin revoke ID | admin ban ID | admin unban ID\n" +
        "       admin check | admin recover OUTPUT\n" + AdminBackup.Usage +
        "  ID        the public player id or the custom id\n" +
        "  CURRENCY  PT (sats points), SR (sats withdrawn today) or VRL (tokens, up to 6 decimals)\n" +
        "  AMOUNT    signed; a debit that would take the balance below zero is refused\n" +
        "  revoke    ends every session of the player; ban also refuses its tickets and logins (403)\n" +
        "  check     SQLite's integrity check of the database file\n" +
        "  recover   writes a recovered copy of the database file to OUTPUT (a new file); the file itself is never changed\n" +
        "  settings as for the server, for example --Storage:DataDir DIR\n" +
        "exit codes: 0 done, 1 not found, refused or damaged, 2 usage error, 3 the database cannot be opened";

    /// <summary>
    /// Options may stand before, between or after the command words. Without a clock the system
    /// clock is used.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TimeProvider? clock = null)
    {
        var positional = new List<string>();
        var options = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A single dash does not make an option, so the amount -5 of a debit stays a command
            // word.
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                options.Add(args[i]);
                // An option without "=" takes the next word as its value, whatever it is: "ledger
                // abc --Storage:DataDir /data" gives the words ledger and abc, while "--Flag
                // ledger abc" would leave only abc.
                if (!args[i].Contains('=') && i + 1 < args.Length)
                    options.Add(args[++i]);
            }
            else
            {
                positional.Add(args[i]);
            }
        }

        // The file is looked for beside the program, not in the current directory, and may be
        // absent. Configuration sources added later win, so what AddSources brings overrides it.
        var sources = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true);
        try
        {
            // Refused settings end the command with 2 before any database is touched.
            ServerApp.AddSources(sources, options.ToArray());
        }
        catch (Tillora.Server.Settings.SettingsRefusedException e)
        {
            await output.WriteLineAsync(e.Message);
            return 2;
        }
        var settings = ServerApp.LoadSettings(sources.Build());
        clock ??= TimeProvider.System;

        // The file commands work on a database the server would refuse, so they never open it as a store.
        switch (positional)
        {
            // List patterns match the exact number of words, so "check now" does not match here
            // and falls to the usage case below.
            case ["check"]:
                return await AdminDatabase.CheckAsync(settings, output);
            case ["recover", var target]:
                return await AdminDatabase.RecoverAsync(settings, target, output);
            case ["backup", var target]:
                return await AdminBackup.BackupAsync(settings, target, output, clock ?? TimeProvider.System);
            case ["restore", var backup]:
                return await AdminBackup.RestoreAsync(settings, backup, output);
            // Catches the four file commands with too few or too many words. Without it they would
            // go on and open the store before being rejected.
            case ["check" or "recover" or "backup" or "restore", ..]:
                await output.WriteLineAsync(Usage);
                return 2;
        }

        IGameStore store;
        try
        {
            // The null logger drops the store's log lines, leaving the output to the command's own
            // messages. An InvalidOperationException here is treated as a usage error.
            store = GameStores.Create(settings, clock, NullLoggerFactory.Instance);
        }
        catch (InvalidOperationException e)
        {
            await output.WriteLineAsync(e.Message);
            return 2;
        }
        // Declared before InitializeAsync so a store that fails to initialize is disposed as well.
        // A store that is not IDisposable gives null, which using ignores.
        using var disposable = store as IDisposable;
        try
        {
            // Must succeed before any command reads or writes. The listed storage faults become
            // exit code 3; other exceptions pass through to the caller.
            await store.InitializeAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is StorageUnavailableException or SchemaTooNewException || GuardedGameStore.IsStorageFault(e))
        {
            await output.WriteLineAsync("the database cannot be used: " + e.Message);
            return 3;
        }

        // Null means the words are not a prize command and the switch below gets its turn; any
        // other value is the finished command's exit code.
        if (await PrizeCommands.TryRunAsync(store, clock, positional, output) is { } prizeCode)
            return prizeCode;
        switch (positional)
        {
            case ["revoke", var id]:
                return await RevokeAsync(store, id, output);
            case ["ban", var id]:
                // Ban and unban share one method: the current time in UTC ticks sets the ban, and
                // null lifts it.
                return await BanAsync(store, id, clock.GetUtcNow().UtcTicks, output);
            case ["unban", var id]:
                return await BanAsync(store, id, null, output);
            case ["player", var id]:
                return await ShowPlayerAsync(store, id, output);
            case ["ledger", var id]:
                return await ShowLedgerAsync(store, id, output);
            // The reason is required; without one the words fall to the usage text. "credit ID vrl
            // -2.5 late refund" gives currency VRL, amount "-2.5" and the reason "late refund",
            // with no quotes needed.
            case ["credit", var id, var currency, var amount, .. var reasonWords] when reasonWords.Count > 0:
                return await CreditAsync(store, clock, id, currency.ToUpperInvariant(), amount, string.Join(' ', reasonWords), output);
            case ["payouts", .. var which]:
                return await PayoutAdminCommand.RunAsync(store, which, output);
            default:
                await output.WriteLineAsync(Usage + "\n" + PrizeCommands.Usage);
                return 2;
        }
    }

    private static async Task<int> ShowPlayerAsync(IGameStore store, string id, TextWriter output)
    {
        // Player and balances come from one read call. The nullable tuple lets an unknown player
        // return as null.
        var found = await store.ReadAsync(s => Find(s, id) is { } p ? (p, s.GetBalances(p.Id)) : default((PlayerRow, Dictionary<string, long>)?), CancellationToken.None);
        // The pattern fails on null and otherwise unpacks both values, so they are assigned from
        // here on.
        if (found is not var (player, balances))
            return await NotFoundAsync(id, output);
        await output.WriteLineAsync($"player      {player.PublicId}");
        await output.WriteLineAsync($"custom id   {player.CustomId}");
        await output.WriteLineAsync($"name        {player.DisplayName ?? "(none)"}");
        await output.WriteLineAsync($"created     {Time(player.CreatedAt)}");
        await output.WriteLineAsync($"tokens      {(player.TokenAccountAt is { } t ? "account since " + Time(t) : "no account")}");
        await output.WriteLineAsync($"SR day      {player.SrDay}");
        // A currency with no stored balance is shown as zero. Padding to 11 characters plus a
        // space lines the values up with the 12-character labels above.
        foreach (var currency in new[] { Currency.Points, Currency.SatsRedeemed, Currency.Varel })
            await output.WriteLineAsync($"{currency,-11} {Currency.Format(currency, balances.GetValueOrDefault(currency))}");
        return 0;
    }

    private static async Task<int> ShowLedgerAsync(IGameStore store, string id, TextWriter output)
    {
        // Asks for at most 200 rows. Null means the player is unknown, while a player without
        // entries gives an empty list and prints just the heading.
        var found = await store.ReadAsync(s => Find(s, id) is { } p ? s.GetLedger(p.Id, 200) : null, CancellationToken.None);
        if (found is null)
            return await NotFoundAsync(id, output);
        await output.WriteLineAsync("id\ttime\tcurrency\tdelta\tbalance\treason\treference");
        foreach (var row in found)
        {
            // Amounts are formatted by the row's own currency, since one ledger mixes several. A
            // missing reference becomes an empty last column, so the rows keep the seven columns
            // of the heading.
            await output.WriteLineAsync(string.Join('\t', row.Id.ToString(CultureInfo.InvariantCulture), Time(row.CreatedAt), row.Currency,
                Currency.Format(row.Currency, row.Delta), Currency.Format(row.Currency, row.BalanceAfter), row.Reason, row.Reference ?? ""));
        }
        return 0;
    }

    /// <summary>
    /// Expects the currency in upper case, as RunAsync passes it. Currency and amount are validated
    /// before the store is asked to write.
    /// </summary>
    private static async Task<int> CreditAsync(IGameStore store, TimeProvider clock, string id, string currency, string amount, string reason, TextWriter output)
    {
        if (!Currency.IsKnown(currency))
        {
            await output.WriteLineAsync($"unknown currency '{currency}'; use PT, SR or VRL");
            return 2;
        }
        // Zero is refused with the same message as text that does not parse.
        if (!Currency.TryParseUnits(currency, amount, out var units) || units == 0)
        {
            await output.WriteLineAsync($"'{amount}' is not a non-zero amount of {currency}");
            return 2;
        }
        var now = clock.GetUtcNow().UtcTicks;
        // The three values are the balance after the change (null when there is none), whether the
        // player was found, and whether the credit would pass the largest value.
        var result = await store.WriteAsync(WriteScope.Shared, s =>
        {
            if (Find(s, id) is not { } player)
                return ((long?)null, false, false);
            // A balance is a 64-bit integer: a credit past its largest value is refused before the database sees it.
            var before = s.GetBalance(player.Id, currency);
            // Compares by subtraction because before + units could wrap around. With 10 units, a
            // balance 10 below the maximum passes and one 9 below is refused. The test on the sign
            // comes first because subtracting a negative amount would itself overflow.
            if (units > 0 && before > long.MaxValue - units)
                return (null, true, true);
            return (s.TryChangeBalance(player.Id, currency, units, LedgerReasons.Admin(reason), "admin", now), true, false);
        }, CancellationToken.None);
        // The order of these tests matters: the first value is null in all three failures, so
        // testing it first would report an unknown player or an overflow as a balance that does
        // not cover the amount.
        if (!result.Item2)
            return await NotFoundAsync(id, output);
        if (result.Item3)
        {
            await output.WriteLineAsync($"'{amount}' would take the {currency} balance past the largest amount a balance holds");
            return 2;
        }
        // With the other two cases ruled out, null means that TryChangeBalance refused the change.
        if (result.Item1 is not { } after)
        {
            await output.WriteLineAsync($"refused: the {currency} balance does not cover {amount}");
            return 1;
        }
        await output.WriteLineAsync($"{currency} {Currency.Format(currency, units)} applied; balance now {Currency.Format(currency, after)}");
        return 0;
    }

    private static async Task<int> RevokeAsync(IGameStore store, string id, TextWriter output)
    {
        // Null stands for an unknown player; a known player without sessions gives 0, which is
        // reported as success.
        var ended = await store.WriteAsync(WriteScope.Shared, s => Find(s, id) is { } p ? s.DeleteSessions(p.Id) : (int?)null, CancellationToken.None);
        if (ended is null)
            return await NotFoundAsync(id, output);
        await output.WriteLineAsync($"{ended} session(s) of {id} ended");
        return 0;
    }

    // Bans from bannedAt, or lifts the ban when it is null.
    private static async Task<int> BanAsync(IGameStore store, string id, long? bannedAt, TextWriter output)
    {
        // Three outcomes: null for an unknown player, true when the state changed, false when the
        // player was already in it. Repeating a ban therefore still returns 0.
        var changed = await store.WriteAsync(WriteScope.Shared, s => Find(s, id) is { } p ? s.SetBanned(p.Id, bannedAt) : (bool?)null, CancellationToken.None);
        if (changed is null)
            return await NotFoundAsync(id, output);
        var state = bannedAt is null ? "unbanned" : "banned";
        await output.WriteLineAsync(changed.Value ? $"player {id} {state}" : $"player {id} was already {state}");
        return 0;
    }

    /// <summary>
    /// The public id is tried first and in upper case, so it can be typed in any case; the custom
    /// id is matched as typed. If one text fits both, the player with that public id is chosen.
    /// </summary>
    private static PlayerRow? Find(IStoreSession s, string id) =>
        s.FindPlayerByPublicId(id.ToUpperInvariant()) ?? s.FindPlayerByCustomId(id);

    /// <summary>
    /// Reads the value as UTC ticks, the same unit the credit and ban commands store from the
    /// clock.
    /// </summary>
    private static string Time(long ticks) =>
        new DateTimeOffset(ticks, TimeSpan.Zero).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns 1, the "not found" code of the usage text, so callers can return its result
    /// directly.
    /// </summary>
    private static async Task<int> NotFoundAsync(string id, TextWriter output)
    {
        await output.WriteLineAsync($"no player with id '{id}'");
        return 1;
    }
}
