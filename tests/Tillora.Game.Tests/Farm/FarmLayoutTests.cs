/*
 * Measures drawn rectangles in canvas coordinates to prove that farm overlays neither cover the
 * crops nor leave the screen. The first test walks the fields for their coin figures, then
 * compares one planted field's bank with its plants; the second follows the icon banner frame by
 * frame. Text is measured by its preferred size around the centre of its rectangle, because the
 * rectangle itself may be wider than the figure. Union and CanvasRectOf turn interface parts and
 * world pictures into rectangles that can be compared.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;
using static Tillora.Game.Tests.Features.FeatureSteps;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Farm;

/// <summary>What the farm lays over itself never hides what it is about: field figures, the bank and the icon banner.</summary>
public sealed class FarmLayoutTests
{
    [Fact]
    public void Field_figures_carry_a_coin_stay_on_their_sign_and_the_bank_sits_clear_of_the_crops()
    {
        // Zero coins and a single planted field put both kinds of label in the scene: a harvest
        // figure on Odat0 and unlock prices on locked fields.
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 0);
            FarmFixture.Planted(p, "Odat0", bank: 1500);
        });
        foreach (var field in Scene.FindObjectsOfType<SCRField>())
        {
            // The unlock label wins while it is active; otherwise the harvest label must be
            // showing, which the next assertion checks.
            var label = field.txtCoinUnlock!.Object.ActiveInHierarchy ? field.txtCoinUnlock : field.txtCoinHarvest!;
            Assert.True(label.Object.ActiveInHierarchy, $"{field.Object.Name} shows a figure");
            var coin = label.Object.FindChild("coin");
            Assert.True(coin is { ActiveInHierarchy: true } && coin.Get<Image>()!.Sprite!.Name == ArtNames.Coin, $"{field.Object.Name}: \"{label.text}\" has a coin in front of it");
            var coinRect = coin.RectTransform!.CanvasRect;
            float figureLeft = label.Object.RectTransform!.CanvasRect.Center.X - label.PreferredSize.X / 2;
            Assert.True(coinRect.Max.X <= figureLeft + 0.5f, $"{field.Object.Name}: the coin {coinRect} stands before the figure at {figureLeft}");
            if (label == field.txtCoinUnlock)
                Assert.True(label.Object.Get<CoinLabel>()!.Width <= FieldBuilder.SignWidth, $"{field.Object.Name}: \"{label.text}\" fits the sign");
        }

        var planted = game.Find("Odat0");
        var bank = game.Field("Odat0").txtCoinHarvest!;
        var textRect = bank.Object.RectTransform!.CanvasRect;
        var figure = bank.PreferredSize;
        // The box spans the coin, the figure and the gap between them, so a plant showing through
        // that gap fails too.
        var bankRect = Union(new Rect(textRect.Center.X - figure.X / 2, textRect.Center.Y - figure.Y / 2, figure.X, figure.Y),
            bank.Object.FindChild("coin")!.RectTransform!.CanvasRect);
        var plants = planted.GetChild(1).GetAllInChildren<SpriteRenderer>();
        // Without this check an empty plant list would let the loop below pass having compared
        // nothing.
        Assert.NotEmpty(plants);
        foreach (var plant in plants)
        {
            var r = CanvasRectOf(plant);
            Assert.False(Overlap(bankRect, r), $"The bank {bankRect} sits clear of the plant {r}");
        }
    }

    [Fact]
    public void The_icon_banner_is_never_cut_by_the_screens_edge_and_is_gone_after_it_showed()
    {
        using var game = Start(p => AfterTutorial(p, coin: 10_000));
        var screen = new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var banner = game.Find("UiNotification");
        // The second round starts from whatever the first left behind, so it proves the banner can
        // be shown again.
        for (var showing = 0; showing < 2; showing++)
        {
            game.Manager.ShowIconNotification(null, "Autoharvest");
            var seen = 0;
            for (var frame = 0; frame < 200; frame++)
            {
                game.StepFrames(1);
                var r = banner.RectTransform!.CanvasRect;
                // Frames where the banner is inactive or narrower than 2 are skipped, and the
                // count of the remaining ones keeps the test from passing on a banner that never
                // appeared.
                if (r.Width < 2 || !banner.ActiveInHierarchy)
                    continue;
                seen++;
                Assert.True(r.Min.X >= 0 && r.Max.X <= screen.Max.X && r.Min.Y >= 0 && r.Max.Y <= screen.Max.Y,
                    $"Showing {showing}, frame {frame}: the banner {r} is wholly on the screen");
            }
            Assert.True(seen > 100, "The banner shows for a couple of seconds");
            Assert.True(banner.RectTransform!.CanvasRect.Width < 2, "Then it is gone");
        }
    }

    private static Rect Union(Rect a, Rect b)
    {
        var min = System.Numerics.Vector2.Min(a.Min, b.Min);
        var max = System.Numerics.Vector2.Max(a.Max, b.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // The canvas rectangle of what a world picture draws (the bounds of its recipe's shapes), y down.
    private static Rect CanvasRectOf(SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite!;
        // The extremes start reversed so that the first shape replaces both.
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        foreach (var shape in sprite.Recipe.Shapes)
        {
            var (a, b) = ShapeBounds.Of(shape);
            min = System.Numerics.Vector2.Min(min, a);
            max = System.Numerics.Vector2.Max(max, b);
        }
        var scale = renderer.Object.Transform.LossyScale;
        // Converts recipe pixels to canvas pixels; Abs keeps the size positive for a mirrored
        // picture.
        var perPixel = new System.Numerics.Vector2(Math.Abs(scale.X), Math.Abs(scale.Y)) * (ScreenSpace.PixelsPerUnit / sprite.PixelsPerUnit);
        var pivot = GameTestHost.CanvasOf(renderer.Object.Transform.Position);
        // The pivot is a fraction of the sprite's size: 0.5 of a width of 64 is pixel 32, so a
        // shape from 10 to 50 lies from -22 to 18 around the object's position before scaling.
        var origin = new System.Numerics.Vector2(sprite.Pivot.X * sprite.Width, sprite.Pivot.Y * sprite.Height);
        var lo = pivot + (min - origin) * perPixel;
        var hi = pivot + (max - origin) * perPixel;
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }
}
