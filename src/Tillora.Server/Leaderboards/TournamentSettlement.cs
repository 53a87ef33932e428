using Tillora.Server.Functions;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Leaderboards;

/// <summary>
/// Pays the prize of every finished tournament period exactly once: the prize row's unique key
/// (statistic, period) is written in the same transaction as the credit, so a second run, a
/// restart or two racing requests cannot pay again. Runs at start, every minute and on access,
/// so periods that ended while the server was down are paid as soon as it is back.
/// </summary>
internal sealed class TournamentSettlement(IGameStore store, ServerSettings settings, TimeProvider clock, ILogger<TournamentSettlement> logger)
{
    // The span of time in which the periods of the last settlement are all still the current ones
    // (from the latest start to the earliest end of the periods current then), in UTC ticks; a call
    // inside it has nothing to settle. Read on every balance, board and function call.
    private readonly Lock _lock = new();
    private (long From, long Until) _settled = (long.MaxValue, long.MinValue);

    /// <summary>Settles every finished period unless that was already done in the current periods.</summary>
    public async Task EnsureSettledAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow().UtcTicks;
        lock (_lock)
        {
            if (now >= _settled.From && now < _settled.Until)
                return;
        }
        var settledAt = await SettleAsync(ct);
        var current = StatisticPeriods.All.Select(s => StatisticPeriods.At(s, settledAt)).ToList();
        lock (_lock)
            _settled = (current.Max(p => p.Start.UtcTicks), current.Min(p => p.End.UtcTicks));
    }

    /// <summary>
    /// Settles every period that ended before the time read inside the settling transaction, and
    /// returns that time. The transaction holds the periods alone, so no score or enrolment is in
    /// flight while it picks the winners, and then the winners' scopes before it pays them.
    /// </summary>
    public async Task<DateTimeOffset> SettleAsync(CancellationToken ct)
    {
        var prize = (long)settings.Tournaments.PrizeSats;
        var (now, paid) = await store.WriteAsync([WriteScope.Shared, WriteScope.PeriodClosing], s =>
        {
            var now = clock.GetUtcNow();
            var ended = new List<(PeriodRow Period, ScoreRow? Top, ScoreRow? Winner)>();
            foreach (var period in s.UnsettledPeriods())
            {
                if (StatisticPeriods.IsKnown(period.Statistic)
                    && string.CompareOrdinal(period.PeriodKey, StatisticPeriods.At(period.Statistic, now).Key) < 0)
                    ended.Add((period, s.TopEnrolled(period.Statistic, period.PeriodKey), HeldPrizes.Winner(s, period.Statistic, period.PeriodKey)));
            }
            s.HoldPlayers(ended.Where(e => e.Winner is not null).Select(e => e.Winner!.PlayerId));

            var settled = new List<(string Statistic, string Key, string? Winner, string? PassedOver)>();
            foreach (var (period, top, winner) in ended)
            {
                if (!s.TryInsertPrize(period.Statistic, period.PeriodKey, winner?.PlayerId, winner is null ? 0 : prize, now.UtcTicks))
                    continue;
                if (winner is not null)
                    HeldPrizes.Pay(s, period.Statistic, period.PeriodKey, winner.PlayerId, prize, now.UtcTicks);
                var passedOver = top is not null && top.PlayerId != winner?.PlayerId
                    ? $"player {top.PublicId} ranked first but was passed over: {HeldPrizes.WhyPassedOver(s, period.Statistic, period.PeriodKey, top.PlayerId)}"
                    : null;
                settled.Add((period.Statistic, period.PeriodKey, winner?.PublicId, passedOver));
            }
            return (now, settled);
        }, ct);
        foreach (var (statistic, key, winner, passedOver) in paid)
        {
            if (passedOver is not null)
                logger.LogWarning("Tournament {Statistic} {Period}: {PassedOver}", statistic, key, passedOver);
            if (winner is null)
                logger.LogInformation("Tournament {Statistic} {Period} ended without an eligible ranked entrant", statistic, key);
            else
                logger.LogInformation("Tournament {Statistic} {Period} paid {Prize} sats to player {Player}", statistic, key, prize, winner);
        }
        return now;
    }
}

/// <summary>Runs the settlement at start and then every minute.</summary>
internal sealed class TournamentSettlementService(TournamentSettlement settlement, ILogger<TournamentSettlementService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await settlement.EnsureSettledAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError(e, "Tournament settlement failed; it is retried in a minute");
            }
            try
            {
                await Task.Delay(TimeSpan.FromMinutes(1), stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
