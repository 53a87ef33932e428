using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// Turns the pointer into farm taps: a press outside the UI, and every frame of a pointer held outside
/// the UI, records the world point under it and posts <see cref="EventID.Click"/>; each field tests the
/// point itself, so a sweep across the farm harvests every field it passes. The release of a press that
/// began outside the UI posts one more <see cref="EventID.Click"/> with <see cref="IsRelease"/> set and the
/// press point kept in <see cref="xPress"/>, <see cref="yPress"/>: a locked field opens only on such a tap
/// that began and ended on it, never under a sweep. The finger trail
/// (<see cref="trial"/>, set by the farm's builder) follows a held pointer.
/// </summary>
public sealed class ManagerTouch : Component
{
    public static ManagerTouch? ins => PerHost.Get<ManagerTouch>();

    public float xTouch;
    public float yTouch;
    public SceneObject? trial;
    public bool checkTrial;

    /// <summary>World point where the press under way (or just released) began.</summary>
    public float xPress;
    public float yPress;

    /// <summary>True while the <see cref="EventID.Click"/> of a release is being handled.</summary>
    public bool IsRelease { get; private set; }

    private bool _pressOutsideUi;

    protected override void OnCreate() => PerHost.Claim(this);

    protected override void OnDestroyed() => PerHost.Release(this);

    protected override void OnFrame()
    {
        if (!Ui.IsPointerOverUi)
        {
            if (Input.PointerPressed)
            {
                var start = PointerWorld();
                xPress = start.X;
                yPress = start.Y;
                _pressOutsideUi = true;
                Click();
            }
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
        {
            checkTrial = false;
            if (_pressOutsideUi && !Ui.IsPointerOverUi)
            {
                var world = PointerWorld();
                xTouch = world.X;
                yTouch = world.Y;
                IsRelease = true;
                this.PostEvent(EventID.Click);
                IsRelease = false;
            }

            _pressOutsideUi = false;
        }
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
