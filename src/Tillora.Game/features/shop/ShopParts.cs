using Tillora.Engine;

namespace Tillora.Game.Features.Shop;

/// <summary>The shop's pieces, made by <see cref="ShopBuilder"/> and handed to <see cref="DialogShop"/>, which reads them from here.</summary>
public sealed record ShopParts
{
    /// <summary>The back layer: the dimmed background, the close button and the inactive tabs.</summary>
    public required SceneObject panel { get; init; }

    /// <summary>The front layer: the window with the slots and the active tab.</summary>
    public required SceneObject dialog { get; init; }

    /// <summary>The close button and the three tab buttons.</summary>
    public required SceneObject btnHome { get; init; }
    public required SceneObject btnSeed { get; init; }
    public required SceneObject btnCoin { get; init; }
    public required SceneObject btnDiamond { get; init; }

    /// <summary>The three offer slots in display order; child 3 of each is its buy button, child 4 its cover.</summary>
    public required SceneObject[] arrayCard { get; init; }

    /// <summary>Each slot's buy button (the tutorial hand's target) and the cover shown when the slot has no offer.</summary>
    public required SceneObject[] BuyButtons { get; init; }
    public required SceneObject[] Covers { get; init; }

    /// <summary>The farm's fields in field-index order (coin offers name their field by this index).</summary>
    public required SceneObject[] Odat { get; init; }
}
