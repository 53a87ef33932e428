using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Sync;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Login;

/// <summary>
/// The login session: logs in with the install id (or takes over an account with a transfer code), creates
/// the token account, reads the profile (asking for a display name when there is none), runs the day-rollover
/// check and loads the leaderboards. A failed login leaves the farm alone: the earning screens say the service
/// cannot be reached, offer a retry and try again by themselves, waiting twice as long each time (2 s up to a minute).
/// </summary>
public sealed class LoginSession(BackendGameController controller) : ControllerArea(controller)
{
    /// <summary>The stored key that holds the display name shown by the menus.</summary>
    public const string DisplayNameKey = "DisplayName";

    /// <summary>The save key that remembers the code a start with <c>--transfer</c> used (a hash, never the code).</summary>
    public const string UsedTransferKey = "farmTransferUsed";

    /// <summary>The stored key that says the earn-sats welcome was seen: the account id it was seen with ("-" before a login).</summary>
    public const string WelcomeKey = "earnWelcome";

    /// <summary>The service setting that holds the title id.</summary>
    public const string TitleIdSetting = "Backend:TitleId";

    /// <summary>Says the back end is down while the network works.</summary>
    public static string TextLoginFailed => EarnUi.T("The Tillora server cannot be reached.", "Không kết nối được máy chủ Tillora.");

    /// <summary>Says the network itself is down.</summary>
    public static string TextNoInternet => EarnUi.T("No internet connection.", "Không có kết nối Internet.");

    public static string TextOffline => EarnUi.T("The earning service is off in this game.", "Dịch vụ kiếm sats đang tắt trong trò chơi này.");

    /// <summary>Which of the two is down: the network (the device says so) or only the back end.</summary>
    public static string TextUnreachable =>
        !GameServices.HasCurrent || GameServices.Current.Device.IsReachable ? TextLoginFailed : TextNoInternet;

    /// <summary>The back-end title id, used when the service settings hold none.</summary>
    public string titleId { get; set; } = "tillora";

    /// <summary>What the login answer must carry: the virtual currencies.</summary>
    public LoginInfoRequest info { get; set; } = new() { VirtualCurrency = true };

    /// <summary>When true, the login loads the leaderboards.</summary>
    public bool WannaUseLeaderboard { get; set; } = true;

    /// <summary>1: show the tournament panel after the login (with <see cref="WannaUseLeaderboard"/>).</summary>
    public int ShowTournamentPanel { get; set; }

    private int _loginFailures;
    private RoutineHandle? _retry;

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

    /// <summary>The earn-sats welcome, once per account: a save that has seen it keeps it closed at every later start.</summary>
    public void ShowWelcomeOnce()
    {
        if (Prefs.GetString(WelcomeKey).Length == 0)
            EarnOverlay.Show(Controller.parts.EarnSatPanel);
    }

    /// <summary>Bound to the welcome's buttons: closes it and remembers it for this account.</summary>
    public void CloseWelcome()
    {
        EarnOverlay.Hide(Controller.parts.EarnSatPanel);
        Prefs.SetString(WelcomeKey, LoginAnswer?.PlayerId is { Length: > 0 } id ? id : "-");
    }

    /// <summary>The first activation: the loading overlay, the title id, then the login (or the transfer code's).</summary>
    public void Start()
    {
        Controller.parts.loding_canva?.SetActive(true);
        EarnOverlay.Hide(Controller.parts.servicePanel);
        if (string.IsNullOrEmpty(EarnSettings.Current.Get(TitleIdSetting)))
            EarnSettings.Current.Set(TitleIdSetting, titleId);
        if (!TryTransferAtStart())
            Login();
    }

    // A save that saw the welcome with another account (a new back end, a reset account) shows it once more.
    public void WelcomeForAccount(string playerId)
    {
        var seen = Prefs.GetString(WelcomeKey);
        if (seen == "-")
            Prefs.SetString(WelcomeKey, playerId);
        else if (seen.Length > 0 && seen != playerId)
            EarnOverlay.Show(Controller.parts.EarnSatPanel);
    }

    // ---- login ----

    public void Login()
    {
        Controller.parts.loding_canva?.SetActive(true);
        Client.LoginWithCustomId(DeviceId(), true, info, OnLoginSuccess, OnLoginFailure);
    }

    private static string DeviceId() => GameServices.HasCurrent ? GameServices.Current.Device.DeviceUniqueId : "";

    private void OnLoginSuccess(LoginResponse result)
    {
        Controller.StopRoutine(_retry);
        _retry = null;
        Log.Info("Successfully logged in to Backend.");
        IsLoggedIn = true;
        LoginAnswer = result;
        LoginError = null;
        _loginFailures = 0;
        RetryInSeconds = 0;
        EarnOverlay.Hide(Controller.parts.servicePanel);
        var currencies = result.Info.VirtualCurrency;
        if (currencies != null && currencies.TryGetValue(CurrencyCodes.Points, out var pt))
            Controller.Balances.Totalsats = BalanceMirror.ClampToInt(pt);
        if (currencies != null && currencies.TryGetValue(CurrencyCodes.SatsRedeemed, out var sr))
            Controller.Balances.satsRedeemed = BalanceMirror.ClampToInt(sr);
        Controller.ReferralCode?.OnLogin(result);
        WelcomeForAccount(result.PlayerId);
        CreateVarelUser();
        GetPlayerProfile();
        Controller.parts.loding_canva?.SetActive(false);
        CheckHasDayPassed();
        if (WannaUseLeaderboard)
        {
            LeaderboardManager.instance?.GetTopPlayers();
            if (ShowTournamentPanel == 1)
                Controller.parts.TournamentPanel?.SetActive(true);
            MyLeaderboardManager.instance?.GetPlayerLeaderboardData();
            // The menu's countdown counts the period of the board its button opens, whatever type this login asked for.
            MyLeaderboardManager.instance?.WatchWeeklyPeriod();
        }
        Controller.Schedule(loginPlintarServer, 3f);
        // The links the server keeps (Lightning account, token wallet) are known before the first withdraw tap.
        Controller.Withdrawals.ReadCashOutConfig();
    }

    private void OnLoginFailure(BackendError error)
    {
        Log.Warning("Failed to log in to Backend. Error: " + error.ErrorReport);
        LoginError = error;
        Controller.parts.loding_canva?.SetActive(false);
        EarnOverlay.Show(Controller.parts.servicePanel);
        bool canRetry = error.Code != BackendError.Offline;
        Controller.parts.serviceRetry?.SetActive(canRetry);
        if (!canRetry)
        {
            SetServiceText(TextOffline);
            return;
        }
        _loginFailures++;
        Controller.StopRoutine(_retry);
        RetryWaitSeconds = Math.Min(Math.Max(error.RetryAfterSeconds, 1 << Math.Min(_loginFailures, 6)), 60);
        _retry = Controller.StartRoutine(RetryLater(RetryWaitSeconds));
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
        Controller.StopRoutine(_retry);
        _retry = null;
        RetryInSeconds = 0;
        // The notice stays up while the login is tried again (it says so); a success takes it down.
        SetServiceText(TextUnreachable + "\n" + EarnUi.T("Connecting...", "Đang kết nối..."));
        Login();
    }

    private void SetServiceText(string text)
    {
        if (Controller.parts.serviceText != null) Controller.parts.serviceText.text = text;
    }

    // ---- token account ----

    private void CreateVarelUser() =>
        Client.ExecuteFunction(FunctionNames.CreateUser, null, true, OnVarelUserCreatedSuccess, OnVarelUserCreatedFail);

    private void OnVarelUserCreatedSuccess(Contracts.Functions.ExecuteFunctionResponse result)
    {
        Log.Info("Created Varel User Successfully executed cloud script.");
        if (BackendClient.TryReadResult<ResponseData>(result, out var data))
            Log.Info("Varel User :" + data.Type + ", " + data.Success + ", " + data.Data);
        Controller.Balances.GetVarel();
    }

    private void OnVarelUserCreatedFail(BackendError error) => Log.Warning("Varel Failed :" + error.ErrorReport);

    /// <summary>The second "createUser", 3 s after the login, followed by a token read.</summary>
    public void loginPlintarServer()
    {
        Log.Info("loginPlintarServer");
        Client.ExecuteFunction(FunctionNames.CreateUser, null, false, _ => Controller.Balances.GetVarel(), _ => { });
    }

    // ---- profile and display name ----


    private void GetPlayerProfile() => Client.GetAccountInfo(OnPlayerProfileReceived, OnGetNameError);

    private void OnPlayerProfileReceived(AccountInfo result)
    {
        var name = result.DisplayName;
        Log.Info("Player display name: " + name);
        if (name == null)
        {
            EarnOverlay.Show(Controller.parts.UserNamePanel);
            return;
        }
        // The menus show the stored name; the account answer is where it comes from.
        Prefs.SetString(DisplayNameKey, name);
    }

    private void OnGetNameError(BackendError error)
    {
        EarnOverlay.Show(Controller.parts.UserNamePanel);
        Log.Error("Failed to get player profile: " + error.ErrorReport);
    }

    /// <summary>Bound to the name panel's confirm button.</summary>
    public void SetName()
    {
        var name = Controller.parts.UserNameField?.text;
        if (name != null)
            SetPlayerDisplayName(name);
    }

    public void SetPlayerDisplayName(string displayName)
    {
        if (Controller.parts.UserNoticeText != null) Controller.parts.UserNoticeText.text = "";
        Client.UpdateUserTitleDisplayName(displayName, OnDisplayNameSet, OnErrorNameSet);
    }

    private void OnDisplayNameSet(DisplayNameRecord result)
    {
        Log.Info("Display name updated successfully");
        if (!string.IsNullOrEmpty(result.DisplayName))
            Prefs.SetString(DisplayNameKey, result.DisplayName);
        EarnOverlay.Hide(Controller.parts.UserNamePanel);
        EarnOverlay.Show(Controller.parts.ReferralPanel);
    }

    private void OnErrorNameSet(BackendError error)
    {
        if (Controller.parts.UserNoticeText != null)
            Controller.parts.UserNoticeText.text = "*" + NameRefusal(error);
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
            Controller.Balances.satsRedeemed = 0;
        }
        else
        {
            Log.Info("A day has not passed yet. " + data.Data);
        }
    }

    private void OnDayPassedFailure(BackendError error) => Log.Error("Cloud Script execution failed: " + error.ErrorReport);

    // ---- transfer code ----


    /// <summary>Logs in with <paramref name="code"/> instead of the install id; <paramref name="onDone"/> runs after the login steps began.</summary>
    public void AdoptWithTransferCode(string code, Action onDone, Action<BackendError> onError)
    {
        Controller.parts.loding_canva?.SetActive(true);
        Client.LoginWithTransferCode(code, DeviceId(), answer =>
        {
            Log.Info("Took over an account with a transfer code.");
            OnLoginSuccess(answer);
            onDone();
        }, error =>
        {
            Controller.parts.loding_canva?.SetActive(false);
            Log.Warning("Transfer code refused: " + error.ErrorReport);
            onError(error);
        });
    }

    /// <summary>
    /// A start with a transfer code the save has not used yet logs in with it; a refused code is said in the
    /// log and the game logs in with its own install id.
    /// </summary>
    public bool TryTransferAtStart()
    {
        var setting = EarnSettings.Current.Get(TransferCode.Setting);
        if (!TransferCode.TryNormalize(setting, out var code) || Prefs.GetString(UsedTransferKey) == Fingerprint(code))
            return false;
        FarmSync.instance.UseCode(code, () => Prefs.SetString(UsedTransferKey, Fingerprint(code)), message =>
        {
            Log.Warning("The transfer code of this start was refused: " + message);
            Login();
        });
        return true;
    }

    private static string Fingerprint(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
}
