using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;

namespace Tillora.Game.Features.Tutorial;

/// <summary>
/// The tutorial's pointing hands. The tutorial's state is the stored step "huongdan" (0 plant, 1 harvest,
/// 2 upgrade, 3 shop, 4 card box; absent once it is over); the farm components advance it and move the
/// hands through this component.
///
/// The hands live on the topmost overlay so that they are drawn above every dialog. A hand put "on" an
/// object follows that object every frame and hides while the object is hidden, as if it were its child,
/// without being destroyed with it. Positions are world points; the parking point (100, 100, 0) lies far
/// outside the camera's view.
/// </summary>
public sealed class SCR_Tutorial : Component, ITutorialPointer, ITutorialHands
{
    /// <summary>Where the main hand waits when it is sent away.</summary>
    public static readonly Vector3 AwayPosition = new(100, 100, 0);

    /// <summary>Where the second hand waits when it is not needed.</summary>
    public static readonly Vector3 AwayPosition2 = new(100, 100, 100);

    /// <summary>The pointer component, set at creation.</summary>
    public static SCR_Tutorial ins => PerHost.Get<SCR_Tutorial>()!;

    private readonly HandPlacement _main = new();
    private readonly HandPlacement _second = new();
    private TutorialParts? _parts;

    /// <summary>Takes the two hands from the builder.</summary>
    public void Use(TutorialParts parts) => _parts = parts;

    /// <summary>True while the tutorial runs (the step is stored).</summary>
    public static bool IsRunning => ManagerGame.TutorialRunning;

    /// <summary>The object the main hand sits on, or null when it was placed at a point.</summary>
    public SceneObject? HandTarget => _main.Target;

    /// <summary>The world point the main hand points at.</summary>
    public Vector3 HandWorldPosition => _main.WorldPosition;

    /// <summary>The world point the second hand points at.</summary>
    public Vector3 Hand2WorldPosition => _second.WorldPosition;

    protected override void OnCreate()
    {
        PerHost.Claim(this);
        ServiceSlot.Claim<ITutorialPointer>(this);
        ServiceSlot.Claim<ITutorialHands>(this);
        _main.World = AwayPosition;
        _second.World = AwayPosition2;
    }

    protected override void OnStart()
    {
        if (!IsRunning)
            ExitParent();
        Follow();
    }

    protected override void OnLateFrame() => Follow();

    protected override void OnDestroyed()
    {
        PerHost.Release(this);
        ServiceSlot.Release<ITutorialPointer>(this);
        ServiceSlot.Release<ITutorialHands>(this);
    }

    /// <summary>Puts the main hand on <paramref name="transform"/>'s object, which it follows.</summary>
    public void ChangeObjectToTranform(Transform transform) => ChangeObjectToTranform(transform.Object);

    /// <summary>Puts the main hand on <paramref name="target"/>, which it follows.</summary>
    public void ChangeObjectToTranform(SceneObject target)
    {
        _main.Target = target;
        Follow();
    }

    /// <summary>Puts the main hand at the world point <paramref name="Target"/>.</summary>
    public void ChangeObjectToPosition(Vector3 Target)
    {
        _main.Target = null;
        _main.World = Target;
        Follow();
    }

    /// <summary>Puts the second hand at the world point <paramref name="Target"/>.</summary>
    public void ChangeObjectToPosition2(Vector3 Target)
    {
        _second.Target = null;
        _second.World = Target;
        Follow();
    }

    /// <summary>Takes the main hand back to the tutorial object and parks it off screen at (100, 100, 0).</summary>
    public void ExitParent()
    {
        _main.Target = null;
        _main.World = AwayPosition;
        Follow();
    }

    private void Follow()
    {
        if (_parts == null)
            return;
        _main.Apply(_parts.handObject, _parts.HandPicture);
        _second.Apply(_parts.handObject2, _parts.Hand2Picture);
    }

    /// <summary>Where one hand points: an object it follows, or a fixed world point.</summary>
    private sealed class HandPlacement
    {
        public SceneObject? Target;
        public Vector3 World;

        /// <summary>How far above a button's lower edge the fingertip rests.</summary>
        private const float FingertipInset = 14f;

        private float _drop;

        public Vector3 WorldPosition => Target != null && !Target.IsDestroyed ? PointOf(Target) : World;

        /// <summary>The centre of a UI object's rectangle, or a world object's position, as a world point.</summary>
        private static Vector3 PointOf(SceneObject target) =>
            target.RectTransform is { } rect ? ScreenSpace.CanvasToWorld(rect.CanvasRect.Center) : target.Transform.Position;

        public void Apply(SceneObject hand, SceneObject image)
        {
            if (Target != null && Target.IsDestroyed)
            {
                World = PointOf(Target);
                Target = null;
            }

            var visible = Target == null || Target.ActiveInHierarchy;
            var point = ScreenSpace.WorldToCanvas(Target != null ? PointOf(Target) : World);
            hand.Transform.Position = new Vector3(point.X, point.Y, 0f);
            // On a button the fingertip rests on its lower edge, so the hand never hides the price written on it.
            var drop = Target?.RectTransform is { } rect ? MathF.Max(0, rect.CanvasRect.Height / 2 - FingertipInset) : 0f;
            if (drop != _drop)
            {
                image.Transform.LocalPosition += new Vector3(0, drop - _drop, 0);
                _drop = drop;
            }

            if (image.ActiveSelf != visible)
                image.SetActive(visible);
        }
    }
}
