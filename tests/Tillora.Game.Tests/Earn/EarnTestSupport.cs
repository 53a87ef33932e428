using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;
using Tillora.Game.Scenes;
using Tillora.Game.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Tillora.Server.Hosting;

namespace Tillora.Game.Tests.Earn;

/// <summary>
/// The real back end on loopback for the earning tests (a temporary data folder, loose rate limits, the
/// development credits open so a test can give a player tokens), with a plain HTTP client that plays
/// other players.
/// </summary>
internal sealed class EarnServer : IAsyncDisposable
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private readonly EmbeddedServer _server;
    private readonly string _dir;

    private EarnServer(EmbeddedServer server, string dir, FakeTimeProvider clock)
    {
        _server = server;
        _dir = dir;
        Clock = clock;
        Http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, "api/v1/") };
    }

    public Uri Address => _server.BaseAddress;

    public FakeTimeProvider Clock { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// Starts the back end; with <paramref name="clock"/> it reads that clock (a game's, so that the server's
    /// time follows the game's frames) instead of one of its own starting at <paramref name="start"/>.
    /// </summary>
    public static EarnServer Start(DateTimeOffset? start = null, IReadOnlyDictionary<string, string>? settings = null,
        FakeTimeProvider? clock = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillora-earn-tests", Guid.NewGuid().ToString("N"));
        clock ??= new FakeTimeProvider(start ?? DefaultStart);
        var options = new EmbeddedServerOptions { DataDir = dir, Clock = clock };
        options.Settings["RateLimits:PlayerPermits"] = "100000";
        options.Settings["RateLimits:LoginPermits"] = "100000";
        options.Settings["Scores:SubmissionsPerMinute"] = "100000";
        options.Settings["Development:AllowMintFunctions"] = "true";
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
            options.Settings[key] = value;
        var server = EmbeddedServer.StartAsync(options).GetAwaiter().GetResult();
        return new EarnServer(server, dir, clock);
    }

    /// <summary>Logs in (creating the account) and returns the session ticket.</summary>
    public string Login(string customId)
    {
        var answer = Post(null, "auth/login", new JsonObject { ["customId"] = customId, ["createAccount"] = true });
        return answer["sessionTicket"]!.GetValue<string>();
    }

    public JsonNode Call(string ticket, string function, JsonObject? argument = null) =>
        Post(ticket, "functions/" + function, new JsonObject { ["argument"] = argument, ["recordEvent"] = false })["result"]!;

    /// <summary>
    /// Earns the player a score the only way there is, by play: plants the first field of a new farm and
    /// harvests it <paramref name="harvests"/> times as it ripens (110 coins each; the server's clock moves
    /// on meanwhile), then sends that journal to the server. It plays on the farm the server holds (the
    /// game's own, once the game has synced), and a player's later plays go on with the same farm.
    /// </summary>
    public void Play(string ticket, int harvests)
    {
        var player = Get(ticket, "account")["playerId"]!.GetValue<string>();
        if (!_farms.TryGetValue(player, out var farm))
        {
            var held = Get(ticket, "farm");
            farm = held["farm"]?.GetValue<string>() is { } json
                ? (Tillora.Farm.FarmState.FromJson(json), (int)held["ackSeq"]!.GetValue<long>() + 1)
                : (Tillora.Farm.FarmState.NewFarm(_model.Content), 1);
        }
        var (state, first) = farm;
        // The farm's last move may be stamped by the game's own clock, a little ahead of the server's.
        var behind = state.LastMs - Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (behind >= 0)
            Clock.Advance(TimeSpan.FromMilliseconds(behind + 1000));
        var model = _model;
        var entries = new JsonArray();
        void Do(Tillora.Farm.FarmAction action)
        {
            var at = Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var outcome = model.Apply(state, action, at, Tillora.Farm.BoxDrawList.Empty);
            if (!outcome.Accepted)
                throw new InvalidOperationException(outcome.Refusal);
            entries.Add(new JsonObject
            {
                ["seq"] = first + entries.Count, ["atMs"] = at, ["kind"] = (int)action.Kind, ["field"] = action.Field,
                ["plant"] = action.Plant, ["shop"] = action.Shop, ["item"] = action.Item, ["count"] = action.Count,
            });
        }
        if (!state.Fields[0].Unlocked)
            Do(new Tillora.Farm.FarmAction(Tillora.Farm.FarmActionKind.Plant, Field: 0, Plant: model.PlantOf(state, 0)));
        for (var i = 0; i < harvests; i++)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(model.MsToNextRipe(state, 0, Clock.GetUtcNow().ToUnixTimeMilliseconds())));
            Do(new Tillora.Farm.FarmAction(Tillora.Farm.FarmActionKind.Harvest, Field: 0));
        }
        var answer = Post(ticket, "farm/sync", new JsonObject
        {
            ["fromSeq"] = first, ["entries"] = entries, ["sentAtMs"] = Clock.GetUtcNow().ToUnixTimeMilliseconds() + 1,
        });
        if (answer["accepted"]?.GetValue<bool>() != true)
            throw new InvalidOperationException("The server refused the play: " + answer.ToJsonString());
        _farms[player] = (state, first + entries.Count);
    }

    private readonly Tillora.Farm.FarmModel _model = new(Tillora.Farm.FarmContent.LoadEmbedded());
    private readonly Dictionary<string, (Tillora.Farm.FarmState State, int NextSeq)> _farms = new();

    public void SetName(string ticket, string name) => Post(ticket, "account/display-name", new JsonObject { ["displayName"] = name });

    public JsonNode Post(string? ticket, string path, JsonObject body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    /// <summary>
    /// Plays one interstitial advert to its end on the local ad network, which confirms it to the back end
    /// with a signed callback: the only way an advert earns tokens.
    /// </summary>
    public void WatchInterstitial(string ticket)
    {
        var playerId = Get(ticket, "account")["playerId"]!.GetValue<string>();
        var view = Post(ticket, "/adnet/v1/views", new JsonObject { ["playerId"] = playerId, ["adUnit"] = "5f3a9c0e7b2d4e61" });
        Clock.Advance(TimeSpan.FromSeconds(view["lengthSeconds"]!.GetValue<int>()));
        var done = Post(null, $"/adnet/v1/views/{view["viewId"]!.GetValue<string>()}/complete", new JsonObject());
        if (done["confirmed"]?.GetValue<bool>() != true) throw new InvalidOperationException("The ad network did not confirm the view: " + done.ToJsonString());
    }

    public JsonNode Get(string ticket, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = Http.Send(request);
        return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The whole game from its start scene in the headless host, its earning layer pointed at a back end (or
/// offline), with every back-end call it sends recorded in order.
/// </summary>
internal sealed class EarnGame : IDisposable
{
    private readonly IDisposable _entered;

    public EarnGame(Uri? backend, string deviceId = "earn-device-0001", DateTimeOffset? now = null, HttpMessageHandler? handler = null,
        Action<PreferenceStore>? prefill = null, ILoginRedirectReceiver? redirects = null, IDeepLinks? links = null,
        Action<GameSettings>? configure = null, FakeTimeProvider? clock = null, PreferenceStore? store = null, string language = "English")
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Clock = clock ?? new FakeTimeProvider(now ?? EarnServer.DefaultStart);
        Device = new FakeDevice(Clock) { DeviceUniqueId = deviceId, SystemLanguage = language };
        var settings = new GameSettings();
        settings.Set(BackendGameController.UrlSetting, backend?.ToString() ?? "");
        configure?.Invoke(settings);
        Services = new GameServices(Device, new SystemRandomSource(7), settings)
        {
            LoginRedirects = redirects ?? NoLoginRedirectReceiver.Instance,
            DeepLinks = links ?? NoDeepLinks.Instance,
        };
        Host = new HeadlessHost(store, Clock) { ClockFollowsFrames = true };
        if (handler != null) Host.HttpHandler = handler;
        _entered = Host.Enter();
        prefill?.Invoke(Host.Prefs);
        GameScenes.Install(Services, null, loadStart: false);
        Scene.Load(GameScenes.StartSceneName);
        Controller.Client.Sent += (path, body) => Sent.Add((path, body));
    }

    public HeadlessHost Host { get; }
    public FakeTimeProvider Clock { get; }
    public FakeDevice Device { get; }
    public GameServices Services { get; }

    /// <summary>Every back-end call sent, as (path, body).</summary>
    public List<(string Path, string? Body)> Sent { get; } = new();

    public BackendGameController Controller =>
        BackendGameController.Instance ?? Scene.FindObjectOfType<BackendGameController>(true)
        ?? throw new InvalidOperationException("The start scene has no earning controller.");

    /// <summary>Function calls sent so far, by name, in order.</summary>
    public List<string> Functions() => Sent.Where(s => s.Path.StartsWith("functions/", StringComparison.Ordinal)).Select(s => s.Path["functions/".Length..]).ToList();

    public bool StepUntil(Func<bool> condition, float seconds = 15) => Host.StepUntil(condition, seconds);

    /// <summary>
    /// The farm has replaced the start scene: its components exist a few frames earlier, while it takes over
    /// behind the loading bar, but it answers taps and shows its dialogs only from now on.
    /// </summary>
    public bool FarmOnScreen => Tillora.Game.Farm.ManagerGame.ins != null
                                && Host.Context.LoadedScenes.All(s => s.Name != Tillora.Game.Scenes.GameScenes.StartSceneName);

    /// <summary>Steps until every call is answered and no answer waits for a frame.</summary>
    public void Settle()
    {
        Assert.True(Host.StepUntil(() => MainThread.Queue.Count == 0 && WebRequest.InFlight == 0, 20), "The back-end calls settle");
        Host.StepFrames(2);
    }

    /// <summary>Logs in and waits until the scheduled second token read has been answered.</summary>
    public EarnGame LoggedIn()
    {
        Assert.True(StepUntil(() => Controller.IsLoggedIn), "The game logs in to the back end");
        Host.StepSeconds(3.2f);
        Settle();
        return this;
    }

    /// <summary>The farm's lifetime harvest counter set to <paramref name="coins"/>, once the farm scene runs (a test's set-up).</summary>
    public void SetHarvested(long coins)
    {
        Assert.True(StepUntil(() => FarmOnScreen, 10), "The farm scene starts");
        var session = Tillora.Game.Farm.FarmSession.Current;
        session.State.HarvestedCoins = coins;
        session.Save();
    }

    /// <summary>Taps the farm header's Earn button; <paramref name="dismissWelcome"/> also closes the earn-sats welcome.</summary>
    public void OpenOverlay(bool dismissWelcome = false)
    {
        Host.StepUntil(() => Host.TryFind("btnEarn")?.ActiveInHierarchy == true, 10);
        Host.Tap("btnEarn");
        Host.StepFrames(2);
        Assert.True(IsActive("EarnScreens"), "The Earn button opens the earning screens (nothing covers it)");
        if (dismissWelcome && IsActive("EarnSatPanel"))
            Host.Tap("btnStart");
    }

    public string TextOf(string path) => Host.TextOf(path);

    public bool IsActive(string path) => Host.IsActive(path);

    public void Dispose()
    {
        _entered.Dispose();
        Host.Dispose();
    }

    /// <summary>The JSON argument a recorded function call sent.</summary>
    public static JsonNode? ArgumentOf(string? body) => body == null ? null : JsonNode.Parse(body)?["argument"];
}
