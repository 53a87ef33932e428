/*
 * Checks which component answers for a service kept in a PerHost slot. The first test reloads the
 * farm scene and expects the slots to hold the new scene's components; the second adds a rival
 * provider, then releases and destroys providers in turn to see who may empty the slot.
 */
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Settings;
using Tillora.Game.Features.Tutorial;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Core;

public sealed class ServiceSlotTests
{
    [Fact]
    public void A_rebuilt_farm_scene_serves_the_sounds_notifications_and_hand_from_its_new_components()
    {
        using var game = GameTestHost.Start();
        var firstLayer = SCR_Notification.ins;
        Scene.Load("Main");
        game.StepFrames(2);

        Assert.True(firstLayer.IsDestroyed, "The first farm scene is gone");
        Assert.Same(SCR_Notification.ins, PerHost.Get<INotifications>());
        Assert.Same(DialogSetting.ins, PerHost.Get<ISoundEffects>());
        Assert.Same(SCR_Tutorial.ins, PerHost.Get<ITutorialHands>());
        Notifications.Show("xin chào", "hello");
        Assert.Contains(SCR_Pool.GetObjectList(SCR_Notification.ins.Parts!.Notification), o => o.ActiveSelf);
        // The count before the click is the index of the first entry the click adds to the log.
        var before = game.Host.AudioLog.Count;
        Sounds.Click();
        Assert.Same(DialogSetting.ins.Parts.sourceSound, game.Host.AudioLog[before].Source);
    }

    [Fact]
    public void A_second_live_provider_leaves_the_slot_to_the_first_and_only_the_holder_empties_it()
    {
        using var game = GameTestHost.Start();
        var serving = SCR_Notification.ins;
        var extra = new SceneObject("extraNotifications").Add<SCR_Notification>();
        game.StepFrames(1);
        Assert.Same(serving, PerHost.Get<INotifications>());

        // The extra component never held the slot, so its release must leave the serving one in
        // place.
        ServiceSlot.Release<INotifications>(extra);
        Assert.Same(serving, PerHost.Get<INotifications>());
        SceneObject.Destroy(serving.Object);
        game.StepFrames(1);
        Assert.Null(PerHost.Get<INotifications>());
        // With no provider left the call has nobody to reach; the test passes if it simply returns
        // without throwing.
        Notifications.Show("không ai", "nobody");
        Sounds.Play(Sounds.Buy);
    }
}
