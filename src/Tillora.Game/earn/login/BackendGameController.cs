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
using Tillora.Game.Earn.Tournaments;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Login;

/// <summary>Listener of <see cref="BackendGameController.currencyupdate"/>.</summary>
public delegate void OnUpdateCurrency();

#pragma warning disable IDE1006 // the scene's own member names

/// <summary>
/// The player's connection to the back end: logs in with the install id, creates the token account,
/// reads the profile (asking for a display name when there is none), runs the day-rollover check, loads
/// the leaderboards and keeps the local mirrors of the balances. It lives on the start scene's earning
/// object, kept across scenes; a second one created by a reload removes itself.
/// A failed login leaves the farm alone: the earning screens say the service cannot be reached, offer a
/// retry and try again by themselves, waiting twice as long each time (2 s up to a minute).
/// </summary>
public sealed partial class BackendGameController : Component
{
    public BackendGameController()
    {
        Balances = new BalanceMirror(this);
        Withdrawals = new Withdrawals(this);
        Tournament = new TournamentEntry(this);
        WheelClaims = new WheelClaims(this);
    }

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
    private int _loginFailures;
    private RoutineHandle? _retry;

    /// <summary>The typed back-end client (created when first activated from the game's settings).</summary>
    public BackendClient Client => _client ??= BackendClient.FromSetting(Settings.Get(UrlSetting));

    /// <summary>Sets the client before the first activation (tests, other hosts).</summary>
    public void UseClient(BackendClient client) => _client = client;

    /// <summary>True once a login succeeded.</summary>
    public bool IsLoggedIn { get; private set; }

    /// <summary>The login answer, once logged in.</summary>
    public LoginResponse? LoginAnswer { get; private set; }

    /// <summary>Seconds until the next automatic login attempt; 0 when none is waiting.</summary>
    public int RetryInSeconds { get; private set; }

    /// <summary>The wait before the coming automatic login attempt: 2 s after the first failure, doubling up to a minute.</summary>
    public int RetryWaitSeconds { get; private set; }

    /// <summary>The last login failure, or null.</summary>
    public BackendError? LoginError { get; private set; }

    private static GameSettings Settings => GameServices.HasCurrent ? GameServices.Current.Settings : new GameSettings();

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

    // A save that saw the welcome with another account (a new back end, a reset account) shows it once more.
    private void WelcomeForAccount(string playerId)
    {
        var seen = Prefs.GetString(WelcomeKey);
        if (seen == "-")
            Prefs.SetString(WelcomeKey, playerId);
        else if (seen.Length > 0 && seen != playerId)
            EarnOverlay.Show(parts.EarnSatPanel);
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
        if (!TryTransferAtStart())
            Login();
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

    // ---- login ----

    private void Login()
    {
        parts.loding_canva?.SetActive(true);
        Client.LoginWithCustomId(DeviceId(), true, info, OnLoginSuccess, OnLoginFailure);
    }

    private static string DeviceId() => GameServices.HasCurrent ? GameServices.Current.Device.DeviceUniqueId : "";

    private void OnLoginSuccess(LoginResponse result)
    {
        StopRoutine(_retry);
        _retry = null;
        Log.Info("Successfully logged in to Backend.");
        IsLoggedIn = true;
        LoginAnswer = result;
        LoginError = null;
        _loginFailures = 0;
        RetryInSeconds = 0;
        EarnOverlay.Hide(parts.servicePanel);
        var currencies = result.Info.VirtualCurrency;
        if (currencies != null && currencies.TryGetValue(CurrencyCodes.Points, out var pt))
            Totalsats = ClampToInt(pt);
        if (currencies != null && currencies.TryGetValue(CurrencyCodes.SatsRedeemed, out var sr))
            satsRedeemed = ClampToInt(sr);
        ReferralCode?.OnLogin(result);
        WelcomeForAccount(result.PlayerId);
        CreateVarelUser();
        GetPlayerProfile();
        parts.loding_canva?.SetActive(false);
        CheckHasDayPassed();
        if (WannaUseLeaderboard)
        {
            LeaderboardManager.instance?.GetTopPlayers();
            if (ShowTournamentPanel == 1)
                parts.TournamentPanel?.SetActive(true);
            MyLeaderboardManager.instance?.GetPlayerLeaderboardData();
            // The menu's countdown counts the period of the board its button opens, whatever type this login asked for.
            MyLeaderboardManager.instance?.WatchWeeklyPeriod();
        }
        Schedule(loginPlintarServer, 3f);
        // The links the server keeps (Lightning account, token wallet) are known before the first withdraw tap.
        Withdrawals.ReadCashOutConfig();
    }

    private void OnLoginFailure(BackendError error)
    {
        Log.Warning("Failed to log in to Backend. Error: " + error.ErrorReport);
        LoginError = error;
        parts.loding_canva?.SetActive(false);
        EarnOverlay.Show(parts.servicePanel);
        bool canRetry = error.Code != BackendError.Offline;
        parts.serviceRetry?.SetActive(canRetry);
        if (!canRetry)
        {
            SetServiceText(TextOffline);
            return;
        }
        _loginFailures++;
        StopRoutine(_retry);
        RetryWaitSeconds = Math.Min(Math.Max(error.RetryAfterSeconds, 1 << Math.Min(_loginFailures, 6)), 60);
        _retry = StartRoutine(RetryLater(RetryWaitSeconds));
    }

    private IEnumerator RetryLater(int seconds)
    {
        for (RetryInSeconds = seconds; RetryInSeconds > 0; RetryInSeconds--)
        {
            SetServiceText(TextUnreachable + "\n" + EarnUi.T("Trying again in {0} s.", "Thử lại sau {0} giây.").Replace("{0}", RetryInSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            yield return Wait.RealSeconds(1f);
        }
        _retry = null;
        RetryLogin();
    }

    /// <summary>Bound to the service panel's retry button: tries the login again now.</summary>
    public void RetryLogin()
    {
        if (IsLoggedIn || Client.IsOffline) return;
        StopRoutine(_retry);
        _retry = null;
        RetryInSeconds = 0;
        // The notice stays up while the login is tried again (it says so); a success takes it down.
        SetServiceText(TextUnreachable + "\n" + EarnUi.T("Connecting...", "Đang kết nối..."));
        Login();
    }

    private void SetServiceText(string text)
    {
        if (parts.serviceText != null) parts.serviceText.text = text;
    }

    // ---- token account ----

    private void CreateVarelUser() =>
        Client.ExecuteFunction(FunctionNames.CreateUser, null, true, OnVarelUserCreatedSuccess, OnVarelUserCreatedFail);

    private void OnVarelUserCreatedSuccess(Contracts.Functions.ExecuteFunctionResponse result)
    {
        Log.Info("Created Varel User Successfully executed cloud script.");
        if (BackendClient.TryReadResult<ResponseData>(result, out var data))
            Log.Info("Varel User :" + data.Type + ", " + data.Success + ", " + data.Data);
        GetVarel();
    }

    private void OnVarelUserCreatedFail(BackendError error) => Log.Warning("Varel Failed :" + error.ErrorReport);

    /// <summary>The second "createUser", 3 s after the login, followed by a token read.</summary>
    public void loginPlintarServer()
    {
        Log.Info("loginPlintarServer");
        Client.ExecuteFunction(FunctionNames.CreateUser, null, false, _ => GetVarel(), _ => { });
    }

    // ---- profile and display name ----

    /// <summary>The stored key that holds the display name shown by the menus.</summary>
    public const string DisplayNameKey = "DisplayName";

    private void GetPlayerProfile() => Client.GetAccountInfo(OnPlayerProfileReceived, OnGetNameError);

    private void OnPlayerProfileReceived(AccountInfo result)
    {
        var name = result.DisplayName;
        Log.Info("Player display name: " + name);
        if (name == null)
        {
            EarnOverlay.Show(parts.UserNamePanel);
            return;
        }
        // The menus show the stored name; the account answer is where it comes from.
        Prefs.SetString(DisplayNameKey, name);
    }

    private void OnGetNameError(BackendError error)
    {
        EarnOverlay.Show(parts.UserNamePanel);
        Log.Error("Failed to get player profile: " + error.ErrorReport);
    }

    /// <summary>Bound to the name panel's confirm button.</summary>
    public void SetName()
    {
        var name = parts.UserNameField?.text;
        if (name != null)
            SetPlayerDisplayName(name);
    }

    public void SetPlayerDisplayName(string displayName)
    {
        if (parts.UserNoticeText != null) parts.UserNoticeText.text = "";
        Client.UpdateUserTitleDisplayName(displayName, OnDisplayNameSet, OnErrorNameSet);
    }

    private void OnDisplayNameSet(DisplayNameRecord result)
    {
        Log.Info("Display name updated successfully");
        if (!string.IsNullOrEmpty(result.DisplayName))
            Prefs.SetString(DisplayNameKey, result.DisplayName);
        EarnOverlay.Hide(parts.UserNamePanel);
        EarnOverlay.Show(parts.ReferralPanel);
    }

    private void OnErrorNameSet(BackendError error)
    {
        if (parts.UserNoticeText != null)
            parts.UserNoticeText.text = "*" + NameRefusal(error);
        Log.Error("Failed to set display name: " + error.ErrorReport);
    }

    /// <summary>What the name panel says for a refused name: the service's own reason, or that it cannot be reached.</summary>
    // The service's refusals are in English; the two a player meets here have their Vietnamese form.
    public static string NameRefusal(BackendError error) => error switch
    {
        { IsUnreachable: true } => TextUnreachable + EarnUi.T(" Try again.", " Hãy thử lại."),
        { Code: Contracts.Errors.ApiErrorCodes.InvalidDisplayName } when DeviceLanguage.IsVietnamese => "Tên hiển thị gồm 3 đến 25 chữ cái, chữ số, dấu cách, '_', '-' hoặc '.'.",
        { Code: Contracts.Errors.ApiErrorCodes.NameNotAvailable } when DeviceLanguage.IsVietnamese => "Tên hiển thị này đã có người dùng.",
        _ => error.Message,
    };

    // ---- day-passed check ----

    public void CheckHasDayPassed() =>
        Client.ExecuteFunction(FunctionNames.HasDayPassed, null, false, OnDayPassedSuccess, OnDayPassedFailure);

    private void OnDayPassedSuccess(Contracts.Functions.ExecuteFunctionResponse result)
    {
        if (!BackendClient.TryReadResult<ResponseData>(result, out var data) || data.Type != FunctionNames.HasDayPassed)
            return;
        if (data.Success)
        {
            Log.Info("A day has passed!");
            satsRedeemed = 0;
        }
        else
        {
            Log.Info("A day has not passed yet. " + data.Data);
        }
    }

    private void OnDayPassedFailure(BackendError error) => Log.Error("Cloud Script execution failed: " + error.ErrorReport);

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

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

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
#pragma warning restore IDE1006
