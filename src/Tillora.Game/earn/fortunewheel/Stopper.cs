using Tillora.Engine;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>
/// The wheel's pointer: a contact with a pin (tagged "PinPoint") wiggles it and shows the piece that owns
/// the pin in the wheel's header.
/// </summary>
public sealed class Stopper : Component, ITriggerListener
{
    public const string PinTag = "PinPoint";
    public const string PlayParameter = "isPlay";

    public Animator? anim;

    /// <summary>The wheel whose header shows the piece passing.</summary>
    public GameController? wheel;

    /// <summary>The piece of the last pin that touched the pointer, or -1.</summary>
    public int LastPieceIndex { get; private set; } = -1;

    protected override void OnStart() => anim ??= Get<Animator>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag != PinTag) return;
        anim?.SetBool(PlayParameter, true);
        var piece = other.Object.Parent?.Get<PieceObject>();
        var controller = wheel ?? GameController.instance;
        if (piece == null || controller == null) return;
        LastPieceIndex = piece.index;
        controller.ShowInHeader(piece.index);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag == PinTag) anim?.SetBool(PlayParameter, false);
    }
}

/// <summary>
/// Keeps a pin's contact area where the pin is drawn: UI positions do not turn with their parents, so
/// the collider's offset carries the turn of the wheel and the piece.
/// </summary>
public sealed class WheelPin : Component
{
    private Collider2D? _collider;

    protected override void OnStart() => Follow();

    protected override void OnFixedStep() => Follow();

    public void Follow()
    {
        _collider ??= Get<Collider2D>();
        if (_collider == null) return;
        var unturned = Transform.Position;
        var turned = TurnedCanvasPoint(Object);
        var s = Transform.LossyScale;
        _collider.Offset = new System.Numerics.Vector2(
            s.X == 0 ? 0 : (turned.X - unturned.X) / s.X,
            s.Y == 0 ? 0 : (turned.Y - unturned.Y) / s.Y);
    }

    /// <summary>Where the pivot of a UI object is drawn once the turns of its ancestors are applied (counter-clockwise positive, y down).</summary>
    public static System.Numerics.Vector2 TurnedCanvasPoint(SceneObject o)
    {
        var p = o.Transform.Position;
        var q = new System.Numerics.Vector2(p.X, p.Y);
        for (var a = o.Parent; a != null; a = a.Parent)
        {
            float deg = a.Transform.LocalRotationZ;
            if (deg == 0) continue;
            var pivot = a.Transform.Position;
            float r = deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            float dx = q.X - pivot.X, dy = q.Y - pivot.Y;
            q = new System.Numerics.Vector2(pivot.X + dx * c + dy * s, pivot.Y - dx * s + dy * c);
        }
        return q;
    }
}
