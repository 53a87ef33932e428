using Tillora.Engine;

namespace Tillora.Game.Earn.Leaderboards;

/// <summary>
/// One row of the tournament ranking: rank, name, score and the leader's prize marker. Its builder sets the
/// pieces straight into these fields (no parts record: a row is copied from a template, and a copy's fields
/// point at the copy's own texts).
/// </summary>
public sealed class LeaderboardPlayerContainer : Component
{
    public Text? rankText;
    public Text? nameText;
    public Text? scoreText;
    public SceneObject? prize;

    public string rank { get => rankText?.text ?? ""; set { if (rankText != null) rankText.text = value; } }
    public string userName { get => nameText?.text ?? ""; set { if (nameText != null) nameText.text = value; } }
    public string score { get => scoreText?.text ?? ""; set { if (scoreText != null) scoreText.text = value; } }
}
