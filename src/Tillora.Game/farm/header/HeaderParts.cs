using Tillora.Engine;

namespace Tillora.Game.Farm;

/// <summary>
/// The farm's header and what hangs on it, made by <see cref="HeaderBuilder"/> and kept by the game manager
/// (<see cref="ManagerGame.Use(HeaderParts)"/>), which reads its pieces from here: counters, header and bar
/// buttons, the sell dialog, the icon banner and the truck.
/// </summary>
public sealed record HeaderParts
{
    public required Text txtCoin { get; init; }
    public required Text txtSeed { get; init; }
    public required Text txtDiamond { get; init; }

    /// <summary>The coin counter's icon, goal of flying coins; its animator has the state "iconCoinUi".</summary>
    public required SceneObject targetCoin { get; init; }

    public required SceneObject btnVideo { get; init; }
    public required SceneObject btnGift { get; init; }
    public required SceneObject btnOnUpgrade { get; init; }
    public required SceneObject btnOffUpgrade { get; init; }
    public required SceneObject btnShop { get; init; }
    public required SceneObject btnBox { get; init; }
    public required SceneObject btnCard { get; init; }
    public required SceneObject btnSellSeed { get; init; }

    public required SceneObject dialogSellSeed { get; init; }
    public required Text txtSell { get; init; }

    /// <summary>The icon banner with its picture and its text; its animator has the state "Notification".</summary>
    public required SceneObject UiNotification { get; init; }
    public required Image BannerIcon { get; init; }
    public required Text BannerText { get; init; }

    /// <summary>The parked truck, goal of the sell-all particles, with the shine shown when it is back.</summary>
    public required SceneObject CarIdle { get; init; }
    public required SceneObject TruckShine { get; init; }

    /// <summary>The truck driving away after a sell-all.</summary>
    public required SceneObject Car { get; init; }
}
