using Tillora.Contracts.Auth;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Payouts;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.FortuneWheel;
using Tillora.Game.Earn.Referral;
using Tillora.Game.Earn.Tournaments;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Login;

/// <summary>Listener of <see cref="BackendGameController.currencyupdate"/>.</summary>
public delegate void OnUpdateCurrency();

/// <summary>
/// The player's connection to the back end, as the scenes know it: it lives on the start scene's earning
/// object, kept across scenes (a second one created by a reload removes itself), holds the client and the
/// screen pieces the builder fills, and hands each operation on to the area that keeps its state: the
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
    public BalanceMirror Balances { get; }
    public Withdrawals Withdrawals { get; }
    public TournamentEntry Tournament { get; }
    public WheelClaims WheelClaims { get; }

    /// <summary>The game setting with the back end's base address (empty: offline).</summary>
    public const string UrlSetting = "Backend:Url";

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
        add => BalanceListeners.Add(value);
        remove => BalanceListeners.Remove(value);
    }

    /// <summary>The panels and texts this controller's areas drive.</summary>
    public BackendGameParts parts = new();

    /// <summary>The referral component on the same object, which receives the login answer.</summary>
    public ReferralCodeDemo? ReferralCode;

    private BackendClient? _client;

    /// <summary>The typed back-end client (created when first used, from the game's settings).</summary>
    public BackendClient Client => _client ??= BackendClient.FromSetting(EarnSettings.Current.Get(UrlSetting));

    private bool _destroyedAsDuplicate;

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
            Session.ShowWelcomeOnce();
            EarnSatBool = true;
        }
    }

    protected override void OnStart()
    {
        if (_destroyedAsDuplicate) return;
        ReferralCode ??= Get<ReferralCodeDemo>();
        Session.Start();
    }

    protected override void OnFrame() => Balances.ShowSats();

    protected override void OnDestroyed() => PerHost.Release(this);

    // ---- login session ----

    public string titleId { get => Session.titleId; set => Session.titleId = value; }
    public LoginInfoRequest info { get => Session.info; set => Session.info = value; }
    public bool WannaUseLeaderboard { get => Session.WannaUseLeaderboard; set => Session.WannaUseLeaderboard = value; }
    public int ShowTournamentPanel { get => Session.ShowTournamentPanel; set => Session.ShowTournamentPanel = value; }
    public bool IsLoggedIn => Session.IsLoggedIn;
    public LoginResponse? LoginAnswer => Session.LoginAnswer;
    public int RetryWaitSeconds => Session.RetryWaitSeconds;
    public BackendError? LoginError => Session.LoginError;

    public void RetryLogin() => Session.RetryLogin();
    public void CloseWelcome() => Session.CloseWelcome();
    public void loginPlintarServer() => Session.loginPlintarServer();
    public void SetName() => Session.SetName();
    public void SetPlayerDisplayName(string displayName) => Session.SetPlayerDisplayName(displayName);
    public void CheckHasDayPassed() => Session.CheckHasDayPassed();

    // ---- panels ----

    public void OpenSharePanel() => parts.SharePanel?.SetActive(true);
    public void OpenLuckyWheelPanel() => parts.LuckyWheelPanel?.SetActive(true);
    public void OpenLeaderboardPanel() => parts.LeaderboardPanel?.SetActive(true);
    public void OpenWithdrawPanel() => Withdrawals.OnStartReset();
    public void OnStartReset() => Withdrawals.OnStartReset();
    public void OpenWalletApponStore() => Withdrawals.OpenWalletApp();

    // ---- balances ----

    public int Totalsats { get => Balances.Totalsats; set => Balances.Totalsats = value; }
    public int satsRedeemed { get => Balances.satsRedeemed; set => Balances.satsRedeemed = value; }
    public int satsRedeemedValue { get => Balances.satsRedeemedValue; set => Balances.satsRedeemedValue = value; }
    public float TotalVarel { get => Balances.TotalVarel; set => Balances.TotalVarel = value; }
    public float amount => Balances.amount;
    public int PerUnit { get => Balances.PerUnit; set => Balances.PerUnit = value; }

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

    public int totalSatoshiRedeemed => Withdrawals.totalSatoshiRedeemed;
    public int satoshiToDetuct => Withdrawals.satoshiToDetuct;
    public CashOutParts cashOut => Withdrawals.Screen;

    public void OnOpenWithdrawPanel() => Withdrawals.OnOpenWithdrawPanel();
    public void ApplyCashOutConfig(CashOutConfigResponse config) => Withdrawals.ApplyCashOutConfig(config);
    public void Withdraw(int amount) => Withdrawals.WithdrawAll();
    public void WithdrawAll() => Withdrawals.WithdrawAll();
    public void OnCloudWithdrawScriptSuccess(ExecuteFunctionResponse result) => Withdrawals.OnCloudWithdrawScriptSuccess(result);
    public void PaymentSuccessful() => Withdrawals.PaymentSuccessful();
    public void AmountValidate() => Withdrawals.AmountValidate();
    public void ShowErrorMessage(string message) => Withdrawals.ShowErrorMessage(message);
    public void DisableErrorMessage() => Withdrawals.DisableErrorMessage();
    public void WithdrawVarel(string email, string address, float amountInVarel) => Withdrawals.WithdrawVarel(email, address, amountInVarel);

    // ---- tournament entry ----

    public TournamentType tournamentType { get => Tournament.tournamentType; set => Tournament.tournamentType = value; }
    public string lowBalance { get => Tournament.lowBalance; set => Tournament.lowBalance = value; }
    public string entryFee { get => Tournament.entryFee; set => Tournament.entryFee = value; }
    public string entryRewardFee { get => Tournament.entryRewardFee; set => Tournament.entryRewardFee = value; }
    public string winningPrize { get => Tournament.winningPrize; set => Tournament.winningPrize = value; }

    public void ShowTournament(string value) => Tournament.ShowTournament(value);
    public void EnrolledInTournament() => Tournament.CheckEnrolment();
    public void subtractVarelForTournament(int amount, TournamentType tournament) => Tournament.PayFee(amount);
    public WebOperation? CheckHighScore(long counter) => Tournament.CheckHighScore(counter);
    public void PostScoreToLeaderboard(long counter) => Tournament.PostScoreToLeaderboard(counter);

    // ---- wheel claims ----

    /// <summary>"UpdateBalance" naming what it claims (<c>spinId</c>, <c>linkId</c>); <paramref name="answered"/> gets the answer or null.</summary>
    public void UpdateBalance(string symbol, int score, string type, string key, string value, Action<ResponseData?>? answered = null) =>
        WheelClaims.Claim(symbol, score, type, key, value, answered);
}
