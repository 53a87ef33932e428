using System.Text;
using System.Text.Json;

namespace Tillora.Farm;

/// <summary>
/// The game's list of applied actions the server has not acknowledged yet. Sequence numbers run on from
/// <see cref="NextSeq"/> (the save key "farmJournalSeq"); the list itself is the save key "farmJournal",
/// written in the same save write as the action's effect.
/// <para>
/// JSON: <c>{"n":next,"s":firstSeq,"t":firstAtMs,"e":[[dt,kind,field,plant,shop,item,count],...]}</c> where
/// entries follow each other by sequence number, <c>dt</c> is the time since the previous entry and trailing
/// arguments at their defaults (-1, and 0 for the count) are left out.
/// </para>
/// </summary>
public sealed class FarmJournal
{
    public const string KeyJournal = "farmJournal";
    public const string KeySeq = "farmJournalSeq";

    private readonly List<JournalEntry> _entries = [];

    public FarmJournal(long nextSeq = 1) => NextSeq = nextSeq;

    /// <summary>The sequence number the next entry gets.</summary>
    public long NextSeq { get; private set; }

    public IReadOnlyList<JournalEntry> Entries => _entries;

    public int Count => _entries.Count;

    /// <summary>Appends an applied action with the next sequence number and returns the entry.</summary>
    public JournalEntry Append(in FarmAction action, long atMs)
    {
        var entry = new JournalEntry(NextSeq++, atMs, action);
        _entries.Add(entry);
        return entry;
    }

    /// <summary>Forgets every entry up to and including <paramref name="seq"/>; returns how many went.</summary>
    public int Acknowledge(long seq)
    {
        var n = 0;
        while (n < _entries.Count && _entries[n].Seq <= seq)
            n++;
        _entries.RemoveRange(0, n);
        if (seq >= NextSeq)
            NextSeq = seq + 1;
        return n;
    }

    /// <summary>The entries from <paramref name="fromSeq"/> on, at most <paramref name="max"/> of them.</summary>
    public IReadOnlyList<JournalEntry> From(long fromSeq, int max = int.MaxValue)
    {
        var list = new List<JournalEntry>();
        foreach (var e in _entries)
            if (e.Seq >= fromSeq && list.Count < max)
                list.Add(e);
        return list;
    }

    /// <summary>Drops every entry and starts the numbers again at <paramref name="nextSeq"/> (the farm was replaced by the server's).</summary>
    public void Clear(long nextSeq)
    {
        _entries.Clear();
        NextSeq = nextSeq;
    }

    public string ToJson() => ToJson(NextSeq, _entries);

    /// <summary>The compact JSON of <paramref name="entries"/> (consecutive sequence numbers).</summary>
    public static string ToJson(long nextSeq, IReadOnlyList<JournalEntry> entries)
    {
        var sb = new StringBuilder(16 + entries.Count * 16);
        sb.Append("{\"n\":").Append(nextSeq);
        if (entries.Count > 0)
        {
            sb.Append(",\"s\":").Append(entries[0].Seq).Append(",\"t\":").Append(entries[0].AtMs).Append(",\"e\":[");
            var previous = entries[0].AtMs;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (i > 0 && e.Seq != entries[i - 1].Seq + 1)
                    throw new ArgumentException("Journal entries must follow each other by sequence number.", nameof(entries));
                if (i > 0)
                    sb.Append(',');
                var a = e.Action;
                Span<long> args = [e.AtMs - previous, (int)a.Kind, a.Field, a.Plant, a.Shop, a.Item, a.Count];
                var length = args.Length;
                while (length > 2 && args[length - 1] == (length == 7 ? 0 : -1))
                    length--;
                sb.Append('[');
                for (var k = 0; k < length; k++)
                {
                    if (k > 0)
                        sb.Append(',');
                    sb.Append(args[k]);
                }

                sb.Append(']');
                previous = e.AtMs;
            }

            sb.Append(']');
        }

        return sb.Append('}').ToString();
    }

    /// <summary>Reads <see cref="ToJson"/>'s text; throws <see cref="JsonException"/> on anything else.</summary>
    public static FarmJournal FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("n", out var n))
            throw new JsonException("The text holds no farm journal.");
        var journal = new FarmJournal(n.GetInt64());
        if (!root.TryGetProperty("e", out var entries))
            return journal;
        var seq = root.GetProperty("s").GetInt64();
        var at = root.GetProperty("t").GetInt64();
        foreach (var item in entries.EnumerateArray())
        {
            Span<long> v = [0, 0, -1, -1, -1, -1, 0];
            var k = 0;
            foreach (var x in item.EnumerateArray())
            {
                if (k >= v.Length)
                    throw new JsonException("A journal entry has too many numbers.");
                v[k++] = x.GetInt64();
            }

            if (k < 2)
                throw new JsonException("A journal entry has a time and a kind.");
            at += v[0];
            journal._entries.Add(new JournalEntry(seq++, at,
                new FarmAction((FarmActionKind)v[1], (int)v[2], (int)v[3], (int)v[4], (int)v[5], (int)v[6])));
        }

        if (journal.NextSeq < seq)
            throw new JsonException("The journal's next number is below its entries'.");
        return journal;
    }
}
