namespace Tillora.Game.Earn.Tournaments;

/// <summary>The three tournaments, by the statistic they rank.</summary>
public enum TournamentType { DAILY = 0, WEEKLY = 1, MONTHLY = 2 }
