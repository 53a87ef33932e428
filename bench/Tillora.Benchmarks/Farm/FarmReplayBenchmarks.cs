using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tillora.Farm;
using Tillora.Farm.Tests;

namespace Tillora.Benchmarks.Farm;

/// <summary>
/// A week of heavy play as the scripted honest player makes it: sessions of an hour, each started after
/// three hours closed (six a day), acting every 15 s, until the journal holds 100,000 actions.
/// </summary>
public sealed class HeavyWeek
{
    public const int Actions = 100_000;

    /// <summary>2 January 2027, 06:00 UTC.</summary>
    public const long StartMs = 1_798_869_600_000;

    public static readonly FarmContent Content = FarmContent.LoadEmbedded();
    public static readonly FarmModel Model = new(Content);
    public static readonly IBoxDraws Draws = new KeyedBoxDraws("the server's secret"u8.ToArray(), 1001, Content);

    public FarmState Start { get; }
    public FarmState End { get; }
    public FarmJournal Journal { get; }

    private HeavyWeek(FarmState start, HonestPlay play)
    {
        Start = start;
        End = play.State;
        Journal = play.Journal;
    }

    private static HeavyWeek? _built;

    public static HeavyWeek Build()
    {
        if (_built != null)
            return _built;
        var start = FarmState.NewFarm(Content);
        var play = new HonestPlay(Model, start.Clone(), Draws) { MaxEntries = Actions };
        var t = StartMs;
        while (play.Journal.Count < Actions)
        {
            play.Start(t);
            t = play.Session(t, 3600, tickMs: 15_000) + 3 * 3_600_000L;
        }

        return _built = new HeavyWeek(start, play);
    }

    /// <summary>The entries of the <paramref name="spanMs"/> of play that journaled the most actions.</summary>
    public IReadOnlyList<JournalEntry> BusiestSpan(long spanMs)
    {
        var e = Journal.Entries;
        int best = 0, bestFrom = 0, from = 0;
        for (var to = 0; to < e.Count; to++)
        {
            while (e[to].AtMs - e[from].AtMs >= spanMs)
                from++;
            if (to - from + 1 > best)
                (best, bestFrom) = (to - from + 1, from);
        }

        return e.Skip(bestFrom).Take(best).ToList();
    }
}

/// <summary>
/// The server's replay of a week of heavy play (100,000 journal entries) onto a fresh farm, against reading
/// the same journal from its JSON (the baseline: the replay's goal is at most 100 ms of one core).
/// </summary>
[MemoryDiagnoser]
public class FarmReplayBenchmarks
{
    private HeavyWeek week = null!;
    private string journalJson = "";
    private IReadOnlyList<JournalEntry> entries = [];

    [GlobalSetup]
    public void Setup()
    {
        week = HeavyWeek.Build();
        journalJson = week.Journal.ToJson();
        entries = FarmJournal.FromJson(journalJson).Entries;
        var check = week.Start.Clone();
        var result = FarmReplay.Replay(HeavyWeek.Model, check, entries, HeavyWeek.Draws);
        if (!result.AllAccepted || result.Accepted != HeavyWeek.Actions)
            throw new InvalidOperationException($"The heavy week does not replay: {result.Refused} {result.Refusal}");
    }

    [Benchmark(Baseline = true)]
    public int ReadJournal() => FarmJournal.FromJson(journalJson).Count;

    [Benchmark]
    public int ReplayWeek()
    {
        var state = week.Start.Clone();
        return FarmReplay.Replay(HeavyWeek.Model, state, entries, HeavyWeek.Draws).Accepted;
    }
}

/// <summary>
/// <c>farm-size</c>: the serialized size of a heavy farm (the end of the heavy week) with a full unacknowledged
/// journal of the busiest 30 s and the busiest day of that week, against the 64 KB budget of a player's
/// server-side farm and journal.
/// </summary>
public static class FarmSizeCommand
{
    public const int Budget = 64 * 1024;

    /// <summary>The most entries one sync request carries.</summary>
    public const int SyncBatch = 2000;

    public static int Run()
    {
        var week = HeavyWeek.Build();
        var state = week.End.ToJson();
        Console.WriteLine($"heavy week: {week.Journal.Count} actions from {Time(week.Journal.Entries[0].AtMs)} to {Time(week.Journal.Entries[^1].AtMs)}, harvested {week.End.HarvestedCoins:N0} coins");
        Console.WriteLine($"{"what",-34} {"entries",8} {"json B",9} {"gzip B",9} {"state+journal B",16} {"of 64 KB",9}");
        Row("farm state alone", 0, "", state);
        foreach (var (name, span) in new[] { ("journal, busiest 30 s", 30_000L), ("journal, busiest hour", 3_600_000L), ("journal, busiest day", 86_400_000L) })
        {
            var entries = week.BusiestSpan(span);
            Row(name, entries.Count, FarmJournal.ToJson(entries[^1].Seq + 1, entries), state);
        }

        // The server takes a long journal in batches and replays each as it arrives: it never holds more than one.
        var day = week.BusiestSpan(86_400_000L);
        var batch = day.Take(SyncBatch).ToList();
        Row($"one sync batch ({SyncBatch} entries)", batch.Count, FarmJournal.ToJson(batch[^1].Seq + 1, batch), state);

        return 0;
    }

    private static void Row(string name, int count, string journal, string state)
    {
        var total = Encoding.UTF8.GetByteCount(state) + Encoding.UTF8.GetByteCount(journal);
        Console.WriteLine($"{name,-34} {count,8} {Encoding.UTF8.GetByteCount(journal),9} {Gzip(journal),9} {total,16} {100.0 * total / Budget,8:F1}%");
    }

    private static int Gzip(string text)
    {
        using var buffer = new MemoryStream();
        using (var gz = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text));
        return (int)buffer.Length;
    }

    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm");
}
