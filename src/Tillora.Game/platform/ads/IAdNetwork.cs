namespace Tillora.Game.Platform.Ads;

/// <summary>The kinds of advert an ad network serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
    Banner,
    MRec,
}

/// <summary>Why an advert did not load or show: the network's numeric code and a sentence.</summary>
public sealed record AdError(int Code, string Message)
{
    /// <summary>The device has no network, or the ad network cannot be reached.</summary>
    public const int NoConnection = -1009;

    /// <summary>The network had no advert to give (it may have one later).</summary>
    public const int NoFill = 204;

    /// <summary>The ad unit is not one the network serves.</summary>
    public const int UnknownUnit = -5200;

    /// <summary>Show was asked for an advert that is not loaded.</summary>
    public const int NotReady = -23;

    /// <summary>The network refused to start the view.</summary>
    public const int ViewRefused = -5601;
}

/// <summary>What a rewarded advert pays by the network's own account (the back end decides what is credited).</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>The revenue the network reports for a shown advert.</summary>
public sealed record AdRevenue(string NetworkName, double Revenue, string Placement);

/// <summary>Where a banner or MREC strip sits.</summary>
public enum AdViewPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>
/// An ad mediation SDK as the game drives it: initialise with a key, load, test and show full-screen
/// adverts by ad unit, create, show and hide banner and MREC strips, and the events of each advert.
/// Every event is raised on the main thread, after the call that caused it has returned.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Raised once after <see cref="Initialize"/> succeeded.</summary>
    event Action? Initialized;

    event Action<string>? Loaded;
    event Action<string, AdError>? LoadFailed;
    event Action<string>? Displayed;
    event Action<string, AdError>? DisplayFailed;
    event Action<string>? Clicked;
    event Action<string>? Hidden;
    event Action<string, AdReward>? RewardReceived;
    event Action<string, AdRevenue>? RevenuePaid;

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);

    void Initialize();

    /// <summary>Loads one advert of <paramref name="format"/> for <paramref name="adUnitId"/>.</summary>
    void Load(AdFormat format, string adUnitId);

    bool IsReady(string adUnitId);

    /// <summary>Shows the loaded advert of the unit full-screen; <see cref="DisplayFailed"/> when it cannot.</summary>
    void Show(string adUnitId);

    /// <summary>Creates a banner or MREC strip for the unit (hidden) and loads it.</summary>
    void CreateView(AdFormat format, string adUnitId, AdViewPosition position);

    void SetViewBackground(string adUnitId, Engine.Color color);

    void ShowView(string adUnitId);

    void HideView(string adUnitId);
}
