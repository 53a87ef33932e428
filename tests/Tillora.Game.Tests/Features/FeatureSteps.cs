using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Features.Notification;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features;

/// <summary>Small steps shared by the feature tests.</summary>
internal static class FeatureSteps
{
    /// <summary>Taps the centre of a UI object's rectangle, then steps a frame.</summary>
    public static void TapUi(this GameTestHost game, SceneObject ui)
    {
        var r = ui.RectTransform!.CanvasRect;
        game.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>The texts of the floating notifications on screen.</summary>
    public static List<string> Notifications()
    {
        var shown = new List<string>();
        foreach (var copy in SCR_Pool.GetObjectList(SCR_Notification.ins.Parts!.Notification))
        {
            if (copy.ActiveSelf)
                shown.Add(copy.GetChild(0).Get<Text>()!.text);
        }

        return shown;
    }

    /// <summary>The canvas rectangle of the UI object found by <paramref name="name"/>.</summary>
    public static Rect RectOf(GameTestHost game, string name) => game.Find(name).RectTransform!.CanvasRect;

    /// <summary>True when the two rectangles share some area.</summary>
    public static bool Overlap(Rect a, Rect b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    public static void Near(Vector3 expected, Vector3 actual, string because)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"{because} (expected {expected}, got {actual}).");
    }
}
