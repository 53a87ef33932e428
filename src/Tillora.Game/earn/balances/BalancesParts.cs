using Tillora.Engine;

namespace Tillora.Game.Earn.Balances;

/// <summary>The balance header's pieces, made by <see cref="BalancesBuilder"/> and handed to <see cref="fetchBalance"/>.</summary>
public sealed record BalanceHeaderParts
{
    public required Text Sats { get; init; }
    public required Text Tokens { get; init; }

    /// <summary>Pulses the token icon while the player holds tokens.</summary>
    public required Animator TokenPulse { get; init; }

    /// <summary>The countdown button under the header, hidden until the player has a display name.</summary>
    public required SceneObject CountdownButton { get; init; }

    /// <summary>Says which period the countdown runs to ("Week ends in").</summary>
    public required Text CountdownTitle { get; init; }

    public required Text Days { get; init; }
    public required Text Hours { get; init; }
    public required Text Minutes { get; init; }
    public required Text Seconds { get; init; }
}

/// <summary>The earning main menu's pieces, made by <see cref="BalancesBuilder"/> and handed to <see cref="MainMenuLeaderboard"/>.</summary>
public sealed record MainMenuParts
{
    public required Text ProfileName { get; init; }
    public required Text Sats { get; init; }
    public required Text Tokens { get; init; }

    /// <summary>The header's countdown button, shown once the player has a name and hidden with the menu.</summary>
    public required SceneObject CountdownButton { get; init; }
}
