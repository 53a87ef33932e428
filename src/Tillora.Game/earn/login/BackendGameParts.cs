using Tillora.Engine;

namespace Tillora.Game.Earn.Login;

/// <summary>The three views of the tournament entry screen, by what they show.</summary>
public sealed class TournamentEntryViews
{
    /// <summary>The ranking view; hidden while the player is not enrolled.</summary>
    public SceneObject? board;

    /// <summary>Shown when the token balance cannot pay the fee.</summary>
    public SceneObject? lowBalance;

    /// <summary>Shown when the player can pay the fee.</summary>
    public SceneObject? payEntry;
}

/// <summary>The panels and texts of the earning screens that <see cref="BackendGameController"/> drives, filled by the scene builder.</summary>
public sealed class BackendGameParts
{
    /// <summary>Loading overlay over the earning screens, shown until the login succeeds.</summary>
    public SceneObject? loding_canva;

    /// <summary>Says the service is off or cannot be reached, with a retry button.</summary>
    public SceneObject? servicePanel;

    public Text? serviceText;

    /// <summary>The retry button of <see cref="servicePanel"/> (hidden when retrying cannot help).</summary>
    public SceneObject? serviceRetry;

    public SceneObject? UserNamePanel;
    public InputField? UserNameField;
    public Text? UserNoticeText;
    public SceneObject? ReferralPanel;
    public SceneObject? EarnSatPanel;
    public SceneObject? TournamentPanel;
    public SceneObject? SharePanel;
    public SceneObject? LuckyWheelPanel;
    public SceneObject? LeaderboardPanel;
    public SceneObject? ReferPanel;
    public SceneObject? FollowAndWinPanel;
    public SceneObject? parentPanel;
    public SceneObject? connectionPanel;
    public SceneObject? withdrawPanel;
    public SceneObject? messagePanel;

    /// <summary>Sats balance text refreshed every frame.</summary>
    public Text? RedeemSatsTxt;

    public TournamentEntryViews go_leaderboard = new();
    public Text? lowBalanceText;
    public Text? entryFeeText;
    public Text? entryRewardText;
    public Text? winningPrizeText;
}
