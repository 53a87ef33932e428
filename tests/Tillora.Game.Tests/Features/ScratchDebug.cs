/*
 * Shows a notification at the world origin and records the position, canvas rectangle and parent
 * of its pooled copy, then its position and rectangle again after one frame. The test ends in
 * Assert.Fail, so the record arrives as the failure message.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Presentation;
using Tillora.Game.Tests.Support;
namespace Tillora.Game.Tests.Features;
public sealed class ScratchDebug
{
    [Fact]
    public void Debug()
    {
        using var game = GameTestHost.Start();
        SCR_Notification.ins.ShowNotification("a", "b", Vector3.Zero);
        var copy = SCR_Pool.GetObjectList(SCR_Notification.ins.Notification!)[0];
        var s = $"after show: {copy.Transform.Position} rect {copy.RectTransform!.CanvasRect} parent {copy.Parent?.Path} w2c {ScreenSpace.WorldToCanvas(Vector3.Zero)} cam {Camera.Main?.Object.Path}";
        game.StepFrames(1);
        s += $"\nafter frame: {copy.Transform.Position} rect {copy.RectTransform!.CanvasRect}";
        Assert.Fail(s);
    }
}
