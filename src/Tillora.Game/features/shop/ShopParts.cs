using Tillora.Engine;

namespace Tillora.Game.Features.Shop;

/// <summary>The shop's pieces, made by <see cref="ShopBuilder"/> and handed to <see cref="DialogShop"/>.</summary>
public sealed record ShopParts
{
    /// <summary>The back layer (backdrop, close button, inactive tabs) and the front layer (window, active tab).</summary>
    public required SceneObject Panel { get; init; }
    public required SceneObject Dialog { get; init; }

    public required SceneObject Home { get; init; }
    public required SceneObject SeedTab { get; init; }
    public required SceneObject CoinTab { get; init; }
    public required SceneObject DiamondTab { get; init; }

    /// <summary>The offer slots, each with its buy button and the cover shown when it has no offer.</summary>
    public required SceneObject[] Slots { get; init; }
    public required SceneObject[] BuyButtons { get; init; }
    public required SceneObject[] Covers { get; init; }

    /// <summary>The farm's field objects in field-index order.</summary>
    public required SceneObject[] Fields { get; init; }
}
