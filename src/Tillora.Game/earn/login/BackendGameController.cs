using System.Collections;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.FortuneWheel;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Referral;
using Tillora.Game.Earn.Tournaments;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Login;

/// <summary>Listener of <see cref="BackendGameController.currencyupdate"/>.</summary>
public delegate void OnUpdateCurrency();

/// <summary>
/// The player's connection to the back end, as the scenes know it: it lives on the start scene's earning
/// object, kept across scenes (a second one created by a reload removes itself), holds the balance mirror
/// and the screen pieces the builder fills, and hands each operation on to its area: the
/// <see cref="LoginSession"/>, the <see cref="BalanceMirror"/>, the <see cref="Cashout.Withdrawals"/>, the
/// <see cref="TournamentEntry"/> and the <see cref="FortuneWheel.WheelClaims"/>.
/// </summary>
public sealed class BackendGameController : Component
{
    public BackendGameController()
    {
        Session = new LoginSession(this);
        Balances = new BalanceMirror(this);
        Withdrawals = new Withdrawals(this);
        Tournament = new TournamentEntry(this);
        WheelClaims = new WheelClaims(this);
    }

    public LoginSession Session { get; }

    /// <summary>The currency operations over the balance mirror below.</summary>
    public BalanceMirror Balances { get; }

    public Withdrawals Withdrawals { get; }

    public TournamentEntry Tournament { get; }

    public WheelClaims WheelClaims { get; }

    /// <summary>The game setting with the back end's base address (empty: offline).</summary>
    public const string UrlSetting = "Backend:Url";

    /// <summary>The game setting with the store page of the companion wallet app.</summary>
    public const string WalletStoreSetting = "Earn:WalletStoreUrl";

    /// <summary>Says the back end is down while the network works.</summary>
    public static string TextLoginFailed => EarnUi.T("The Tillora server cannot be reached.", "Không kết nối được máy chủ Tillora.");

    /// <summary>Says the network itself is down.</summary>
    public static string TextNoInternet => EarnUi.T("No internet connection.", "Không có kết nối Internet.");

    public static string TextOffline => EarnUi.T("The earning service is off in this game.", "Dịch vụ kiếm sats đang tắt trong trò chơi này.");

    /// <summary>Which of the two is down: the network (the device says so) or only the back end.</summary>
    public static string TextUnreachable =>
        !GameServices.HasCurrent || GameServices.Current.Device.IsReachable ? TextLoginFailed : TextNoInternet;

    /// <summary>The live controller of this game.</summary>
    public static BackendGameController? Instance => PerHost.Get<BackendGameController>();

    /// <summary>True once the earn-sats panel has been shown in this game.</summary>
    public static bool EarnSatBool
    {
        get => PerHost.Get<EarnSatShown>() != null;
        set => PerHost.Set(value ? new EarnSatShown() : null);
    }

    private sealed class EarnSatShown;

    /// <summary>Raised after each balance answer, once the mirror and the stored balance were updated.</summary>
    public static event OnUpdateCurrency currencyupdate
    {
        add => BalanceMirror.Listen(value);
        remove => BalanceMirror.StopListening(value);
    }

    /// <summary>The back-end title id, used when the service settings hold none.</summary>
    public string titleId = "tillora";

    /// <summary>What the login answer must carry: the virtual currencies.</summary>
    public LoginInfoRequest info = new() { VirtualCurrency = true };

    /// <summary>When true, the login loads the leaderboards.</summary>
    public bool WannaUseLeaderboard = true;

    /// <summary>1: show the tournament panel after the login (with <see cref="WannaUseLeaderboard"/>).</summary>
    public int ShowTournamentPanel;

    /// <summary>The referral component on the same object, which receives the login answer.</summary>
    public ReferralCodeDemo? ReferralCode;

    /// <summary>Sats points ("PT").</summary>
    public int Totalsats;

    /// <summary>Sats withdrawn today ("SR").</summary>
    public int satsRedeemed;

    /// <summary>Daily withdrawal cap in sats.</summary>
    public int satsRedeemedValue = 200;

    /// <summary>Withdrawal progress shown on the withdraw panel.</summary>
    public int totalSatoshiRedeemed;

    /// <summary>Token balance.</summary>
    public float TotalVarel;

    /// <summary>Last balance answered by "GetBalance".</summary>
    public float amount;

    /// <summary>Divisor from the stored coin total to sats units.</summary>
    public int PerUnit = 1000;

    public TournamentType tournamentType = TournamentType.DAILY;

    /// <summary>The panels and texts this controller drives.</summary>
    public BackendGameParts parts = new();

    private BackendClient? _client;

    /// <summary>The typed back-end client (created when first activated from the game's settings).</summary>
    public BackendClient Client => _client ??= BackendClient.FromSetting(Settings.Get(UrlSetting));

    /// <summary>Sets the client before the first activation (tests, other hosts).</summary>
    public void UseClient(BackendClient client) => _client = client;

    /// <summary>True once a login succeeded.</summary>
    public bool IsLoggedIn => Session.IsLoggedIn;

    /// <summary>The login answer, once logged in.</summary>
    public LoginResponse? LoginAnswer => Session.LoginAnswer;

    /// <summary>Seconds until the next automatic login attempt; 0 when none is waiting.</summary>
    public int RetryInSeconds => Session.RetryInSeconds;

    /// <summary>The wait before the coming automatic login attempt: 2 s after the first failure, doubling up to a minute.</summary>
    public int RetryWaitSeconds => Session.RetryWaitSeconds;

    /// <summary>The last login failure, or null.</summary>
    public BackendError? LoginError => Session.LoginError;

    internal static GameSettings Settings => GameServices.HasCurrent ? GameServices.Current.Settings : new GameSettings();

    protected override void OnCreate()
    {
        if (!PerHost.Claim(this))
        {
            SceneObject.Destroy(Object.Root);
            _destroyedAsDuplicate = true;
            return;
        }
        Object.Root.KeepAcrossScenes();
        if (!EarnSatBool)
        {
            // Once per account: a save that has seen it keeps it closed at every later start.
            if (Prefs.GetString(WelcomeKey).Length == 0)
                EarnOverlay.Show(parts.EarnSatPanel);
            EarnSatBool = true;
        }
    }

    /// <summary>The stored key that says the earn-sats welcome was seen: the account id it was seen with ("-" before a login).</summary>
    public const string WelcomeKey = "earnWelcome";

    /// <summary>Bound to the welcome's buttons: closes it and remembers it for this account.</summary>
    public void CloseWelcome()
    {
        EarnOverlay.Hide(parts.EarnSatPanel);
        Prefs.SetString(WelcomeKey, LoginAnswer?.PlayerId is { Length: > 0 } id ? id : "-");
    }

    private bool _destroyedAsDuplicate;

    protected override void OnStart()
    {
        if (_destroyedAsDuplicate) return;
        ReferralCode ??= Get<ReferralCodeDemo>();
        parts.loding_canva?.SetActive(true);
        EarnOverlay.Hide(parts.servicePanel);
        if (string.IsNullOrEmpty(Settings.Get(TitleIdSetting)))
            Settings.Set(TitleIdSetting, titleId);
        if (!Session.TryTransferAtStart())
            Session.Login();
    }

    /// <summary>The service setting that holds the title id.</summary>
    public const string TitleIdSetting = "Backend:TitleId";

    private int _shownSats = int.MinValue;

    protected override void OnFrame()
    {
        if (parts.RedeemSatsTxt == null || Totalsats == _shownSats) return;
        _shownSats = Totalsats;
        parts.RedeemSatsTxt.text = SatsText(Totalsats);
    }

    protected override void OnDestroyed() => PerHost.Release(this);

    /// <summary>A sats amount as shown: its decimal value followed by " sats".</summary>
    public static string SatsText(int sats) => sats.ToString(System.Globalization.CultureInfo.CurrentCulture) + " sats";

    // ---- login session ----

    /// <summary>The stored key that holds the display name shown by the menus.</summary>
    public const string DisplayNameKey = "DisplayName";

    /// <summary>The save key that remembers the code a start with <c>--transfer</c> used (a hash, never the code).</summary>
    public const string UsedTransferKey = "farmTransferUsed";

    public void RetryLogin() => Session.RetryLogin();
    public void loginPlintarServer() => Session.loginPlintarServer();
    public void SetName() => Session.SetName();
    public void SetPlayerDisplayName(string displayName) => Session.SetPlayerDisplayName(displayName);
    public static string NameRefusal(BackendError error) => LoginSession.NameRefusal(error);
    public void CheckHasDayPassed() => Session.CheckHasDayPassed();
    public void AdoptWithTransferCode(string code, Action onDone, Action<BackendError> onError) => Session.AdoptWithTransferCode(code, onDone, onError);

    // ---- panels ----

    public void OpenSharePanel() => parts.SharePanel?.SetActive(true);

    public void OpenLuckyWheelPanel() => parts.LuckyWheelPanel?.SetActive(true);

    public void OpenLeaderboardPanel() => parts.LeaderboardPanel?.SetActive(true);

    public void OpenWithdrawPanel() => Withdrawals.OnStartReset();

    public void OnStartReset() => Withdrawals.OnStartReset();

    /// <summary>Opens the companion wallet app's store page (a setting).</summary>
    public void OpenWalletApponStore()
    {
        var url = Settings.Get(WalletStoreSetting);
        if (url.Length > 0 && GameServices.HasCurrent)
            GameServices.Current.Device.OpenUrl(url);
    }

    internal static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // ---- balances ----

    /// <summary>Stored token balance, written by each "getVarel" answer.</summary>
    public const string VarelKey = "varel";

    /// <summary>Running total of coins handed to <see cref="AddCoinsToGame"/>.</summary>
    public const string TotalCoinsKey = "TotalCoins";

    public void GetPoint() => Balances.GetPoint();
    public void GetsatRedeemed() => Balances.GetsatRedeemed();
    public void AddPoint(int amount) => Balances.ChangePoints(FunctionNames.AddPoint, amount, 1, "work");
    public void SubtractPoint(int amount) => Balances.ChangePoints(FunctionNames.SubtractPoint, amount, -1, "Points Subtracted");
    public void AddCoinsToGame(int coins) => BalanceMirror.AddCoinsToGame(coins);
    public void GetVarel() => Balances.GetVarel();
    public void AddVarel(int score, string type, bool isTrounament) => Balances.AddVarel(score, type, isTrounament);
    public void GetBalance(string symbol) => Balances.GetBalance(symbol);
    public void UpdateBalance(string symbol, int score, string type, string? rewardId = null) => Balances.UpdateBalance(symbol, score, type, rewardId);

    // ---- withdrawals ----

    public static string TextNotEnough => Withdrawals.TextNotEnough;
    public static string TextWithdrawn => Withdrawals.TextWithdrawn;
    public static string TextWithdrawSuccess => Withdrawals.TextWithdrawSuccess;
    public static string TextWithdrawFailed => Withdrawals.TextWithdrawFailed;

    /// <summary>Amount of the last sats withdrawal request.</summary>
    public int satoshiToDetuct;

    /// <summary>The withdraw screen's sats pieces.</summary>
    public CashOutParts cashOut = new();

    public void OnOpenWithdrawPanel() => Withdrawals.OnOpenWithdrawPanel();
    public void ApplyCashOutConfig(Contracts.Payouts.CashOutConfigResponse config) => Withdrawals.ApplyCashOutConfig(config);

    /// <summary>Sats withdrawal (the argument is not used: the amount follows from the balance and the cap).</summary>
    public void Withdraw(int amount) => Withdrawals.WithdrawAll();
    public void WithdrawAll() => Withdrawals.WithdrawAll();
    public void OnCloudWithdrawScriptSuccess(ExecuteFunctionResponse result) => Withdrawals.OnCloudWithdrawScriptSuccess(result);
    public void PaymentSuccessful() => Withdrawals.PaymentSuccessful();
    public void AmountValidate() => Withdrawals.AmountValidate();
    public void ShowErrorMessage(string message) => Withdrawals.ShowErrorMessage(message);
    public void DisableErrorMessage() => Withdrawals.DisableErrorMessage();
    public void WithdrawVarel(string email, string address, float amountInVarel) => Withdrawals.WithdrawVarel(email, address, amountInVarel);

    // ---- tournament entry ----

    /// <summary>The three tournaments, by the statistic they rank.</summary>
    public enum TournamentType { DAILY = 0, WEEKLY = 1, MONTHLY = 2 }

    /// <summary>The statistic of a tournament type ("" for a value outside the three).</summary>
    public static string StatisticOf(TournamentType type) => type switch
    {
        TournamentType.DAILY => StatisticNames.Daily,
        TournamentType.WEEKLY => StatisticNames.PlayerScore,
        TournamentType.MONTHLY => StatisticNames.Monthly,
        _ => "",
    };

    /// <summary>The fee used until the server has told its own (daily 10, weekly 10, anything else 500).</summary>
    public static int DefaultFeeOf(TournamentType type) => type is TournamentType.DAILY or TournamentType.WEEKLY ? 10 : 500;

    /// <summary>The prize shown until the server has told its own.</summary>
    public long winningPrizeSats = 17000;

    public TournamentEnrolment? LastEnrolment => Tournament.LastEnrolment;

    public string lowBalance { get => parts.lowBalanceText?.text ?? ""; set { if (parts.lowBalanceText != null) parts.lowBalanceText.text = value; } }
    public string entryFee { get => parts.entryFeeText?.text ?? ""; set { if (parts.entryFeeText != null) parts.entryFeeText.text = value; } }
    public string entryRewardFee { get => parts.entryRewardText?.text ?? ""; set { if (parts.entryRewardText != null) parts.entryRewardText.text = value; } }
    public string winningPrize { get => parts.winningPrizeText?.text ?? ""; set { if (parts.winningPrizeText != null) parts.winningPrizeText.text = value; } }

    public int FeeOf(TournamentType type) => Tournament.FeeOf(type);
    public void ShowTournament(string value) => Tournament.ShowTournament(value);
    public void EnrolledInTournament() => Tournament.CheckEnrolment();
    public static string PrizeText(long sats) => TournamentEntry.PrizeText(sats);
    public void subtractVarelForTournament(int amount, TournamentType tournament) => Tournament.PayFee(amount);
    public WebOperation? CheckHighScore(long counter) => Tournament.CheckHighScore(counter);
    public void PostScoreToLeaderboard(long counter) => Tournament.PostScoreToLeaderboard(counter);

    // ---- wheel claims ----

    /// <summary>"UpdateBalance" naming what it claims (<c>spinId</c>, <c>linkId</c>); <paramref name="answered"/> gets the answer or null.</summary>
    public void UpdateBalance(string symbol, int score, string type, string key, string value, Action<ResponseData?>? answered = null) =>
        WheelClaims.Claim(symbol, score, type, key, value, answered);
}
