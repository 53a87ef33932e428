/*
 * Drives the adverts of HomeScreen through a running game: load retries and their log lines, the
 * bottom strips, interstitial and rewarded payouts, and the loading bar. Tests about loading put a
 * ScriptedAdNetwork into the PerHost slot through prefill, so that HomeScreen finds it when it
 * starts. Tests about showing and paying use the game's own advert screen with an EarnServer. That
 * server has its own clock, which a test must move past an advert's length as well as stepping the
 * game's frames.
 */
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Ads;
using Tillora.Game.Farm;
using Tillora.Game.Features.Video;
using Tillora.Game.Platform.Ads;

namespace Tillora.Game.Tests.Earn.Ads;

/// <summary>An ad network that records the loads and answers each one as told.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// Holds the game time of the request, not of the answer, so the gap between two loads of a
    /// unit is the back-off plus the frames the answer and the retry take.
    /// </summary>
    public List<(string Unit, double At)> Loads { get; } = new();
    public Func<string, bool> Fails { get; set; } = _ => true;

    /// <summary>The error code of a failed load: a unit that is no ad unit id fails as not configured.</summary>
    public Func<string, int> ErrorCode { get; set; } = unit => LocalAdNetwork.IsAdUnitId(unit) ? AdError.NoFill : AdError.UnknownUnit;

    public event Action? Initialized;
    public event Action<string>? Loaded;
    public event Action<string, AdError>? LoadFailed;
#pragma warning disable CS0067 // the scripted network never shows an advert
    public event Action<string>? Displayed;
    public event Action<string, AdError>? DisplayFailed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    public event Action<string, AdReward>? RewardReceived;
    public event Action<string, AdRevenue>? RevenuePaid;
#pragma warning restore CS0067

    public bool IsInitialized { get; private set; }
    public void SetSdkKey(string sdkKey) { }
    /// <summary>
    /// Completion is posted, so it arrives after Initialize has returned, and IsInitialized is
    /// already true when the listeners run.
    /// </summary>
    public void Initialize() => MainThread.Post(() => { IsInitialized = true; Initialized?.Invoke(); });

    public void Load(AdFormat format, string adUnitId)
    {
        Loads.Add((adUnitId, Tillora.Engine.Time.Now));
        // The outcome is fixed when the load is requested; changing Fails later affects just the
        // loads that follow.
        bool fail = Fails(adUnitId);
        // The answer is posted, so a caller never gets Loaded or LoadFailed from inside its own
        // Load call.
        MainThread.Post(() =>
        {
            if (fail) LoadFailed?.Invoke(adUnitId, new AdError(ErrorCode(adUnitId), "no fill"));
            else Loaded?.Invoke(adUnitId);
        });
    }

    /// <summary>
    /// Even a successful load never counts as ready, so no advert of this network can come on
    /// screen and disturb the load timings.
    /// </summary>
    public bool IsReady(string adUnitId) => false;
    public void Show(string adUnitId) { }
    public void CreateView(AdFormat format, string adUnitId, AdViewPosition position) { }
    public void SetViewBackground(string adUnitId, Color color) { }
    public void ShowView(string adUnitId) { }
    public void HideView(string adUnitId) { }
}

public class AdvertTests
{
    /// <summary>
    /// Brings the first interstitial on after 8 s and puts the next automatic one 600 s away, so
    /// that later ones in the test come from explicit ShowInterstitial calls.
    /// </summary>
    private static void FastInterstitials(Tillora.Game.Platform.GameSettings s)
    {
        s.Set(HomeScreen.FirstInterstitialSetting, "8");
        s.Set(HomeScreen.InterstitialEverySetting, "600");
    }

    [Fact]
    public void Failed_loads_wait_2_4_8_16_32_64_64_seconds_and_a_success_starts_again_at_2()
    {
        var network = new ScriptedAdNetwork();
        using var game = new EarnGame(null, prefill: _ => PerHost.Set<IAdNetwork>(network));
        var home = HomeScreen.instance!;
        var unit = home.InterstitialAdUnitId;
        // Evaluated afresh at each call, so the StepUntil conditions see loads as they are added.
        List<double> Times() => network.Loads.Where(l => l.Unit == unit).Select(l => l.At).ToList();

        // Eight loads have seven waits between them: 2 + 4 + 8 + 16 + 32 + 64 + 64 = 190 s, which
        // fits the 200 s limit.
        var ok = game.StepUntil(() => Times().Count == 8, 200);
        Assert.True(ok, $"Eight loads of the interstitial in 190 s; {string.Join(", ", network.Loads)} at {Tillora.Engine.Time.Now}");
        var times = Times();
        // Pairs each load with the next one; rounding drops the few frames that the posted answer
        // and the retry add to each wait.
        var waits = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, waits);

        // The eighth load has already failed and its retry is pending, up to 64 s away, hence the
        // limit of 70 s for the ninth.
        network.Fails = _ => false;
        Assert.True(game.StepUntil(() => Times().Count == 9, 70));
        // The load is recorded before its answer is delivered; these frames let Loaded arrive and
        // reset the attempt count.
        game.Host.StepFrames(2);
        Assert.Equal(0, home.interstitialRetryAttempt);
        network.Fails = _ => true;
        var before = Tillora.Engine.Time.Now;
        // A success schedules no retry, so the test asks for the tenth load itself. It fails, and
        // the eleventh must follow 2 s later, not 64 s.
        home.LoadInterstitial();
        Assert.True(game.StepUntil(() => Times().Count == 11, 5), "After a success the next failure waits 2 s again");
        Assert.Equal(2, Math.Round(Times()[^1] - Times()[^2]));
    }

    [Fact]
    public void Load_failures_are_logged_with_their_error_code_and_a_unit_that_is_not_configured_only_once()
    {
        var network = new ScriptedAdNetwork();
        using var game = new EarnGame(null, prefill: _ => PerHost.Set<IAdNetwork>(network));
        var home = HomeScreen.instance!;
        int LoadsOf(string unit) => network.Loads.Count(l => l.Unit == unit);
        // Five loads of a unit need waits of 2 + 4 + 8 + 16 = 30 s, well inside the limit.
        Assert.True(game.StepUntil(() => LoadsOf(home.InterstitialAdUnitId) >= 5 && LoadsOf(home.RewardedInterstitialAdUnitId) >= 5, 100));

        List<string> log = game.Host.LogRing!.Lines();
        // Matches the end of the line, so whatever the log puts in front of the message does not
        // matter, while a code cut short would not match.
        int Lines(string text) => log.Count(l => l.EndsWith(text, StringComparison.Ordinal));
        // At least four lines, not five, because the fifth load may have been requested without
        // its failure having arrived yet.
        Assert.True(Lines("Interstitial failed to load with error code: " + AdError.NoFill) >= 4, "Every failed load of a configured unit is logged, its code in full");
        Assert.True(Lines("Rewarded ad failed to load with error code: " + AdError.NoFill) >= 4);
        // This unit has been loaded at least five times by now, so a count of one shows that the
        // repeats are silenced while the retries go on.
        Assert.Equal(1, Lines("Rewarded interstitial ad failed to load with error code: " + AdError.UnknownUnit));
        Assert.Equal(1, Lines("App open ad failed to load with error code: " + AdError.UnknownUnit));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_banner_and_the_MREC_show_at_the_bottom_only_where_they_cover_no_control_and_no_full_screen_advert(bool mrecConfigured)
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address,
            prefill: p =>
            {
                p.SetInt(ManagerGame.KeyFirstOpen, 1);
                // The banner, the MREC and the rewarded advert still work with this key set, as
                // the steps below show.
                p.SetInt(HomeScreen.KeyNoAds, 1);
            },
            configure: s => { if (mrecConfigured) s.Set(HomeScreen.MRecUnitSetting, "0123456789abcdef"); }).LoggedIn();
        var home = HomeScreen.instance!;
        // ActiveInHierarchy also counts a strip as hidden when one of its parents is inactive.
        bool Strip(string kind, string unit) => game.Host.Find("AdStrips/" + kind + " " + unit).ActiveInHierarchy;
        bool Banner() => Strip("Banner", home.BannerAdUnitId);
        bool MRec() => Strip("MRec", home.MRecAdUnitId);
        // The button may not exist until the farm scene has loaded, hence TryFind and the
        // comparison with true, which treats null as not yet there.
        Assert.True(game.StepUntil(() => game.Host.TryFind("btnSetting")?.ActiveInHierarchy == true, 10));
        game.Host.StepSeconds(0.5f);

        // On the farm the strips would lie over the button bar.
        Assert.False(Banner() || MRec(), "Nothing covers the farm's buttons");
        Assert.False(home.BannerOnScreen);

        // The settings dialog dims the farm: its buttons are out of reach, the dialog's own are above the strips.
        game.Host.Tap("btnSetting");
        game.Host.StepSeconds(0.5f);
        // Exactly one strip shows: with the MREC configured it is the MREC and not the banner,
        // otherwise the banner and not the MREC.
        Assert.Equal(mrecConfigured, MRec());
        Assert.Equal(!mrecConfigured, Banner());
        Assert.False(home.MRecOnScreen && home.BannerOnScreen, "The banner steps aside for the MREC");

        // A full-screen advert hides both until it is gone.
        Assert.True(game.StepUntil(() => home.Sdk!.IsReady(home.RewardedAdUnitId), 5));
        // The reward does not matter here, so its callback is empty; the advert is needed just to
        // cover the screen.
        Assert.True(home.ShowRewardedAd(() => { }));
        Assert.True(game.StepUntil(() => game.IsActive("AdScreen"), 5));
        game.Host.StepFrames(2);
        Assert.False(Banner() || MRec(), "No strip over a full-screen advert");
        game.Host.Tap("btnAdClose");
        game.Settle();
        game.Host.StepSeconds(0.5f);
        Assert.Equal(mrecConfigured, MRec());
        Assert.Equal(!mrecConfigured, Banner());

        game.Host.Tap("dialogsetting/Window/btnClose");
        game.Host.StepSeconds(0.5f);
        Assert.False(Banner() || MRec(), "Back on the farm, the strips give way to the button bar again");
    }

    [Fact]
    public async Task An_interstitial_watched_to_its_end_earns_the_token_the_network_confirmed_and_offline_none_shows()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address, configure: FastInterstitials).LoggedIn();
        var home = HomeScreen.instance!;
        // The 10 s limit leaves 2 s of slack over the configured 8 s.
        Assert.True(game.StepUntil(() => game.IsActive("AdScreen"), 10), "The first interstitial shows 8 s after the start");
        Assert.Equal("Advertisement", game.TextOf("txtAdTitle"));
        // One second is well short of the advert's length, so this close counts as leaving early.
        game.Host.StepSeconds(1);
        game.Host.Tap("btnAdClose");
        game.Settle();
        Assert.Equal(0f, game.Controller.TotalVarel);
        // The log says what the server answered: an advert closed early was confirmed by nobody, so nothing was added.
        Assert.Contains(game.Host.LogRing!.Lines(), l => l.Contains("Nothing added On interstitial: ", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Host.LogRing!.Lines(), l => l.Contains("Varel Added", StringComparison.Ordinal));

        home.ShowInterstitial();
        Assert.True(game.StepUntil(() => game.IsActive("AdScreen"), 5), "The next interstitial was loaded and shows");
        // The server judges by its own clock, so that clock is moved past the advert's length
        // before the game steps the 5.2 s that finish it.
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        game.Host.StepSeconds(5.2f);
        Assert.Equal("Thanks for watching", game.TextOf("txtAdCountdown"));
        game.Host.Tap("btnAdClose");
        game.Settle();
        Assert.False(game.IsActive("AdScreen"));
        // Counts both adverts, including the one closed early, so this number says nothing about
        // tokens earned.
        Assert.Equal(2, home.InterstitialsCompleted);
        // Last picks the request of the advert just watched, in case earlier ones were sent to the
        // same function.
        var ask = EarnGame.ArgumentOf(game.Sent.Last(s => s.Path == "functions/UpdateBalance").Body)!;
        Assert.Equal("On interstitial", ask["type"]!.GetValue<string>());
        Assert.Equal(1f, game.Controller.TotalVarel);
        Assert.Contains(game.Host.LogRing!.Lines(), l => l.EndsWith("Varel Added On interstitial; the server answered: 1", StringComparison.Ordinal));

        game.Device.IsReachable = false;
        // Empties the record so that the check below sees just what is sent while offline.
        game.Sent.Clear();
        home.ShowInterstitial();
        // Longer than the 5 s in which an advert was expected to appear above, so a late one would
        // be caught.
        game.Host.StepSeconds(7);
        Assert.False(game.IsActive("AdScreen"), "Offline, no interstitial shows");
        Assert.DoesNotContain("UpdateBalance", game.Functions());
        Assert.Equal(1f, game.Controller.TotalVarel);
    }

    [Fact]
    public async Task A_rewarded_advert_pauses_and_mutes_the_game_and_pays_only_the_reward_it_was_shown_for()
    {
        await using var server = EarnServer.Start();
        // The repeating interstitial stays off: on a slow machine the game time spent waiting for answers would
        // bring it on screen between the adverts this test shows.
        using var game = new EarnGame(server.Address, prefill: p =>
        {
            p.SetInt(ManagerGame.KeyFirstOpen, 1);
            p.SetInt(HomeScreen.KeyNoAds, 1);
        }).LoggedIn();
        // The interstitial must be loaded too: otherwise its refusal below could come from a
        // missing advert and not from the rewarded one being in the way.
        Assert.True(game.StepUntil(() => SCR_RewardVideo.ins != null
            && HomeScreen.instance!.Sdk!.IsReady(HomeScreen.instance.RewardedAdUnitId)
            && HomeScreen.instance.Sdk.IsReady(HomeScreen.instance.InterstitialAdUnitId), 10));
        var video = SCR_RewardVideo.ins!;
        var home = HomeScreen.instance!;
        int boxes = PlayerPrefSave.Box;
        var refused = new List<string>();
        // Subscribed before the second advert is asked for, so that its refusal cannot be missed.
        home.Sdk!.DisplayFailed += (unit, _) => refused.Add(unit);

        video.BtnWatch(3);
        // The key is 1 while a chosen reward is waiting for its advert, and goes back to 0 when it
        // is paid or the advert is closed early.
        Assert.Equal(1, Prefs.GetInt(HomeScreen.KeyRewardCallback));
        // An advert asked for while the rewarded one is still being started is refused, not shown over it.
        home.Sdk.Show(home.InterstitialAdUnitId);
        Assert.True(game.StepUntil(() => refused.Contains(home.InterstitialAdUnitId), 5), "A second advert waits its turn");
        Assert.True(game.StepUntil(() => game.IsActive("AdScreen"), 5));
        // Game time stands still, yet the 15.2 s stepped below still finish the advert, so its
        // countdown does not depend on the time scale.
        Assert.Equal(0f, Tillora.Engine.Time.Scale);
        Assert.Equal(0f, Audio.MasterVolume);
        server.Clock.Advance(TimeSpan.FromSeconds(16));
        game.Host.StepSeconds(15.2f);
        // The view's completion goes to the ad network and back before the reward is paid.
        Assert.True(game.StepUntil(() => Prefs.GetInt(HomeScreen.KeyRewardCallback) == 0, 5), "The watched advert pays its reward");
        // Time and sound are back as soon as the reward is paid, while the advert's screen is
        // still waiting for its close button.
        Assert.Equal(1f, Tillora.Engine.Time.Scale);
        Assert.Equal(1f, Audio.MasterVolume);
        Assert.Equal(boxes + 1, PlayerPrefSave.Box);
        Assert.Equal(0, Prefs.GetInt(HomeScreen.KeyRewardCallback));
        Assert.Equal("Congratulations! You received 1 Box", video.txt!.text);
        game.Host.Tap("btnAdClose");
        game.Settle();

        // A video closed early pays nothing, and the choice does not carry over to the wheel's advert.
        float coins = PlayerPrefSave.Coin;
        // The advert just shown is used up, so the next one has to be loaded before it can be
        // asked for.
        Assert.True(game.StepUntil(() => home.Sdk!.IsReady(home.RewardedAdUnitId), 5));
        video.BtnWatch(0);
        Assert.True(game.StepUntil(() => game.IsActive("AdScreen"), 5));
        // Two seconds in, far from the 15 s or so that the advert lasts, the close button warns
        // that leaving forfeits the reward.
        game.Host.StepSeconds(2);
        Assert.Equal("Skip (no reward)", game.TextOf("btnAdClose/Text"));
        game.Host.Tap("btnAdClose");
        game.Settle();
        Assert.Equal(1f, Tillora.Engine.Time.Scale);
        Assert.Equal(0, Prefs.GetInt(HomeScreen.KeyRewardCallback));

        bool wheelPaid = false;
        Assert.True(game.StepUntil(() => home.Sdk!.IsReady(home.RewardedAdUnitId), 5));
        // The wheel passes its own callback instead of going through BtnWatch, so this callback
        // alone must be run at the end.
        Assert.True(home.ShowRewardedAd(() => wheelPaid = true));
        Assert.True(game.StepUntil(() => game.IsActive("AdScreen"), 5));
        game.Host.StepSeconds(2);
        Assert.False(wheelPaid, "Nothing is paid before the advert has run");
        server.Clock.Advance(TimeSpan.FromSeconds(16));
        game.Host.StepSeconds(15.2f);
        Assert.True(game.StepUntil(() => wheelPaid, 5), "The wheel's advert pays the wheel");
        game.Host.Tap("btnAdClose");
        game.Settle();
        // The balance equals the one noted before the skipped video, so neither that video nor the
        // wheel's advert paid out the earlier choice.
        Assert.Equal(coins, PlayerPrefSave.Coin);

        game.Device.IsReachable = false;
        video.BtnWatch(1);
        // Offline no advert starts, so the choice must not stay pending, where a later advert
        // could pay it.
        Assert.Equal(0, Prefs.GetInt(HomeScreen.KeyRewardCallback));
    }

    [Fact]
    public void The_loading_bar_fills_in_2_s_then_asks_for_the_app_open_advert_and_a_reloaded_start_scene_keeps_the_first_controller()
    {
        var network = new ScriptedAdNetwork();
        using var game = new EarnGame(null, prefill: _ => PerHost.Set<IAdNetwork>(network));
        var home = HomeScreen.instance!;
        var bar = Scene.FindObjectOfType<ImageFillController>(true)!;
        var appOpen = home.AppOpenAdUnitId;
        game.Host.StepSeconds(1);
        // Half of the 2 s fill has passed, so the value is near 0.5; the range allows for start-up
        // frames.
        Assert.InRange(bar.fillSlider!.Value, 0.4f, 0.6f);
        Assert.True(bar.isFilling);
        // Brings the total to 2.1 s, just past the end of the fill.
        game.Host.StepSeconds(1.1f);
        Assert.Equal(1f, bar.fillSlider.Value);
        Assert.False(bar.isFilling);
        var asked = network.Loads.Where(l => l.Unit == appOpen).Select(l => l.At).ToList();
        Assert.Equal(2, asked.Count);
        // The second request must fall when the bar is full, at about 2 s, give or take a few
        // frames.
        Assert.InRange(asked[1], 1.9, 2.2);

        // Noting the count before the reload lets Skip look at just the loads made after it.
        int loads = network.Loads.Count;
        Scene.Load("Start");
        game.Host.StepFrames(5);
        Assert.Same(home, HomeScreen.instance);
        Assert.Single(Scene.FindObjectsOfType<HomeScreen>(true));
        // A second controller that got as far as starting would load an interstitial of its own.
        Assert.DoesNotContain(network.Loads.Skip(loads), l => l.Unit == home.InterstitialAdUnitId);
    }
}
