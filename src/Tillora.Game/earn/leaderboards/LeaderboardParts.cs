using Tillora.Engine;

namespace Tillora.Game.Earn.Leaderboards;

/// <summary>The top-10 board's pieces, made by <see cref="LeaderboardBuilder"/> and handed to <see cref="LeaderboardManager"/>.</summary>
public sealed record TopBoardParts
{
    public required Text Winner { get; init; }

    /// <summary>The rows in rank order, each hidden until it has had an entry, with its three texts at the same index.</summary>
    public required SceneObject[] Rows { get; init; }
    public required Text[] Ranks { get; init; }
    public required Text[] Names { get; init; }
    public required Text[] Scores { get; init; }

    /// <summary>Shown while the board has no row to show.</summary>
    public required Text Empty { get; init; }

    public required Text OwnRank { get; init; }
    public required Text OwnName { get; init; }
    public required Text OwnScore { get; init; }
}

/// <summary>One ranking row's pieces, handed to its <see cref="LeaderboardPlayerContainer"/>.</summary>
public sealed record LeaderboardRowParts
{
    public required Text Rank { get; init; }
    public required Text Name { get; init; }
    public required Text Score { get; init; }

    /// <summary>The prize marker, shown on the leader's row.</summary>
    public required SceneObject Prize { get; init; }
}

/// <summary>The tournament screen's pieces that its ranking drives, handed to <see cref="MyLeaderboardManager"/>.</summary>
public sealed record TournamentBoardParts
{
    /// <summary>The tutorial overlay, shown by the board's own schedule and by the tournament buttons.</summary>
    public required SceneObject Tutorial { get; init; }

    /// <summary>The ranking view (shown to an enrolled player) and the entry view (to the others).</summary>
    public required SceneObject RankingView { get; init; }
    public required SceneObject EntryView { get; init; }

    /// <summary>The list the rows are added to, and the hidden row copied for each entry.</summary>
    public required SceneObject RowContainer { get; init; }
    public required LeaderboardPlayerContainer RowTemplate { get; init; }

    public required Text OwnRank { get; init; }
    public required Text OwnScore { get; init; }

    public required Text Days { get; init; }
    public required Text Hours { get; init; }
    public required Text Minutes { get; init; }
    public required Text Seconds { get; init; }

    /// <summary>The entry view's line with the player's token balance.</summary>
    public required Text TokenBalance { get; init; }

    /// <summary>Says how to get on a board that has no scores yet.</summary>
    public SceneObject? EmptyList { get; init; }
}
