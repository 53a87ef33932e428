namespace Tillora.Server.Economy;

/// <summary>The reason texts written to the ledger.</summary>
internal static class LedgerReasons
{
    public const string DayReset = "day-reset";
    public const string TournamentFee = "tournament-fee";
    public const string TournamentPrize = "tournament-prize";
    public const string ReferralRedeemed = "referral-redeemed";
    public const string ReferralReward = "referral-reward";
    public const string WheelSpin = "wheel-spin";

    /// <summary>A reward credit of "UpdateBalance"; also the key its per-window limit counts.</summary>
    public static string Reward(string type) => "reward:" + type;

    public static string Development(string function) => "dev:" + function;

    public static string Admin(string reason) => "admin:" + reason;
}
