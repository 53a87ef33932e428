using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tillora.Contracts.Farm;
using Tillora.Farm;

namespace Tillora.Server.Tests.Support;

/// <summary>
/// A farm played the way the game plays it: through the farm model at the device's clock, each applied
/// action appended to a journal that is sent to the server, which answers what it holds.
/// </summary>
public sealed class FarmPlay
{
    public static readonly FarmContent Content = FarmContent.LoadEmbedded();
    public static readonly FarmModel Model = new(Content);

    private readonly Func<long> _clock;

    public FarmPlay(Func<long> clock, FarmState? start = null)
    {
        _clock = clock;
        State = start?.Clone() ?? FarmState.NewFarm(Content);
    }

    /// <summary>A farm whose device clock is the server's clock.</summary>
    public FarmPlay(ServerHarness server, FarmState? start = null) : this(() => server.Clock.Now.ToUnixTimeMilliseconds(), start)
    {
    }

    public FarmState State { get; private set; }
    public List<FarmJournalEntryDto> Unsent { get; } = [];
    public long NextSeq { get; private set; } = 1;
    /// <summary>The box draws the server handed out.</summary>
    public BoxDrawList Draws { get; private set; } = new();
    public long Now => _clock();

    /// <summary>Applies the action at <paramref name="atMs"/> (now when null); journals it when the model accepts it.</summary>
    public FarmOutcome Try(FarmAction action, long? atMs = null)
    {
        var at = atMs ?? Now;
        var outcome = Model.Apply(State, action, at, Draws);
        if (outcome.Accepted)
            Append(action, at);
        return outcome;
    }

    public FarmPlay Do(FarmAction action, long? atMs = null)
    {
        var outcome = Try(action, atMs);
        Assert.True(outcome.Accepted, $"{action}: {outcome.Refusal}");
        return this;
    }

    /// <summary>Journals an action the farm did not apply, as a forged journal would.</summary>
    public FarmPlay Forge(FarmAction action, long? atMs = null)
    {
        FirstForged ??= NextSeq;
        BeforeForgery ??= State.ToJson();
        Append(action, atMs ?? Now);
        return this;
    }

    /// <summary>The number of the first forged entry, and the farm as it was before it.</summary>
    public long? FirstForged { get; private set; }
    public string? BeforeForgery { get; private set; }

    private void Append(FarmAction a, long atMs) =>
        Unsent.Add(new FarmJournalEntryDto(NextSeq++, atMs, (int)a.Kind, a.Field, a.Plant, a.Shop, a.Item, a.Count));

    public FarmSyncRequest Batch(long? sentAtMs = null, string? startState = null) =>
        new(Unsent.Count > 0 ? Unsent[0].Seq : NextSeq, [.. Unsent], startState, sentAtMs ?? Now);

    /// <summary>Takes the server's answer: trims what it holds, keeps its draws, and takes its farm when it sends one.</summary>
    public void Take(FarmSyncResponse answer)
    {
        Unsent.RemoveAll(e => e.Seq <= answer.AckSeq);
        Draws = new BoxDrawList(answer.Draws.Select(d => new BoxDraw(d.Number, d.Card, d.Piece)));
        if (answer.Farm is { } farm)
        {
            State = FarmState.FromJson(farm);
            Unsent.Clear();
            NextSeq = answer.AckSeq + 1;
        }
    }

    // Scripts.

    public static FarmAction Plant(int field, int plant) => new(FarmActionKind.Plant, Field: field, Plant: plant);
    public static FarmAction Harvest(int field) => new(FarmActionKind.Harvest, Field: field);
    public static FarmAction Level(int field) => new(FarmActionKind.LevelUp, Field: field);
    public static FarmAction Offer(int shop, int item) => new(FarmActionKind.BuyOffer, Shop: shop, Item: item);
    public static FarmAction OpenBox(int card = -1, int piece = -1) => new(FarmActionKind.OpenBox, Plant: card, Item: piece);
    public static FarmAction Gift(int slot, int date) => new(FarmActionKind.DailyGift, Item: slot, Count: date);

    /// <summary>How long until field 0 is ripe (0 when it is), planting it first when it is locked.</summary>
    public long FirstFieldWait()
    {
        if (!State.Fields[0].Unlocked)
            Do(Plant(0, Model.PlantOf(State, 0)));
        return Model.IsRipe(State, 0, Now) ? 0 : Model.MsToNextRipe(State, 0, Now);
    }
}

/// <summary>The farm calls of a signed-in player.</summary>
public static class FarmCalls
{
    // The farm each player of the running tests plays, by public id.
    private static readonly ConcurrentDictionary<string, FarmPlay> Farms = new();

    public static async Task<FarmSyncResponse> SyncAsync(this Player player, FarmPlay farm, long? sentAtMs = null, string? startState = null)
    {
        var answer = await player.PostSyncAsync(farm.Batch(sentAtMs, startState));
        farm.Take(answer);
        return answer;
    }

    public static async Task<FarmSyncResponse> PostSyncAsync(this Player player, FarmSyncRequest request)
    {
        var response = await player.SendAsync(HttpMethod.Post, "api/v1/farm/sync", request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"farm/sync answered {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<FarmSyncResponse>(text)!;
    }

    public static async Task<FarmSyncResponse> GetFarmAsync(this Player player) =>
        JsonSerializer.Deserialize<FarmSyncResponse>((await player.GetJsonAsync("api/v1/farm")).GetRawText())!;

    /// <summary>The farm this player plays in the test (a new farm on the server's clock at first).</summary>
    public static FarmPlay Farm(this Player player, ServerHarness server) => Farms.GetOrAdd(player.PlayerId, _ => new FarmPlay(server));

    /// <summary>
    /// Earns by play: harvests the first field <paramref name="harvests"/> times, each as soon as it is
    /// ripe (the server's clock moves on meanwhile), and syncs. Each harvest of the untouched field is
    /// worth 110 coins. Returns the coins harvested.
    /// </summary>
    public static async Task<long> EarnAsync(this Player player, ServerHarness server, int harvests)
    {
        var farm = player.Farm(server);
        var before = farm.State.HarvestedCoins;
        for (var i = 0; i < harvests; i++)
        {
            server.Clock.Advance(TimeSpan.FromMilliseconds(farm.FirstFieldWait()));
            farm.Do(FarmPlay.Harvest(0));
        }
        var answer = await player.SyncAsync(farm);
        Assert.True(answer.Accepted, answer.Refusal);
        return (long)(farm.State.HarvestedCoins - before);
    }
}
