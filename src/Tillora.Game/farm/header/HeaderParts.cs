using Tillora.Engine;

namespace Tillora.Game.Farm;

/// <summary>
/// The farm's header and what hangs on it, made by <see cref="HeaderBuilder"/> and handed to the game
/// manager (<see cref="ManagerGame.Use(HeaderParts)"/>): counters, header and bar buttons, the sell
/// dialog, the icon banner and the truck.
/// </summary>
public sealed record HeaderParts
{
    public required Text Coin { get; init; }
    public required Text Seed { get; init; }
    public required Text Diamond { get; init; }

    /// <summary>The coin counter's icon, goal of flying coins.</summary>
    public required SceneObject CoinIcon { get; init; }

    public required SceneObject Video { get; init; }
    public required SceneObject Gift { get; init; }
    public required SceneObject UpgradeOn { get; init; }
    public required SceneObject UpgradeOff { get; init; }
    public required SceneObject Shop { get; init; }
    public required SceneObject Box { get; init; }
    public required SceneObject Card { get; init; }
    public required SceneObject Sell { get; init; }

    public required SceneObject SellDialog { get; init; }
    public required Text SellText { get; init; }

    /// <summary>The icon banner with its picture and its text.</summary>
    public required SceneObject Banner { get; init; }
    public required Image BannerIcon { get; init; }
    public required Text BannerText { get; init; }

    /// <summary>The parked truck with the shine shown when it is back, and the truck driving away.</summary>
    public required SceneObject TruckParked { get; init; }
    public required SceneObject TruckShine { get; init; }
    public required SceneObject Truck { get; init; }
}
