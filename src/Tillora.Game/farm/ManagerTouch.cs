using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// Turns the pointer into farm taps: a press outside the UI, and every frame of a pointer held outside
/// the UI, records the world point under it and posts <see cref="EventID.Click"/>; each field tests the
/// point itself, so a sweep across the farm harvests every field it passes. The finger trail
/// (<see cref="trial"/>, set by the farm's builder) follows a held pointer.
/// </summary>
public sealed class ManagerTouch : Component
{
    public static ManagerTouch? ins { get => PerHost.Get<ManagerTouch>(); set => PerHost.Set(value); }

    public float xTouch;
    public float yTouch;
    public SceneObject? trial;
    public bool checkTrial;

    protected override void OnCreate() => ins = this;

    protected override void OnDestroyed()
    {
        if (ins == this)
            ins = null;
    }

    protected override void OnFrame()
    {
        if (!Ui.IsPointerOverUi)
        {
            if (Input.PointerPressed)
                Click();
            if (checkTrial)
            {
                if (trial != null)
                {
                    var world = PointerWorld();
                    trial.Transform.Position = new Vector3(world.X, world.Y, -1f);
                }

                Click();
            }
        }

        if (Input.PointerReleased)
            checkTrial = false;
    }

    /// <summary>Records the pointer's world point and posts <see cref="EventID.Click"/>.</summary>
    public void Click()
    {
        checkTrial = true;
        var world = PointerWorld();
        xTouch = world.X;
        yTouch = world.Y;
        this.PostEvent(EventID.Click);
    }

    private static Vector3 PointerWorld()
    {
        var camera = Camera.Main;
        return camera != null
            ? camera.ScreenToWorld(Input.PointerPosition)
            : ScreenSpace.FixedCanvasToWorld(Input.PointerPosition.X, Input.PointerPosition.Y);
    }
}
