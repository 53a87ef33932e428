using Tillora.Engine;

namespace Tillora.Game.Earn.Balances;

/// <summary>The balance header's pieces, made by <see cref="BalancesBuilder"/> and read by <see cref="fetchBalance"/>.</summary>
public sealed record BalanceHeaderParts
{
    /// <summary>The sats and the token balance.</summary>
    public required Text MenuSatValueTxt { get; init; }
    public required Text varelText { get; init; }

    /// <summary>Pulses the token icon while the player holds tokens.</summary>
    public required Animator anim { get; init; }

    /// <summary>The countdown button under the header, hidden until the player has a display name.</summary>
    public required SceneObject LeaderboardTimerBtn { get; init; }

    /// <summary>The countdown to the weekly board's reset.</summary>
    public required Text _menudaysText { get; init; }
    public required Text _menuHoursText { get; init; }
    public required Text _menuMinutesText { get; init; }
    public required Text _menuSecondsText { get; init; }
}

/// <summary>The earning main menu's pieces, made by <see cref="BalancesBuilder"/> and read by <see cref="MainMenuLeaderboard"/>.</summary>
public sealed record MainMenuParts
{
    public required Text userProfileName { get; init; }
    public required Text txt_sats { get; init; }
    public required Text txt_varel { get; init; }

    /// <summary>The header's countdown button, shown once the player has a name and hidden with the menu.</summary>
    public required SceneObject CountdownButton { get; init; }
}
