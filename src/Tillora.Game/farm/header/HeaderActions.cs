namespace Tillora.Game.Farm;

/// <summary>What the header's buttons open: the dialogs around the farm, wired in by the scene's composition.</summary>
public sealed record HeaderActions(Action Video, Action Gift, Action Shop, Action Box, Action Cards);
