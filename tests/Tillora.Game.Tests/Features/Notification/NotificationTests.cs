using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Features.Language;
using Tillora.Game.Features.Notification;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Notification;

public sealed class NotificationTests
{
    [Theory]
    [InlineData("Vietnamese", "Hãy làm theo hướng dẫn!")]
    [InlineData("English", "Please follow the tutorial!")]
    [InlineData("French", "Please follow the tutorial!")]
    public void A_notification_speaks_vietnamese_only_on_vietnamese_devices(string language, string expected)
    {
        using var game = GameTestHost.Start(new GameTestOptions { Language = language });
        SCR_Notification.ins.ShowNotification("Hãy làm theo hướng dẫn!", "Please follow the tutorial!", Vector3.Zero);

        var copy = ShownCopy();
        Assert.Equal(expected, copy.GetChild(0).Get<Text>()!.text);
        Assert.Equal(language == "Vietnamese" ? "vi" : "en", Translate.Trans("en", "vi"));
    }

    [Theory]
    [InlineData("Vietnamese", "Kiếm", "Quà")]
    [InlineData("English", "Earn", "Gift")]
    public void The_header_buttons_are_captioned_in_the_device_language(string language, string earn, string gift)
    {
        using var game = GameTestHost.Start(new GameTestOptions { Language = language });
        Assert.Equal(earn, game.TextOf("btnEarn/Caption"));
        Assert.Equal(gift, game.TextOf("btnGift/Caption"));
    }

    [Fact]
    public void A_notification_shows_over_its_world_point_and_then_goes_back_to_the_pool()
    {
        using var game = GameTestHost.Start();
        SCR_Notification.ins.ShowNotification("a", "b", Vector3.Zero);
        game.StepFrames(1);
        var copy = ShownCopy();
        var p = copy.Transform.Position;
        Assert.InRange(p.X, 530, 550);
        Assert.InRange(p.Y, 700, 970);

        game.StepSeconds(2f);
        Assert.False(copy.ActiveSelf, "The notification hides itself.");
        SCR_Notification.ins.ShowNotification("c", "d", Vector3.Zero);
        Assert.Same(copy, ShownCopy());
        Assert.Equal("d", copy.GetChild(0).Get<Text>()!.text);
    }

    private static SceneObject ShownCopy() =>
        Assert.Single(SCR_Pool.GetObjectList(SCR_Notification.ins.Notification!), o => o.ActiveSelf);
}
