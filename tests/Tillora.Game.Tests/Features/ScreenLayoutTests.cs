/*
 * Opens the screens that lie over the farm and compares canvas rectangles to show that banners,
 * pills, the tutorial hand and the card reveal hide nothing they should not. Each test seeds the
 * preferences, brings up one overlay, then checks its rectangle by overlap or containment. Text is
 * measured by PreferredSize around the centre of its box, because the box can be larger than the
 * letters. World sprites are first brought into canvas coordinates by CanvasRectOf, so they can be
 * compared with the UI.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Features.Notification;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Features;

/// <summary>What the player must always be able to see: nothing the game lays over the farm hides what it is about.</summary>
public sealed class ScreenLayoutTests
{
    private static Rect RectOf(GameTestHost game, string name) => game.Find(name).RectTransform!.CanvasRect;

    /// <summary>
    /// Strict comparisons let rectangles that only touch count as clear: one ending at x 100 does
    /// not overlap one starting there.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void Auto_harvest_bought_for_a_field_never_planted_shows_its_plant_on_the_banner_clear_of_buttons_and_the_shop_window()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p, coin: 10_000);
            // Marks offers 0 to 3 as bought, which moves offer 4 into the first slot; the
            // assertion on idCard guards that setup.
            for (var i = 0; i < 4; i++)
                p.SetInt("upgradecoin" + i, 1);
        });
        // Offer 4 gives auto-harvest to field 2, which was never planted and shows rice until it is.
        game.Tap("btnShop");
        Assert.Equal(4, Slot(0).idCard);
        Assert.Equal("plant/rice/icon", Slot(0).imgIcon!.Sprite!.Name);
        game.Tap("DialogShop/dialog/Window/arrayCard0/imgButtonMoney");
        Assert.True(game.Prefs.HasKey("loopOdat2"));
        // Gives the banner time to open, since its rectangle is small while it grows.
        game.StepSeconds(0.5f);

        var icon = game.Find("UiNotification/icon");
        Assert.True(icon.ActiveInHierarchy && icon.Get<Image>()!.Sprite != null, "The banner shows the field's plant, not an empty frame");
        var banner = RectOf(game, "UiNotification");
        foreach (var name in new[] { "btnVideo", "btnGift", "btnSetting", "DialogShop/dialog/Window" })
            Assert.False(Overlap(banner, RectOf(game, name)), $"The banner {banner} does not cover {name} {RectOf(game, name)}");

        // Reuses the banner that just showed a plant, so a picture left over from the earlier call
        // would be noticed.
        game.Manager.ShowIconNotification(null, "Upgrade");
        Assert.False(icon.ActiveSelf, "A banner without a picture hides its frame");
    }

    [Fact]
    public void The_tutorial_hand_on_the_shop_buy_button_leaves_its_price_readable()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p, coin: 500);
            // The saved tutorial step is what makes the hand point at the buy button once the shop
            // opens.
            p.SetInt(ManagerGame.KeyTutorial, 3);
        });
        game.Tap("btnShop");
        game.StepFrames(2);
        var price = RectOf(game, "DialogShop/dialog/Window/arrayCard0/imgButtonMoney/txtPrice");
        var hand = RectOf(game, "handObject/imgHand");
        // With y running down, the hand passes if its top is at least 20 units below the price's
        // centre, or if it lies wholly to one side. For a price centred at y 500, a top edge at
        // 520 is accepted.
        Assert.False(hand.Min.Y < price.Center.Y + 20 && hand.Max.X > price.Min.X && hand.Min.X < price.Max.X,
            $"The hand {hand} stays below the price {price}");
    }

    [Fact]
    public void A_harvest_pill_rising_from_the_first_field_never_covers_the_header_or_its_buttons()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 0);
            FarmFixture.Planted(p, "Odat0", bank: 110);
        });
        game.TapWorld(game.Find("Odat0").Transform.Position);
        // Takes the rectangles once, before the pill moves, and includes active children, because
        // a button's icon or badge may reach outside its own box.
        var covered = new[] { "Header", "btnSetting", "btnEarn", "btnVideo", "btnGift" }
            .SelectMany(name => Descendants(game.Find(name)).Select(o => (name, rect: o.RectTransform!.CanvasRect))).ToList();
        var shown = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            foreach (var pill in SCR_Pool.GetObjectList(SCR_Notification.ins.Parts!.Notification).Where(o => o.ActiveInHierarchy))
            {
                shown++;
                var r = pill.RectTransform!.CanvasRect;
                foreach (var (name, rect) in covered)
                    Assert.False(Overlap(r, rect), $"Frame {frame}: the pill {r} covers {name} {rect}");
            }
            game.StepFrames(1);
        }
        // Guards against an empty pass: the overlap check runs only for frames in which a pill is
        // active.
        Assert.True(shown > 30, "The pill shows while it rises");
    }

    [Fact]
    public void Field_figures_carry_a_coin_stay_on_their_sign_and_the_bank_sits_clear_of_the_crops()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 0);
            FarmFixture.Planted(p, "Odat0", bank: 1500);
        });
        foreach (var field in Scene.FindObjectsOfType<SCRField>())
        {
            // A field shows either its unlock price or its bank, so the visible label is chosen
            // first and the rest of the loop works on that one.
            var label = field.txtCoinUnlock!.Object.ActiveInHierarchy ? field.txtCoinUnlock : field.txtCoinHarvest!;
            Assert.True(label.Object.ActiveInHierarchy, $"{field.Object.Name} shows a figure");
            var coin = label.Object.FindChild("coin");
            Assert.True(coin is { ActiveInHierarchy: true } && coin.Get<Image>()!.Sprite!.Name == ArtNames.Coin, $"{field.Object.Name}: \"{label.text}\" has a coin in front of it");
            var coinRect = coin.RectTransform!.CanvasRect;
            // Half the text's width left of the box's centre: a 60 wide figure centred at 200
            // starts at 170, so the coin may reach at most 170.5.
            float figureLeft = label.Object.RectTransform!.CanvasRect.Center.X - label.PreferredSize.X / 2;
            Assert.True(coinRect.Max.X <= figureLeft + 0.5f, $"{field.Object.Name}: the coin {coinRect} stands before the figure at {figureLeft}");
            // Only the unlock price is painted on the sign, so the harvest figure has no width
            // limit here.
            if (label == field.txtCoinUnlock)
                Assert.True(label.Object.Get<CoinLabel>()!.Width <= FieldBuilder.SignWidth, $"{field.Object.Name}: \"{label.text}\" fits the sign");
        }

        var planted = game.Find("Odat0");
        var bank = game.Field("Odat0").txtCoinHarvest!;
        var textRect = bank.Object.RectTransform!.CanvasRect;
        var figure = bank.PreferredSize;
        // Joins the drawn figure and its coin into one rectangle, so neither of them may touch a
        // crop.
        var bankRect = Union(new Rect(textRect.Center.X - figure.X / 2, textRect.Center.Y - figure.Y / 2, figure.X, figure.Y),
            bank.Object.FindChild("coin")!.RectTransform!.CanvasRect);
        var plants = planted.GetChild(1).GetAllInChildren<SpriteRenderer>();
        // An empty list would let the loop below pass without comparing anything.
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
        // The second round shows that the banner can open again in full after it has closed.
        for (var showing = 0; showing < 2; showing++)
        {
            game.Manager.ShowIconNotification(null, "Autoharvest");
            var seen = 0;
            for (var frame = 0; frame < 200; frame++)
            {
                game.StepFrames(1);
                var r = banner.RectTransform!.CanvasRect;
                // Frames in which the banner is hidden or squeezed to almost nothing are left out,
                // since there is nothing to see that could be cut.
                if (r.Width < 2 || !banner.ActiveInHierarchy)
                    continue;
                seen++;
                Assert.True(r.Min.X >= 0 && r.Max.X <= screen.Max.X && r.Min.Y >= 0 && r.Max.Y <= screen.Max.Y,
                    $"Showing {showing}, frame {frame}: the banner {r} is wholly on the screen");
            }
            // More than half of the 200 frames must have shown the banner, or the edge check above
            // would prove little.
            Assert.True(seen > 100, "The banner shows for a couple of seconds");
            // Read after the last frame, so the banner must have closed by itself within the 200
            // frames.
            Assert.True(banner.RectTransform!.CanvasRect.Width < 2, "Then it is gone");
        }
    }

    [Fact]
    public void The_card_reveal_writes_its_texts_on_its_own_window_not_over_the_dimmed_buttons()
    {
        using var game = Start(p => AfterTutorial(p, box: 1));
        game.Tap("btnBox");
        game.StepFrames(2);
        game.Tap("btnOpenBox");
        game.StepFrames(2);
        var reveal = game.Find("obNewCard");
        Assert.True(reveal.ActiveInHierarchy);
        var window = game.Find("obNewCard/dim/window").RectTransform!.CanvasRect;
        // Keeps the buttons behind the reveal and drops its own; there must be some, or the scene
        // would not be the one the test is about.
        var buttons = game.Find("RandomCard").GetAllInChildren<Button>().Where(b => b.Object.ActiveInHierarchy && !IsUnder(b.Object, reveal)).ToList();
        Assert.NotEmpty(buttons);
        foreach (var text in reveal.GetAllInChildren<Text>().Where(t => t.Object.ActiveInHierarchy && t.text.Length > 0))
        {
            var r = text.Object.RectTransform!.CanvasRect;
            // The rectangle of the letters and not of the text box, which may be wider than the
            // window without any ink leaving it.
            var inked = new Rect(r.Center.X - text.PreferredSize.X / 2, r.Center.Y - text.PreferredSize.Y / 2, text.PreferredSize.X, text.PreferredSize.Y);
            Assert.True(inked.Min.X >= window.Min.X && inked.Max.X <= window.Max.X && inked.Min.Y >= window.Min.Y && inked.Max.Y <= window.Max.Y,
                $"\"{text.text}\" {inked} is written on the reveal's window {window}");
        }
    }

    /// <summary>
    /// Climbs the parents and counts an object as being under itself; the walk ends at a root,
    /// whose parent is null.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    /// <summary>
    /// The smallest rectangle that holds both, including any gap between them.
    /// </summary>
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
        // Starts with the limits reversed so that the first shape sets both corners; the recipe
        // must have at least one shape for the result to mean anything.
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        foreach (var shape in sprite.Recipe.Shapes)
        {
            var (a, b) = ShapeBounds.Of(shape);
            min = System.Numerics.Vector2.Min(min, a);
            max = System.Numerics.Vector2.Max(max, b);
        }
        var scale = renderer.Object.Transform.LossyScale;
        // Canvas units per recipe pixel. If the screen had 100 pixels per unit and the sprite 200,
        // a scale of 1 would give 0.5. The absolute value keeps the size positive for a mirrored
        // object.
        var perPixel = new System.Numerics.Vector2(Math.Abs(scale.X), Math.Abs(scale.Y)) * (ScreenSpace.PixelsPerUnit / sprite.PixelsPerUnit);
        var pivot = GameTestHost.CanvasOf(renderer.Object.Transform.Position);
        // The pivot is a fraction of the sprite's size: 0.5 of a width of 64 puts it at pixel 32,
        // so a shape starting at pixel 0 begins 32 pixels left of the object's position.
        var origin = new System.Numerics.Vector2(sprite.Pivot.X * sprite.Width, sprite.Pivot.Y * sprite.Height);
        var lo = pivot + (min - origin) * perPixel;
        var hi = pivot + (max - origin) * perPixel;
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>
    /// Stops at an inactive object, so neither it nor its children count as something that could be
    /// covered.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
            yield break;
        yield return o;
        for (var i = 0; i < o.ChildCount; i++)
            foreach (var d in Descendants(o.GetChild(i)))
                yield return d;
    }
}
