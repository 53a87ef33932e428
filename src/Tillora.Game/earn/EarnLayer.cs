using Tillora.Game.Earn.Scores;

namespace Tillora.Game.Earn;

/// <summary>What the host tells the earning layer about the application as a whole.</summary>
public static class EarnLayer
{
    /// <summary>Call when the game quits (inside the host's context): the harvest counter's last report goes out.</summary>
    public static void OnQuitting() => ScoreReporter.instance?.ReportAtQuit();
}
