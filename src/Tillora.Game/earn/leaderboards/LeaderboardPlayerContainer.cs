using Tillora.Engine;

namespace Tillora.Game.Earn.Leaderboards;

/// <summary>One row of the tournament ranking: rank, name, score and the leader's prize marker.</summary>
public sealed class LeaderboardPlayerContainer : Component
{
    public Text? rankText;
    public Text? nameText;
    public Text? scoreText;
    public SceneObject? prize;

    /// <summary>Takes the row's pieces from its builder.</summary>
    public void Use(LeaderboardRowParts parts)
    {
        rankText = parts.Rank;
        nameText = parts.Name;
        scoreText = parts.Score;
        prize = parts.Prize;
    }

    public string rank { get => rankText?.text ?? ""; set { if (rankText != null) rankText.text = value; } }
    public string userName { get => nameText?.text ?? ""; set { if (nameText != null) nameText.text = value; } }
    public string score { get => scoreText?.text ?? ""; set { if (scoreText != null) scoreText.text = value; } }
}
