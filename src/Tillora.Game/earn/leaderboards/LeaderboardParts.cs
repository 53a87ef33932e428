using Tillora.Engine;

namespace Tillora.Game.Earn.Leaderboards;

/// <summary>The top-10 board's pieces, made by <see cref="LeaderboardBuilder"/> and read by <see cref="LeaderboardManager"/>.</summary>
public sealed record TopBoardParts
{
    /// <summary>The leader's name.</summary>
    public required Text WinnerTxt { get; init; }

    /// <summary>The rows in rank order, each hidden until it has had an entry, with its three texts at the same index.</summary>
    public required SceneObject[] Rows { get; init; }
    public required Text[] RankTxt { get; init; }
    public required Text[] NameTxt { get; init; }
    public required Text[] ScoreTxt { get; init; }

    /// <summary>Shown while the board has no row to show.</summary>
    public required Text Empty { get; init; }

    /// <summary>The player's own row.</summary>
    public required Text URankTxt { get; init; }
    public required Text UNameTxt { get; init; }
    public required Text UScoreTxt { get; init; }
}

/// <summary>The tournament screen's pieces that its ranking drives, read by <see cref="MyLeaderboardManager"/>.</summary>
public sealed record TournamentBoardParts
{
    /// <summary>The tutorial overlay, shown by the board's own schedule and by the tournament buttons.</summary>
    public required SceneObject leaderboardTutorial { get; init; }

    /// <summary>The ranking view (shown to an enrolled player) and the entry view (to the others).</summary>
    public required SceneObject LeaderboardPanel { get; init; }
    public required SceneObject EntryFee { get; init; }

    /// <summary>The list the rows are added to, and the hidden row copied for each entry.</summary>
    public required SceneObject leaderboardContainer { get; init; }
    public required LeaderboardPlayerContainer leaderboardScoreUI { get; init; }

    /// <summary>The player's own rank and score.</summary>
    public required Text URankTxt { get; init; }
    public required Text UScoreTxt { get; init; }

    /// <summary>The countdown to the statistic's next reset.</summary>
    public required Text daysText { get; init; }
    public required Text HoursText { get; init; }
    public required Text MinutesText { get; init; }
    public required Text SecondsText { get; init; }

    /// <summary>The entry view's line with the player's token balance.</summary>
    public required Text TokenBalance { get; init; }

    /// <summary>Says how to get on a board that has no scores yet.</summary>
    public SceneObject? EmptyList { get; init; }
}
