using System.Security.Cryptography;
using System.Text.Json;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Platform;

namespace Tillora.Game.Farm;

/// <summary>
/// The farm of the game running on this host: its state, the farm model that changes it, the journal of
/// every economic action and the clock the actions are stamped with. The farm's components read the farm
/// and change it only through here: <see cref="Apply"/> runs an action through the model and, when the
/// model takes it, writes the farm's save keys and the journal entry into the save together. The save
/// stays the preference store with its keys, so a save from before the journal loads as it is.
/// </summary>
public sealed class FarmSession : IBoxDraws
{
    /// <summary>The server's next box draws, kept so that boxes open offline (JSON list).</summary>
    public const string KeyDraws = "farmDraws";

    /// <summary>The random key an install that never had an account draws its boxes with (base64).</summary>
    public const string KeyLocalKey = "farmLocalKey";

    /// <summary>The public id of the account the journal goes to, once the server holds this farm.</summary>
    public const string KeyAccount = "farmAccount";

    private readonly PreferenceStore _store;
    private readonly PrefsFarmStore _farmStore;
    private readonly BoxDrawList _draws = new();
    private byte[]? _localKey;
    private long _lastAtMs;

    private FarmSession(PreferenceStore store, FarmContent content, TimeProvider clock)
    {
        _store = store;
        _farmStore = new PrefsFarmStore(store);
        Content = content;
        Model = new FarmModel(content);
        Clock = clock;
        State = FarmState.Load(_farmStore, content, clock.GetUtcNow().ToUnixTimeMilliseconds(), clock.LocalTimeZone);
        Journal = LoadJournal(store);
        _lastAtMs = State.LastMs;
        LoadDraws();
    }

    public static bool HasCurrent => PerHost.Get<FarmSession>() != null;

    /// <summary>The farm of this host, opened from its save at the first use.</summary>
    public static FarmSession Current => PerHost.Get<FarmSession>() ?? Open(null);

    /// <summary>
    /// Opens the farm from the host's save (again: a farm scene starting reads the save anew), with
    /// <paramref name="content"/> or the embedded tables and the device's clock.
    /// </summary>
    public static FarmSession Open(FarmContent? content)
    {
        var previous = PerHost.Get<FarmSession>();
        content ??= previous?.Content ?? FarmContent.LoadEmbedded();
        var session = new FarmSession(Prefs.Store, content, PlayerPrefSave.Clock) { PendingNotice = previous?.PendingNotice };
        session.ReportBadStoredValues();
        if (previous != null)
            session._lastAtMs = Math.Max(session._lastAtMs, previous._lastAtMs);
        PerHost.Set(session);
        return session;
    }

    /// <summary>Says in the log which stored values the farm could not use (it falls back to the configured ones).</summary>
    private void ReportBadStoredValues()
    {
        for (var i = 0; i < Content.Fields.Length; i++)
        {
            var name = Content.Fields[i].Name;
            var plantKey = PlayerPrefSave.Key(PlayerPrefSave.PrefixIdPlants, name);
            if (_store.HasKey(plantKey) && State.Fields[i].IdPlants != _store.GetInt(plantKey))
                Log.Warning($"Field {name}: stored plant id {_store.GetInt(plantKey)} is not in the catalogue; keeping plant {Model.PlantOf(State, i)}");
            if (PlayerPrefSave.HasSpeedField(name) && PlayerPrefSave.GetSpeedField(name) <= 0)
                Log.Warning($"Field {name}: stored speed divisor {PlayerPrefSave.GetSpeedField(name)} is out of range; keeping growth time {Model.GrowthTime(State, i)}");
            if (PlayerPrefSave.GetQuantityField(name) < 0)
                Log.Warning($"Field {name}: stored quantity step {PlayerPrefSave.GetQuantityField(name)} is out of range; using the base yield");
        }
    }

    /// <summary>Forgets this host's farm (a test's new game on the same host reads the save again).</summary>
    public static void Close() => PerHost.Set<FarmSession>(null);

    /// <summary>The first run: the farm a new player starts with goes to the save.</summary>
    public void StartNewFarm()
    {
        State = FarmState.NewFarm(Content);
        State.LastMs = NowMs;
        Save();
    }

    /// <summary>
    /// Changes balances outside the farm's actions: nothing is journaled, so a farm the server checks gets
    /// the server's balances back at its next sync. Only for tools and tests that set a farm up.
    /// </summary>
    public void Grant(float coin = 0, float seed = 0, int diamond = 0, int box = 0)
    {
        State.Coin += coin;
        State.Seed += seed;
        State.Diamond += diamond;
        State.Box += box;
        Save();
    }

    /// <summary>Writes the farm's keys to the save (after the farm advanced and banked a cycle).</summary>
    public void Save() => State.Save(_farmStore, Clock.LocalTimeZone);

    public FarmContent Content { get; }

    public FarmModel Model { get; }

    public FarmState State { get; private set; }

    public FarmJournal Journal { get; private set; }

    public TimeProvider Clock { get; }

    /// <summary>Now on the device's clock in Unix milliseconds, never before the last action's time.</summary>
    public long NowMs => Math.Max(Clock.GetUtcNow().ToUnixTimeMilliseconds(), _lastAtMs);

    /// <summary>A sentence to tell the player when the farm scene starts next (the farm was replaced).</summary>
    public string? PendingNotice { get; set; }

    /// <summary>Raised after the model took an action and the save holds it.</summary>
    public event Action<FarmAction, FarmOutcome>? Applied;

    /// <summary>
    /// Applies <paramref name="action"/> now: the model first brings the farm up to now, then checks and
    /// applies the action. A refused action changes nothing and is not journaled.
    /// </summary>
    public FarmOutcome Apply(in FarmAction action)
    {
        var at = NowMs;
        var outcome = Model.Apply(State, action, at, this);
        if (!outcome.Accepted)
        {
            Log.Info($"Farm: {action.Kind} refused: {outcome.Refusal}");
            return outcome;
        }

        _lastAtMs = at;
        Journal.Append(action, at);
        Write();
        Applied?.Invoke(action, outcome);
        return outcome;
    }

    /// <summary>Brings the farm up to now (ripened cycles, auto-harvest banks); what it changed is written to the save.</summary>
    public void Advance()
    {
        Model.Advance(State, NowMs);
    }

    /// <summary>A journal up to this long is written with every action; a longer one once at the end of the frame.</summary>
    public const int ImmediateJournal = 256;

    private bool _journalDirty;

    private void Write()
    {
        Save();
        if (Journal.Count <= ImmediateJournal)
            WriteJournal();
        else
            _journalDirty = true;
    }

    /// <summary>
    /// Writes a long journal changed in this frame. The store is saved only between frames, so an action and
    /// its entry still reach the file together.
    /// </summary>
    public void EndOfFrame()
    {
        if (_journalDirty)
            WriteJournal();
    }

    private void WriteJournal()
    {
        _journalDirty = false;
        _store.SetString(FarmJournal.KeyJournal, Journal.ToJson());
        _store.SetString(FarmJournal.KeySeq, Journal.NextSeq.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static FarmJournal LoadJournal(PreferenceStore store)
    {
        var text = store.GetString(FarmJournal.KeyJournal);
        long.TryParse(store.GetString(FarmJournal.KeySeq), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var next);
        if (text.Length > 0)
        {
            try
            {
                var journal = FarmJournal.FromJson(text);
                if (next > journal.NextSeq)
                    journal.Acknowledge(next - 1);
                return journal;
            }
            catch (JsonException e)
            {
                // The farm itself is in its own keys; the server answers a gap with its farm.
                Log.Error("Farm: the journal in the save is unreadable (" + e.Message + "); it starts again");
            }
        }

        return new FarmJournal(Math.Max(1, next));
    }

    // ---- the journal's way to the server ----

    /// <summary>True when the server has not got everything: entries wait, or the account has not got this farm yet.</summary>
    public bool HasUnsent => Journal.Count > 0 || !_store.HasKey(KeyAccount);

    /// <summary>As <see cref="HasUnsent"/>, for the account <paramref name="playerId"/> (another account has not got this farm).</summary>
    public bool HasUnsentFor(string playerId) =>
        Journal.Count > 0 || !_store.HasKey(KeyAccount) || !string.Equals(_store.GetString(KeyAccount), playerId, StringComparison.Ordinal);

    public IReadOnlyList<JournalEntry> Unsent => Journal.Entries;

    public long NextSeq => Journal.NextSeq;

    /// <summary>
    /// The farm to send as the server's starting state on the first sync of <paramref name="playerId"/> (this
    /// farm went to no account, or to another one): the farm as it is now, which holds every waiting entry;
    /// those entries leave the journal at once, and the farm counts as this account's from now on. If the
    /// start never reaches the server, its answer to the next batch (no farm) brings the start again.
    /// Null when the account already has this farm.
    /// </summary>
    public string? TakeStartState(string playerId)
    {
        if (_store.HasKey(KeyAccount) && _store.GetString(KeyAccount) == playerId)
            return null;
        var start = State.ToJson();
        Journal.Acknowledge(Journal.NextSeq - 1);
        _store.SetString(KeyAccount, playerId);
        WriteJournal();
        return start;
    }

    /// <summary>The server holds every entry up to <paramref name="ackSeq"/>: they leave the save.</summary>
    public void Acknowledge(long ackSeq)
    {
        Journal.Acknowledge(ackSeq);
        WriteJournal();
    }

    /// <summary>The server holds no farm for the account: the next sync sends this one as its start.</summary>
    public void ForgetAccount() => _store.DeleteKey(KeyAccount);

    /// <summary>
    /// Takes the server's farm: it becomes the state and the save, the journal starts after the server's last
    /// entry, the farm scene is built again from it and <paramref name="notice"/> is told to the player.
    /// </summary>
    public void TakeFarm(string farmJson, long ackSeq, string playerId, string notice)
    {
        FarmState taken;
        try
        {
            taken = FarmState.FromJson(farmJson);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("Farm: the server's farm cannot be read: " + e.Message);
            return;
        }

        State = taken;
        _lastAtMs = taken.LastMs;
        Journal.Clear(ackSeq + 1);
        _store.SetString(KeyAccount, playerId);
        State.Save(_farmStore, Clock.LocalTimeZone);
        WriteJournal();
        _store.Save();
        PendingNotice = notice;
        Replaced?.Invoke();
        var manager = ManagerGame.ins;
        if (manager != null)
            Scene.Load(manager.Object.Scene.Name);
    }

    /// <summary>Raised when the farm was replaced by the server's.</summary>
    public event Action? Replaced;

    // ---- box draws ----

    /// <summary>Keeps the server's next box draws (in the save, for boxes opened offline).</summary>
    public void KeepDraws(IReadOnlyList<BoxDraw> draws)
    {
        if (draws.Count == 0)
            return;
        _draws.DropBelow(long.MaxValue);
        foreach (var d in draws)
            _draws.Add(d);
        _store.SetString(KeyDraws, JsonSerializer.Serialize(draws.Select(d => new StoredDraw(d.Number, d.Card, d.Piece)).ToList()));
    }

    /// <summary>The draw of box <paramref name="boxNumber"/>: the server's, or, on an install that never had an account, its own key's.</summary>
    public bool TryGet(long boxNumber, out BoxDraw draw)
    {
        if (_draws.TryGet(boxNumber, out draw))
            return true;
        if (_store.HasKey(KeyAccount))
            return false;
        return new KeyedBoxDraws(LocalKey(), 0, Content).TryGet(boxNumber, out draw);
    }

    private byte[] LocalKey()
    {
        if (_localKey != null)
            return _localKey;
        var stored = _store.GetString(KeyLocalKey);
        if (stored.Length > 0)
        {
            try
            {
                return _localKey = Convert.FromBase64String(stored);
            }
            catch (FormatException)
            {
                Log.Warning("Farm: the local box key is unreadable; a new one is made");
            }
        }

        _localKey = RandomNumberGenerator.GetBytes(32);
        _store.SetString(KeyLocalKey, Convert.ToBase64String(_localKey));
        return _localKey;
    }

    private sealed record StoredDraw(long Number, int Card, int Piece);

    private void LoadDraws()
    {
        var text = _store.GetString(KeyDraws);
        if (text.Length == 0)
            return;
        try
        {
            foreach (var d in JsonSerializer.Deserialize<List<StoredDraw>>(text) ?? [])
                _draws.Add(new BoxDraw(d.Number, d.Card, d.Piece));
        }
        catch (JsonException)
        {
            Log.Warning("Farm: the stored box draws are unreadable; boxes wait for the server's next ones");
        }
    }
}
