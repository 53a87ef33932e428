using System.Numerics;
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

        game.Press(GameTestHost.CanvasOf(new Vector3(-5.3f, y, 0)));
        for (var x = -5.3f; x <= 5.3f; x += 0.25f)
            game.Move(GameTestHost.CanvasOf(new Vector3(x, y, 0)));
        game.Release();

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

        ManagerTouch.ins!.xTouch = p.X + field.deltaX;
        ManagerTouch.ins.yTouch = p.Y;
        field.CheckClick();
        Assert.Equal(20f, field.coinInField);

        ManagerTouch.ins.xTouch = p.X + field.deltaX - 0.01f;
        field.CheckClick();
        Assert.Equal(0f, field.coinInField);
    }

    [Fact]
    public void A_press_on_a_header_button_harvests_nothing_under_it()
    {
        var content = FarmFixture.Content();
        Vector3 world;
        using (var probe = FarmFixture.Start(p => FarmFixture.Veteran(p), content))
        {
            var under = probe.Host.PointOf(probe.Find("btnShop"));
            world = ScreenSpace.FixedCanvasToWorld(under.X, under.Y);
        }

        content.Fields.fields[3].x = world.X;
        content.Fields.fields[3].y = world.Y;
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            FarmFixture.Planted(p, "Odat3", bank: 40);
        }, content);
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
}
