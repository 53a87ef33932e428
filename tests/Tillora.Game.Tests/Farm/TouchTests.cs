/*
 * Drives touch input on the farm from two sides: gestures sent through the test host as canvas
 * points, and coordinates written straight into ManagerTouch before a field's CheckClick is
 * called. Each test seeds its preferences with FarmFixture, planting fields with a known bank of
 * coins, then compares that bank with the player's balance to see what was harvested. World
 * positions go through GameTestHost.CanvasOf before a press or move, because the host takes canvas
 * points. The later tests also follow the coin counter, whose text trails behind the stored
 * balance.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

public sealed class TouchTests
{
    [Fact]
    public void A_sweep_from_an_empty_spot_across_three_banked_fields_harvests_all_three()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat0", bank: 10);
            FarmFixture.Planted(p, "Odat1", bank: 20);
            FarmFixture.Planted(p, "Odat2", bank: 30);
        });
        var y = game.Find("Odat0").Transform.Position.Y;

        // The press starts left of the fields and harvests nothing by itself. The moves advance
        // 0.25 at a time, so the finger lands inside each tap area instead of jumping over it.
        game.Press(GameTestHost.CanvasOf(new Vector3(-5.3f, y, 0)));
        for (var x = -5.3f; x <= 5.3f; x += 0.25f)
            game.Move(GameTestHost.CanvasOf(new Vector3(x, y, 0)));
        game.Release();

        // 10 + 20 + 30: each bank is paid once, although several moves land on the same field.
        Assert.Equal(60f, PlayerPrefSave.Coin);
        foreach (var name in new[] { "Odat0", "Odat1", "Odat2" })
            Assert.Equal(0f, game.Field(name).coinInField);
    }

    [Fact]
    public void A_tap_exactly_on_the_edge_of_the_tap_area_misses()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat1", bank: 20);
        });
        var field = game.Field("Odat1");
        var p = game.Find("Odat1").Transform.Position;

        // The edge itself is outside, so the bank of 20 stays. Only the X coordinate is at its
        // limit here, as Y sits on the field's centre.
        ManagerTouch.ins!.xTouch = p.X + field.deltaX;
        ManagerTouch.ins.yTouch = p.Y;
        field.CheckClick();
        Assert.Equal(20f, field.coinInField);

        // A hundredth inside the same edge harvests, which shows that the miss above came from the
        // boundary and not from a field that could not be harvested.
        ManagerTouch.ins.xTouch = p.X + field.deltaX - 0.01f;
        field.CheckClick();
        Assert.Equal(0f, field.coinInField);
    }

    [Fact]
    public void A_press_on_a_header_button_harvests_nothing_under_it()
    {
        var content = FarmFixture.Content();
        Vector3 world;
        // A first game is started only to learn where the shop button lies in the world. It is
        // disposed before the real game starts with field 3 moved to that point.
        using (var probe = FarmFixture.Start(p => FarmFixture.Veteran(p), content))
        {
            var under = probe.Host.PointOf(probe.Find("btnShop"));
            world = ScreenSpace.FixedCanvasToWorld(under.X, under.Y);
        }

        content = content.WithField(3, f => f with { x = world.X, y = world.Y });
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat3", bank: 40);
        }, content);
        // Guards the setup: if the field were not under the button, the untouched bank below would
        // prove nothing.
        Assert.Equal(world.X, game.Find("Odat3").Transform.Position.X, 3);

        game.Tap("btnShop");
        game.StepFrames(2);

        Assert.Equal(0f, PlayerPrefSave.Coin);
        Assert.Equal(40f, game.Field("Odat3").coinInField);

        // The same point routed as a farm tap does hit the field.
        ManagerTouch.ins!.xTouch = world.X;
        ManagerTouch.ins.yTouch = world.Y;
        game.Field("Odat3").CheckClick();
        Assert.Equal(40f, PlayerPrefSave.Coin);
    }

    [Fact]
    public void Only_a_tap_that_begins_and_ends_on_a_locked_field_opens_the_plant_picker()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 10_000);
            FarmFixture.Planted(p, "Odat0", bank: 10);
        });
        var picker = Tillora.Game.Core.PerHost.Get<IPlantPicker>()!;
        var y = game.Find("Odat0").Transform.Position.Y;
        var from = game.Find("Odat0").Transform.Position;
        var locked = game.Find("Odat1").Transform.Position;
        var beyond = game.Find("Odat2").Transform.Position;

        // A harvest sweep from field 0 over locked field 1.
        game.Press(GameTestHost.CanvasOf(from));
        // The loop stops at the locked field's centre at the latest, so the release falls on field
        // 1 and not past it.
        for (var x = from.X; x <= locked.X; x += 0.25f)
            game.Move(GameTestHost.CanvasOf(new Vector3(x, y, 0)));
        game.Release();
        // 10,000 + 10: the sweep did harvest field 0, so it was handled as a sweep before the
        // picker is checked.
        Assert.Equal(10_010f, PlayerPrefSave.Coin);
        Assert.False(picker.IsShowing, "A sweep that ends on a locked field does not open it");

        // A press on the locked field let go over another.
        game.Press(GameTestHost.CanvasOf(locked));
        game.Move(GameTestHost.CanvasOf(beyond));
        game.Release();
        Assert.False(picker.IsShowing, "A press moved off the locked field does not open it");

        game.TapWorld(locked);
        Assert.True(picker.IsShowing, "A tap on the locked field opens the picker");
    }

    [Fact]
    public void A_harvest_floats_its_amount_over_the_field_and_the_coin_counter_counts_up_to_it()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 1000);
            FarmFixture.Planted(p, "Odat2", bank: 1500);
        });
        game.TapWorld(game.Find("Odat2").Transform.Position);

        Assert.Contains(game.Host.Find("Canvas").GetAllInChildren<Tillora.Engine.Text>(), t => t.text == "+1.5k" && t.Object.ActiveInHierarchy);
        // The balance is right at once (1000 + 1500), while the header text still has to count up.
        // The text is therefore checked again only after the counting time plus a small margin.
        Assert.Equal(2500f, PlayerPrefSave.Coin);
        Assert.NotEqual("2.5k", game.TextOf("txtCoin"));
        game.StepSeconds(CountingText.Seconds + 0.05f);
        Assert.Equal("2.5k", game.TextOf("txtCoin"));
    }

    [Fact]
    public void The_coin_counter_counts_up_in_whole_figures()
    {
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p, coins: 0);
            FarmFixture.Planted(p, "Odat2", bank: 110);
        });
        game.TapWorld(game.Find("Odat2").Transform.Position);
        var shown = new List<string>();
        for (var frame = 0; frame < 60; frame++)
        {
            // Each text is read before its frame is stepped, so the first sample is the counter
            // straight after the tap and the last is 59 frames later.
            shown.Add(game.TextOf("txtCoin"));
            game.StepFrames(1);
        }

        // int.TryParse rejects a fraction such as "54.5", which an unrounded count would show on
        // its way to 110.
        Assert.All(shown, s => Assert.True(int.TryParse(s, out _), $"\"{s}\" is a whole figure"));
        Assert.True(shown.Distinct().Count() > 5, "The counter counts instead of jumping");
        Assert.Equal("110", shown[^1]);
    }
}
