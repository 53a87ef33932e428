namespace Tillora.Contracts.Functions;

/// <summary>Names of the server functions, exactly as called (case-sensitive).</summary>
public static class FunctionNames
{
    public const string CreateUser = "createUser";
    public const string HasDayPassed = "hasDayPassed";
    public const string GetPoints = "getPoints";
    public const string GetSatRedeemed = "getsatRedeemed";
    public const string SetSatRedeemed = "setsatRedeemed";
    public const string AddPoint = "addPoint";
    public const string SubtractPoint = "subtractPoint";
    public const string GetVarel = "getVarel";
    public const string AddVarel = "addVarel";
    public const string GetBalance = "GetBalance";
    public const string UpdateBalance = "UpdateBalance";
    public const string UpdateHighScore = "UpdateHighScore";
    public const string IsEnrolledInTournament = "isEnrolledInTournament";
    public const string SubtractVarelForTournament = "subtractVarelForTournament";
    public const string RedeemReferral = "RedeemReferral";

    // Cash-out
    /// <summary>Sats to the linked Lightning account; argument <c>amount</c> (int).</summary>
    public const string Withdraw = "withdraw";
    /// <summary>Completes the Lightning login; see <see cref="Payouts.GetUserDataArgument"/>.</summary>
    public const string GetUserData = "getUserData";
    /// <summary>Tokens or sats to the connected wallet; see <see cref="Payouts.UserWithdrawArgument"/>.</summary>
    public const string UserWithdraw = "UserWithdraw";
    /// <summary>Tokens to a blockchain address; see <see cref="Payouts.WithdrawVarelArgument"/>.</summary>
    public const string WithdrawVarel = "withdrawVarel";

    // Lucky wheel
    /// <summary>Spins the lucky wheel: the server draws the piece and records the spin.</summary>
    public const string SpinWheel = "SpinWheel";
    /// <summary>The wheel's pieces, the spin cost and the spins left today.</summary>
    public const string GetWheel = "GetWheel";
}

/// <summary>The "type" values of "UpdateBalance".</summary>
public static class RewardTypes
{
    /// <summary>Claims a wheel spin (argument <c>spinId</c>); pays the piece the server drew.</summary>
    public const string Spinner = "Spinner";
    /// <summary>Answers what the verified advert views credited.</summary>
    public const string OnInterstitial = "On interstitial";
    /// <summary>Claims a follow link (argument <c>linkId</c>).</summary>
    public const string Follow = "Follow";
}

/// <summary>Statistic names of the leaderboards and tournaments.</summary>
public static class StatisticNames
{
    /// <summary>Resets every day at 00:00 UTC.</summary>
    public const string Daily = "Daily";
    /// <summary>The weekly statistic; resets every Monday at 00:00 UTC.</summary>
    public const string PlayerScore = "PlayerScore";
    /// <summary>Resets on the 1st of every month at 00:00 UTC.</summary>
    public const string Monthly = "Monthly";
}

/// <summary>Codes of the virtual currencies and balance symbols.</summary>
public static class CurrencyCodes
{
    /// <summary>Sats points (virtual currency).</summary>
    public const string Points = "PT";
    /// <summary>Sats withdrawn today (virtual currency).</summary>
    public const string SatsRedeemed = "SR";
    /// <summary>Tokens.</summary>
    public const string Varel = "VRL";
    /// <summary>The balance symbol functions use for sats points.</summary>
    public const string BtcSymbol = "BTC";
}

/// <summary>Item ids of the inventory.</summary>
public static class ItemIds
{
    /// <summary>Granted once a player has redeemed a referral code.</summary>
    public const string ReferralBadge = "referralBadge";
}

/// <summary>Codes in the <c>code</c> field of a function result whose <c>success</c> is false because the server refused.</summary>
public static class RefusalCodes
{
    /// <summary>"UpdateBalance" with a type, symbol or amount no reward rule allows.</summary>
    public const string RewardNotAllowed = "RewardNotAllowed";
    /// <summary>The reward type's limit for the current window is used up.</summary>
    public const string RewardLimitReached = "RewardLimitReached";
    /// <summary>The balance does not cover the amount.</summary>
    public const string InsufficientFunds = "InsufficientFunds";
    /// <summary>The amount differs from the tournament's entry fee.</summary>
    public const string WrongFee = "WrongFee";
    /// <summary>The player already paid for this tournament period.</summary>
    public const string AlreadyEnrolled = "AlreadyEnrolled";
    /// <summary>The score is below zero or above the plausible maximum.</summary>
    public const string ScoreOutOfRange = "ScoreOutOfRange";
    /// <summary>The reported coin counter is below the last one the server accepted.</summary>
    public const string CounterDecreased = "CounterDecreased";
    /// <summary>Too many score submissions in a short time.</summary>
    public const string TooManyScores = "TooManyScores";
    /// <summary>The player has used up the wheel's spins of the day.</summary>
    public const string SpinLimitReached = "SpinLimitReached";
    /// <summary>No spin of the player has this id.</summary>
    public const string SpinNotFound = "SpinNotFound";
    /// <summary>The spin's reward was claimed before.</summary>
    public const string SpinAlreadyClaimed = "SpinAlreadyClaimed";
    /// <summary>"On interstitial": the ad network confirmed no new view of the player.</summary>
    public const string NoVerifiedView = "NoVerifiedView";
    /// <summary>No player has this referral code.</summary>
    public const string ReferralCodeNotFound = "ReferralCodeNotFound";
    /// <summary>The code is the player's own.</summary>
    public const string OwnReferralCode = "OwnReferralCode";
    /// <summary>The player has already redeemed a code.</summary>
    public const string AlreadyRedeemed = "AlreadyRedeemed";
    /// <summary>The code belongs to a banned account.</summary>
    public const string ReferralCodeBanned = "ReferralCodeBanned";

    // Cash-out
    /// <summary>"withdraw" without a linked Lightning account; <c>data</c> is <see cref="Payouts.PayoutTexts.LoginRequired"/>.</summary>
    public const string LightningNotLinked = "LightningNotLinked";
    /// <summary>An amount that is not a positive number with at most the currency's decimals.</summary>
    public const string InvalidAmount = "InvalidAmount";
    /// <summary>The amount is more than what is left of today's cash-out cap (0 left: the cap is reached).</summary>
    public const string DailyCapReached = "DailyCapReached";
    /// <summary>The payout was sent but its outcome is not known yet; it will be paid or refunded, never both.</summary>
    public const string PayoutPending = "PayoutPending";
    /// <summary>The provider refused the payout; the amount is back on the balance.</summary>
    public const string PayoutFailed = "PayoutFailed";
    /// <summary>The payout service is not configured or not reachable; nothing was debited.</summary>
    public const string PayoutUnavailable = "PayoutUnavailable";
    /// <summary>The Lightning login could not be completed (bad client, redirect, code or verifier).</summary>
    public const string LoginRefused = "LoginRefused";
    /// <summary>"UserWithdraw" without a wallet connected through this player's connect id.</summary>
    public const string WalletNotConnected = "WalletNotConnected";
    /// <summary>"withdrawVarel" to an address that is not valid on the market, or an unsupported market or symbol.</summary>
    public const string InvalidAddress = "InvalidAddress";
    /// <summary>The code's owner joined, directly or through others, with the redeeming player's own code.</summary>
    public const string ReferralRing = "ReferralRing";
    /// <summary>No follow link of the server's list has this id.</summary>
    public const string UnknownLink = "UnknownLink";
    /// <summary>The player was paid for following this link before.</summary>
    public const string AlreadyFollowed = "AlreadyFollowed";
}
