using System.Globalization;
using System.Text.Json;
using Tillora.Contracts.Ads;
using Tillora.Engine;

namespace Tillora.Game.Platform.Ads;

/// <summary>
/// The local ad network: adverts played as an in-game overlay (<see cref="AdOverlay"/>). Loading is
/// local (it fails when the network cannot be reached, and at <see cref="FailRate"/>); showing a
/// full-screen advert asks the network's serving side to start a view (<c>POST adnet/v1/views</c>), and
/// once the advert has played its full length the view is completed, on which the network confirms it
/// to the back end server-to-server. A rewarded advert pays (<see cref="RewardReceived"/>) only when it
/// was watched to its end; closing it early hides it without a reward.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly AdOverlay _overlay;
    private readonly Func<Uri?> _baseAddress;
    private readonly Func<string> _playerId;
    private readonly Func<string?> _ticket;
    private readonly Func<bool> _reachable;
    private readonly IRandomSource _random;
    private readonly Dictionary<string, AdFormat> _ready = new(StringComparer.Ordinal);
    private bool _starting;
    private readonly Dictionary<string, AdFormat> _views = new(StringComparer.Ordinal);
    private readonly HashSet<string> _viewsShown = new(StringComparer.Ordinal);
    private string _sdkKey = "";

    /// <param name="overlay">Where adverts are drawn.</param>
    /// <param name="baseAddress">The network's serving side (the back end's address in embedded mode); null: unreachable.</param>
    /// <param name="playerId">The public id of the player shown the adverts.</param>
    /// <param name="reachable">Whether the device has a network.</param>
    /// <param name="ticket">The player's session ticket, sent when a view is started (the network starts views only for the player whose ticket asks).</param>
    public LocalAdNetwork(AdOverlay overlay, Func<Uri?> baseAddress, Func<string> playerId, Func<bool> reachable, IRandomSource random,
        Func<string?>? ticket = null)
    {
        _ticket = ticket ?? (() => null);
        _overlay = overlay;
        _baseAddress = baseAddress;
        _playerId = playerId;
        _reachable = reachable;
        _random = random;
    }

    /// <summary>The share of loads that fail with "no fill" (0 to 1).</summary>
    public float FailRate { get; set; }

    /// <summary>How long a view start or completion may take before it counts as failed.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public event Action? Initialized;
    public event Action<string>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string>? Displayed;
    public event Action<string, AdError>? DisplayFailed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    public event Action<string, AdReward>? RewardReceived;
    public event Action<string, AdRevenue>? RevenuePaid;

    public bool IsInitialized { get; private set; }

    /// <summary>The key set by the game (the local network serves any key).</summary>
    public string SdkKey => _sdkKey;

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    public void Initialize() => MainThread.Post(() =>
    {
        if (IsInitialized) return;
        IsInitialized = true;
        WarmUpViewMessages();
        Initialized?.Invoke();
    });

    // The serializer builds a message type's reading and writing code the first time it meets the type: done
    // here, at the start, rather than in the frame the first full-screen advert opens, a minute into the game.
    private static void WarmUpViewMessages()
    {
        JsonSerializer.Serialize(new StartAdViewRequest { PlayerId = "", AdUnit = "" }, Json);
        JsonSerializer.Deserialize<AdViewStarted>("{}", Json);
    }

    // A unit that keeps failing is loaded again every few seconds for as long as the game runs: each unit's load
    // is bound once, and the failures it reports are the same few answers.
    private static readonly AdError UnconfiguredUnit = new(AdError.UnknownUnit, "The ad unit is not configured.");
    private static readonly AdError Unreachable = new(AdError.NoConnection, "The ad network cannot be reached.");
    private static readonly AdError NothingToGive = new(AdError.NoFill, "The ad network had no advert to give.");
    private readonly Dictionary<string, (AdFormat Format, Action Run)> _loads = new(StringComparer.Ordinal);

    public void Load(AdFormat format, string adUnitId)
    {
        if (!_loads.TryGetValue(adUnitId, out var load) || load.Format != format)
        {
            load = (format, Bind(format, adUnitId));
            _loads[adUnitId] = load;
        }
        MainThread.Post(load.Run);
    }

    // Apart from Load: a lambda there would capture its parameters on every call, also when the bound call is reused.
    private Action Bind(AdFormat format, string adUnitId) => () => Complete(format, adUnitId);

    private void Complete(AdFormat format, string adUnitId)
    {
        if (!IsAdUnitId(adUnitId))
        {
            LoadFailed?.Invoke(adUnitId, UnconfiguredUnit);
            return;
        }
        if (!CanReach())
        {
            LoadFailed?.Invoke(adUnitId, Unreachable);
            return;
        }
        if (FailRate > 0 && _random.Range(0f, 1f) < FailRate)
        {
            LoadFailed?.Invoke(adUnitId, NothingToGive);
            return;
        }
        _ready[adUnitId] = format;
        if (_viewsShown.Contains(adUnitId))
            _overlay.SetStripVisible(adUnitId, true);
        Loaded?.Invoke(adUnitId);
    }

    public bool IsReady(string adUnitId) => _ready.ContainsKey(adUnitId);

    public void Show(string adUnitId)
    {
        if (!_ready.Remove(adUnitId, out var format))
        {
            MainThread.Post(() => DisplayFailed?.Invoke(adUnitId, new AdError(AdError.NotReady, "No advert of this unit is loaded.")));
            return;
        }
        // One advert at a time: one being started counts as on screen, or a second would replace it unseen.
        if (_overlay.IsPlaying || _starting || !CanReach())
        {
            MainThread.Post(() => DisplayFailed?.Invoke(adUnitId, new AdError(AdError.NoConnection, "The advert cannot be shown now.")));
            return;
        }
        var body = JsonSerializer.Serialize(new StartAdViewRequest { PlayerId = _playerId(), AdUnit = adUnitId }, Json);
        var op = Post("adnet/v1/views", body);
        _starting = true;
        op.Completed += o =>
        {
            _starting = false;
            AdViewStarted? view = null;
            if (o.IsSuccess)
            {
                try { view = JsonSerializer.Deserialize<AdViewStarted>(o.Text, Json); }
                catch (JsonException) { }
            }
            if (view == null || view.ViewId.Length == 0)
            {
                Log.Warning($"The ad network did not start a view of {adUnitId}: {(o.IsSuccess ? "unreadable answer" : o.ResponseCode.ToString(CultureInfo.InvariantCulture))}.");
                DisplayFailed?.Invoke(adUnitId, new AdError(o.ResponseCode == 0 ? AdError.NoConnection : AdError.ViewRefused, "The ad network did not start the view."));
                return;
            }
            Play(adUnitId, format, view);
        };
    }

    public void CreateView(AdFormat format, string adUnitId, AdViewPosition position)
    {
        _views[adUnitId] = format;
        _overlay.CreateStrip(adUnitId, format, position);
        Load(format, adUnitId);
    }

    public void SetViewBackground(string adUnitId, Color color) => _overlay.SetStripBackground(adUnitId, color);

    // A view asked to show is drawn once it has an advert: never an empty strip for a unit that failed to load.
    public void ShowView(string adUnitId)
    {
        if (!_views.ContainsKey(adUnitId)) return;
        _viewsShown.Add(adUnitId);
        _overlay.SetStripVisible(adUnitId, _ready.ContainsKey(adUnitId));
    }

    public void HideView(string adUnitId)
    {
        _viewsShown.Remove(adUnitId);
        if (_views.ContainsKey(adUnitId)) _overlay.SetStripVisible(adUnitId, false);
    }

    private void Play(string adUnitId, AdFormat format, AdViewStarted view)
    {
        bool rewarded = format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        WebOperation? completion = null;
        _overlay.Play(new AdPlayback(adUnitId, rewarded, Math.Max(1, view.LengthSeconds),
            OnWatched: () =>
            {
                completion = Post("adnet/v1/views/" + Uri.EscapeDataString(view.ViewId) + "/complete", "{}");
                completion.Completed += c =>
                {
                    if (!c.IsSuccess)
                        Log.Warning($"The ad network did not confirm the view of {adUnitId} ({c.ResponseCode.ToString(CultureInfo.InvariantCulture)}).");
                };
                if (rewarded)
                    RewardReceived?.Invoke(adUnitId, new AdReward("reward", 1));
            },
            OnClicked: () => Clicked?.Invoke(adUnitId),
            OnClosed: () =>
            {
                // The back end learns of a completed view from the network; say "hidden" once it has.
                if (completion is { IsDone: false } pending)
                    pending.Completed += _ => Hidden?.Invoke(adUnitId);
                else
                    Hidden?.Invoke(adUnitId);
            }));
        Displayed?.Invoke(adUnitId);
        RevenuePaid?.Invoke(adUnitId, new AdRevenue("local", 0, format.ToString()));
    }

    private bool CanReach() => _reachable() && _baseAddress() != null;

    private WebOperation Post(string path, string body)
    {
        var address = _baseAddress() ?? throw new InvalidOperationException("The ad network has no address.");
        return WebRequest.Send(new WebRequestMessage
        {
            Method = "POST",
            Url = new Uri(address, path).ToString(),
            Body = body,
            Timeout = Timeout,
            Headers = Headers(),
        });
    }

    private Dictionary<string, string> Headers()
    {
        var headers = new Dictionary<string, string> { ["Accept"] = "application/json" };
        if (_ticket() is { Length: > 0 } ticket)
            headers["Authorization"] = "Bearer " + ticket;
        return headers;
    }

    /// <summary>Ad unit ids are 16 lower-case hexadecimal digits; a placeholder is none.</summary>
    public static bool IsAdUnitId(string id)
    {
        if (id.Length != 16) return false;
        foreach (var c in id)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
