using System.Collections;
using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;
using Tillora.Game.Platform.Ads;

namespace Tillora.Game.Earn.Ads;

/// <summary>
/// The advert controller for the whole run: initialises the ad network, keeps one advert of each kind
/// loaded (a failed load is tried again after 2^min(6, n) s), shows an interstitial 60 s after the start
/// and then every 90 s of real time (a paused game does not stop it), shows rewarded adverts on request
/// and the app-open advert when the loading bar completes. The token of an interstitial is the back
/// end's to credit, from the network's confirmation of the view: once the advert has been shown and
/// closed, the controller asks the back end for it. A second controller made by a scene reload removes
/// itself.
/// </summary>
public sealed class HomeScreen : Component, IRewardedAdverts
{
    public const string KeyNoAds = "noads";
    public const string KeyRemoveAds = "RemoveAds";
    public const string KeyNoBanner = "Noads";
    public const string KeyRewardCallback = "RewardCallback";

    /// <summary>Game settings read at start.</summary>
    public const string SdkKeySetting = "Ads:SdkKey";
    public const string FailRateSetting = "Ads:FailRate";
    public const string NetworkUrlSetting = "Ads:NetworkUrl";
    public const string InterstitialUnitSetting = "Ads:InterstitialUnit";
    public const string RewardedUnitSetting = "Ads:RewardedUnit";
    public const string BannerUnitSetting = "Ads:BannerUnit";
    public const string AppOpenUnitSetting = "Ads:AppOpenUnit";
    public const string MRecUnitSetting = "Ads:MRecUnit";
    public const string FirstInterstitialSetting = "Ads:FirstInterstitialSeconds";
    public const string InterstitialEverySetting = "Ads:InterstitialSeconds";

    public static HomeScreen? instance => PerHost.Get<HomeScreen>();

    public string AdSdkKey = "";
    public string InterstitialAdUnitId = "5f3a9c0e7b2d4e61";
    public string RewardedAdUnitId = "8c1d2e3f4a5b6c7d";
    public string RewardedInterstitialAdUnitId = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";
    public string BannerAdUnitId = "b4a9e2c71d3f6058";
    public string MRecAdUnitId = "ENTER_MREC_AD_UNIT_ID_HERE";

    /// <summary>The app-open unit; not configured unless a setting names one.</summary>
    public string AppOpenAdUnitId = "ENTER_APP_OPEN_AD_UNIT_ID_HERE";

    public bool isMRecShowing;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;

    /// <summary>Real seconds before the first interstitial, and between two.</summary>
    public float firstInterstitialSeconds = 60, interstitialSeconds = 90;

    /// <summary>The overlay the local ad network draws on (set by the builder).</summary>
    public AdOverlay? overlay;

    private const float PlacementSeconds = 0.2f;
    private const AdViewPosition ViewPosition = AdViewPosition.BottomCenter;

    private IAdNetwork? _sdk;
    private readonly AdViewCover _cover = new();
    private bool _bannerWanted, _mrecWanted, _bannerOn, _mrecOn;
    private double _nextPlacement;
    private string? _fullScreenUnit;
    private readonly HashSet<string> _reportedUnconfigured = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), string> _failureLines = new();
    private WaitSeconds? _interstitialWait;
    private bool _duplicate;
    private bool _interstitialShown;
    private Action? _pendingReward;
    private bool _paused;
    private float _scaleBefore = 1, _volumeBefore = 1;

    /// <summary>The ad network in use: the local one, unless the host set another (as its <see cref="IAdNetwork"/>) before the start.</summary>
    public IAdNetwork? Sdk => _sdk;

    /// <summary>Interstitials shown and closed so far, each followed by a credit request.</summary>
    public int InterstitialsCompleted { get; private set; }

    /// <summary>The wait, in seconds, before the next load after the <paramref name="failures"/>-th failure in a row.</summary>
    public static float RetryDelaySeconds(int failures) => MathF.Pow(2, Math.Min(6, failures));

    protected override void OnCreate()
    {
        if (!PerHost.Claim(this))
        {
            _duplicate = true;
            SceneObject.Destroy(Object.Root);
            return;
        }
        RewardedAdverts.Current = this;
        Object.Root.KeepAcrossScenes();
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        PerHost.Release(this);
        RewardedAdverts.Current = null;
    }

    protected override void OnStart()
    {
        if (_duplicate) return;
        var settings = EarnSettings.Current;
        AdSdkKey = settings.Get(SdkKeySetting, AdSdkKey);
        InterstitialAdUnitId = settings.Get(InterstitialUnitSetting, InterstitialAdUnitId);
        RewardedAdUnitId = settings.Get(RewardedUnitSetting, RewardedAdUnitId);
        BannerAdUnitId = settings.Get(BannerUnitSetting, BannerAdUnitId);
        AppOpenAdUnitId = settings.Get(AppOpenUnitSetting, AppOpenAdUnitId);
        MRecAdUnitId = settings.Get(MRecUnitSetting, MRecAdUnitId);
        firstInterstitialSeconds = settings.GetFloat(FirstInterstitialSetting, firstInterstitialSeconds);
        interstitialSeconds = settings.GetFloat(InterstitialEverySetting, interstitialSeconds);
        _sdk ??= PerHost.Get<IAdNetwork>();
        if (_sdk == null && overlay != null)
        {
            var networkUrl = settings.Get(NetworkUrlSetting);
            Uri? fixedAddress = Uri.TryCreate(networkUrl, UriKind.Absolute, out var u) ? u : null;
            _sdk = new LocalAdNetwork(overlay,
                () => fixedAddress ?? BackendGameController.Instance?.Client.BaseAddress,
                () => BackendGameController.Instance?.Client.PlayerId ?? "",
                IsReachable,
                GameServices.HasCurrent ? GameServices.Current.Random : new SystemRandomSource(),
                // The ticket goes only to the back end's own network, never to a network elsewhere.
                () => fixedAddress is null || fixedAddress.GetLeftPart(UriPartial.Authority) == BackendGameController.Instance?.Client.BaseAddress?.GetLeftPart(UriPartial.Authority)
                    ? BackendGameController.Instance?.Client.Ticket
                    : null)
            {
                FailRate = Math.Clamp(settings.GetFloat(FailRateSetting), 0, 1),
            };
        }
        // No advert is on screen at start, so no reward can be pending from an earlier run.
        if (Prefs.GetInt(KeyRewardCallback) != 0)
            Prefs.SetInt(KeyRewardCallback, 0);
        if (_sdk == null) return;
        _sdk.Initialized += OnSdkInitialized;
        _sdk.Loaded += OnLoaded;
        _sdk.LoadFailed += OnLoadFailed;
        _sdk.Displayed += OnDisplayed;
        _sdk.DisplayFailed += OnDisplayFailed;
        _sdk.Clicked += OnClicked;
        _sdk.Hidden += OnHidden;
        _sdk.RewardReceived += OnRewardReceived;
        _sdk.RevenuePaid += OnRevenuePaid;
        _sdk.SetSdkKey(AdSdkKey);
        _sdk.Initialize();
        StartRoutine(InterstitialSchedule());
    }

    private static bool IsReachable() => GameServices.HasCurrent && GameServices.Current.Device.IsReachable;

    private IEnumerator InterstitialSchedule()
    {
        yield return Wait.RealSeconds(firstInterstitialSeconds);
        while (true)
        {
            ShowInterstitial();
            yield return Wait.RealSeconds(ref _interstitialWait, interstitialSeconds);
        }
    }

    private void OnSdkInitialized()
    {
        Log.Info("Ad network initialised.");
        LoadInterstitial();
        LoadRewardedAd();
        LoadRewardedInterstitialAd();
        _sdk!.CreateView(AdFormat.Banner, BannerAdUnitId, ViewPosition);
        _sdk.SetViewBackground(BannerAdUnitId, Color.Clear);
        _sdk.CreateView(AdFormat.MRec, MRecAdUnitId, ViewPosition);
        _sdk.Load(AdFormat.AppOpen, AppOpenAdUnitId);
    }

    // ---- loading ----

    public void LoadInterstitial() => _sdk?.Load(AdFormat.Interstitial, InterstitialAdUnitId);

    public void LoadRewardedAd() => _sdk?.Load(AdFormat.Rewarded, RewardedAdUnitId);

    public void LoadRewardedInterstitialAd() => _sdk?.Load(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId);

    private void LoadAppOpen() => _sdk?.Load(AdFormat.AppOpen, AppOpenAdUnitId);

    private void OnLoaded(string unit)
    {
        if (unit == InterstitialAdUnitId) { Log.Info("Interstitial loaded"); interstitialRetryAttempt = 0; }
        else if (unit == RewardedAdUnitId) { Log.Info("Rewarded ad loaded"); rewardedRetryAttempt = 0; }
        else if (unit == RewardedInterstitialAdUnitId) { Log.Info("Rewarded interstitial ad loaded"); rewardedInterstitialRetryAttempt = 0; }
        else if (unit == BannerAdUnitId) Log.Info("Banner ad loaded");
        else if (unit == MRecAdUnitId) Log.Info("MRec ad loaded");
    }

    // The retries are bound once: an offline game retries for as long as it runs and allocates nothing for it.
    private Action? _retryInterstitial, _retryRewarded, _retryRewardedInterstitial;

    private void OnLoadFailed(string unit, AdError error)
    {
        if (unit == InterstitialAdUnitId)
        {
            interstitialRetryAttempt++;
            Schedule(_retryInterstitial ??= LoadInterstitial, RetryDelaySeconds(interstitialRetryAttempt));
            LogLoadFailure(unit, "Interstitial failed to load with error code: ", error);
        }
        else if (unit == RewardedAdUnitId)
        {
            rewardedRetryAttempt++;
            Schedule(_retryRewarded ??= LoadRewardedAd, RetryDelaySeconds(rewardedRetryAttempt));
            LogLoadFailure(unit, "Rewarded ad failed to load with error code: ", error);
        }
        else if (unit == RewardedInterstitialAdUnitId)
        {
            rewardedInterstitialRetryAttempt++;
            Schedule(_retryRewardedInterstitial ??= LoadRewardedInterstitialAd, RetryDelaySeconds(rewardedInterstitialRetryAttempt));
            LogLoadFailure(unit, "Rewarded interstitial ad failed to load with error code: ", error);
        }
        else if (unit == BannerAdUnitId) LogLoadFailure(unit, "Banner ad failed to load with error code: ", error);
        else if (unit == MRecAdUnitId) LogLoadFailure(unit, "MRec ad failed to load with error code: ", error);
        else if (unit == AppOpenAdUnitId) LogLoadFailure(unit, "App open ad failed to load with error code: ", error);
    }

    // A unit that is not configured fails every retry the same way: the log says so once, not every few seconds.
    private void LogLoadFailure(string unit, string text, AdError error)
    {
        if (error.Code == AdError.UnknownUnit && !_reportedUnconfigured.Add(unit))
            return;
        // The same unit fails the same way every retry: its line is made once.
        if (!_failureLines.TryGetValue((text, error.Code), out var line))
        {
            line = text + error.Code.ToString(CultureInfo.InvariantCulture);
            _failureLines[(text, error.Code)] = line;
        }
        Log.Info(line);
    }

    // ---- showing ----

    /// <summary>The repeating interstitial: shown when the network is reachable, adverts are on and one is ready.</summary>
    public void ShowInterstitial()
    {
        if (!IsReachable() || Prefs.GetInt(KeyNoAds) == 1 || Prefs.GetInt(KeyRemoveAds) == 1 || _sdk == null)
            return;
        if (!_sdk.IsReady(InterstitialAdUnitId) || !IsReachable())
            return;
        _interstitialShown = false;
        _sdk.Show(InterstitialAdUnitId);
    }

    /// <summary>Shows a rewarded advert for the reward-video dialog or the wheel; false when none can be shown.</summary>
    public bool ShowRewardedAd(Action? onReward = null)
    {
        if (!IsReachable() || Prefs.GetInt(KeyRemoveAds) == 1 || _sdk == null || !_sdk.IsReady(RewardedAdUnitId) || !IsReachable())
            return false;
        _pendingReward = onReward;
        _sdk.Show(RewardedAdUnitId);
        return true;
    }

    public void ShowRewardedAd() => ShowRewardedAd(null);

    /// <summary>Asked by the loading bar when it completes.</summary>
    public void ShowOpenAd()
    {
        if (_sdk == null) return;
        if (_sdk.IsReady(AppOpenAdUnitId)) _sdk.Show(AppOpenAdUnitId);
        else LoadAppOpen();
    }

    /// <summary>
    /// Asks for the banner at the bottom centre. It is on screen whenever it has an advert and covers nothing:
    /// not while a full-screen advert is up, nor over a control the player can press (a dialog's buttons, the
    /// farm's button bar), nor under the MREC.
    /// </summary>
    public void ShowBanner()
    {
        if (Prefs.GetInt(KeyNoBanner) == 2) return;
        Log.Info("Show Banner");
        _bannerWanted = true;
        PlaceViews();
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        PlaceViews();
    }

    /// <summary>Asks for the MREC at the bottom centre, or lets it go; on screen by the same rule as the banner.</summary>
    public void ToggleMRecVisibility()
    {
        _mrecWanted = !isMRecShowing;
        isMRecShowing = !isMRecShowing;
        PlaceViews();
    }

    /// <summary>True while the banner strip is on screen (as far as this controller decides).</summary>
    public bool BannerOnScreen => _bannerOn;

    /// <summary>True while the MREC strip is on screen (as far as this controller decides).</summary>
    public bool MRecOnScreen => _mrecOn;

    protected override void OnFrame()
    {
        // The screen under the strips changes as dialogs open and close; a few looks a second are enough.
        if ((_bannerWanted || _mrecWanted) && Time.RealNow >= _nextPlacement)
            PlaceViews();
    }

    private void PlaceViews()
    {
        _nextPlacement = Time.RealNow + PlacementSeconds;
        if (_sdk == null) return;
        bool clear = _fullScreenUnit == null;
        bool mrec = _mrecWanted && clear && _sdk.IsReady(MRecAdUnitId)
            && !_cover.CoversControls(AdOverlayScene.StripRect(AdFormat.MRec, ViewPosition), AdOverlayScene.CanvasSortOrder);
        bool banner = _bannerWanted && clear && !mrec
            && !_cover.CoversControls(AdOverlayScene.StripRect(AdFormat.Banner, ViewPosition), AdOverlayScene.CanvasSortOrder);
        if (mrec != _mrecOn)
        {
            _mrecOn = mrec;
            if (mrec) _sdk.ShowView(MRecAdUnitId); else _sdk.HideView(MRecAdUnitId);
        }
        if (banner != _bannerOn)
        {
            _bannerOn = banner;
            if (banner) _sdk.ShowView(BannerAdUnitId); else _sdk.HideView(BannerAdUnitId);
        }
    }

    // ---- advert events ----

    // A full-screen advert on screen hides the strips until it is gone.
    private void FullScreen(string unit, bool up)
    {
        if (unit == BannerAdUnitId || unit == MRecAdUnitId) return;
        if (up) _fullScreenUnit = unit;
        else if (_fullScreenUnit == unit) _fullScreenUnit = null;
        else return;
        PlaceViews();
    }

    private void OnDisplayed(string unit)
    {
        FullScreen(unit, up: true);
        if (unit == InterstitialAdUnitId) _interstitialShown = true;
        else if (unit == RewardedAdUnitId)
        {
            PauseForAdvert();
            Log.Info("Rewarded ad displayed");
        }
        else if (unit == RewardedInterstitialAdUnitId) Log.Info("Rewarded interstitial ad displayed");
    }

    private void OnDisplayFailed(string unit, AdError error)
    {
        FullScreen(unit, up: false);
        if (unit == InterstitialAdUnitId)
        {
            Log.Info("Interstitial failed to display with error code: " + error.Code);
            LoadInterstitial();
        }
        else if (unit == RewardedAdUnitId)
        {
            Log.Info("Rewarded ad failed to display with error code: " + error.Code);
            ClearPendingReward();
            ResumeAfterAdvert();
            LoadRewardedAd();
        }
        else if (unit == RewardedInterstitialAdUnitId) LoadRewardedInterstitialAd();
        else if (unit == AppOpenAdUnitId) Log.Info("App open ad failed to display with error code: " + error.Code);
    }

    private void OnClicked(string unit)
    {
        if (unit == RewardedAdUnitId) Log.Info("Rewarded ad clicked");
        else if (unit == RewardedInterstitialAdUnitId) Log.Info("Rewarded interstitial ad clicked");
        else if (unit == BannerAdUnitId) Log.Info("Banner ad clicked");
    }

    private void OnHidden(string unit)
    {
        FullScreen(unit, up: false);
        if (unit == InterstitialAdUnitId)
        {
            Log.Info("Interstitial dismissed");
            LoadInterstitial();
            if (_interstitialShown)
            {
                _interstitialShown = false;
                InterstitialsCompleted++;
                // The back end credits the token from the network's confirmation; this only asks for it.
                BackendGameController.Instance?.UpdateBalance("VRL", 1, "On interstitial");
            }
        }
        else if (unit == RewardedAdUnitId)
        {
            ResumeAfterAdvert();
            Log.Info("Rewarded ad dismissed");
            ClearPendingReward();
            LoadRewardedAd();
        }
        else if (unit == RewardedInterstitialAdUnitId) LoadRewardedInterstitialAd();
        else if (unit == AppOpenAdUnitId) LoadAppOpen();
    }

    private void OnRewardReceived(string unit, AdReward reward)
    {
        if (unit == RewardedInterstitialAdUnitId)
        {
            Log.Info("Rewarded interstitial ad received reward");
            return;
        }
        if (unit != RewardedAdUnitId) return;
        ResumeAfterAdvert();
        Log.Info("Rewarded ad received reward");
        var hook = _pendingReward;
        _pendingReward = null;
        hook?.Invoke();
        if (Prefs.GetInt(KeyRewardCallback) == 1)
        {
            Prefs.SetInt(KeyRewardCallback, 0);
            RewardedAdverts.FarmReward?.Invoke();
        }
    }

    private void OnRevenuePaid(string unit, AdRevenue revenue)
    {
        if (unit == InterstitialAdUnitId) Log.Info("Interstitial revenue paid");
        else if (unit == RewardedAdUnitId) Log.Info("Rewarded ad revenue paid");
        else if (unit == RewardedInterstitialAdUnitId) Log.Info("Rewarded interstitial ad revenue paid");
    }

    // A reward belongs to the advert it was asked for: a later advert for another feature pays none of it.
    private void ClearPendingReward()
    {
        _pendingReward = null;
        if (Prefs.GetInt(KeyRewardCallback) != 0)
            Prefs.SetInt(KeyRewardCallback, 0);
    }

    private void PauseForAdvert()
    {
        if (_paused) return;
        _paused = true;
        _scaleBefore = Time.Scale;
        _volumeBefore = Audio.MasterVolume;
        Time.Scale = 0;
        Audio.MasterVolume = 0;
    }

    private void ResumeAfterAdvert()
    {
        if (!_paused) return;
        _paused = false;
        Time.Scale = _scaleBefore == 0 ? 1 : _scaleBefore;
        Audio.MasterVolume = _volumeBefore;
    }
}
