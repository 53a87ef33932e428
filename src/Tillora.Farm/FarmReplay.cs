namespace Tillora.Farm;

/// <summary>
/// What a replay did: how many entries were accepted, and the first refused entry with the model's reason
/// (null when every entry was accepted).
/// </summary>
public readonly record struct ReplayResult(int Accepted, JournalEntry? Refused, string? Refusal)
{
    public bool AllAccepted => Refused == null;
}

/// <summary>Replays journal entries on a farm with the model, stopping at the first refusal.</summary>
public static class FarmReplay
{
    public static ReplayResult Replay(FarmModel model, FarmState state, IReadOnlyList<JournalEntry> entries, IBoxDraws draws)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var outcome = model.Apply(state, e.Action, e.AtMs, draws);
            if (!outcome.Accepted)
                return new ReplayResult(i, e, outcome.Refusal);
        }

        return new ReplayResult(entries.Count, null, null);
    }
}
