using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// Position, z rotation (degrees) and scale of a scene object relative to its parent. World space is
/// y up; see <see cref="RectTransform"/> for UI objects, which live in canvas pixels (y down).
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private float _localRotationZ;
    private Vector3 _localScale = Vector3.One;

    // The world pose kept for renderers: valid until this transform or a parent changes. A valid pose
    // implies valid poses up to the root. Every change is told to the sprite renderers below (see
    // PoseChange); a change that moves things is told once until a pose below is worked out again.
    private bool _poseValid, _linearValid, _movedSincePose, _hadPose;
    private Matrix3x2 _poseLinear;
    private Vector3 _posePosition, _poseScale;
    private float _poseRotation, _poseStretch;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>
    /// Grows by one whenever this transform's own figures change (its parents' changes do not count), so a
    /// figure worked out from them can be kept until it moves.
    /// </summary>
    public int Version { get; protected set; }

    // A UI object's scale or turn is part of its layout.
    private void Changed()
    {
        Version++;
        if (this is RectTransform) Object.Context.Drawing.LayoutChanged();
    }

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Changed();
            InvalidatePose();
        }
    }

    public float LocalRotationZ
    {
        get => _localRotationZ;
        set
        {
            if (_localRotationZ == value) return;
            TurnAndScale(value, _localScale);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            TurnAndScale(_localRotationZ, value);
        }
    }

    /// <summary>
    /// Sets the local position, z rotation and scale at once: the renderers below hear of it once, as the
    /// largest of the changes (a move, else a scale, else a turn).
    /// </summary>
    public void SetLocalPose(Vector3 position, float rotationZ, Vector3 scale)
    {
        if (this is RectTransform || position != _localPosition)
        {
            LocalPosition = position;
            LocalRotationZ = rotationZ;
            LocalScale = scale;
            return;
        }
        if (rotationZ != _localRotationZ || scale != _localScale)
            TurnAndScale(rotationZ, scale);
    }

    // A turn or a scale leaves this transform's own pivot where it is: the renderers below hear by how much at most
    // their lengths grew. A scale from or to zero (or not a number) counts as a move.
    private void TurnAndScale(float rotationZ, Vector3 scale)
    {
        bool scaled = scale != _localScale;
        float growth = scaled ? MathF.Max(MathF.Abs(scale.X / _localScale.X), MathF.Abs(scale.Y / _localScale.Y)) : 1;
        _localRotationZ = rotationZ;
        _localScale = scale;
        Changed();
        if (!float.IsFinite(growth) || growth <= 0) InvalidatePose();
        else Invalidate(scaled ? PoseChange.Scaled : PoseChange.Turned, 0, growth);
    }

    /// <summary>
    /// The world position, z rotation and scale (as <see cref="Position"/>, <see cref="RotationZ"/> and
    /// <see cref="LossyScale"/>), worked out once and kept until this transform or one of its parents
    /// changes. False for an object in a canvas (or below one), whose place is in canvas pixels.
    /// </summary>
    public bool TryGetWorldPose(out Vector3 position, out float rotationZ, out Vector3 scale)
    {
        if (!EnsurePose())
        {
            position = default;
            rotationZ = 0;
            scale = default;
            return false;
        }
        position = _posePosition;
        rotationZ = _poseRotation;
        scale = _poseScale;
        return true;
    }

    // Scale, then turn, then move, parent after child: the way TransformPoint maps upwards. The linear
    // part (scale and turn from the root down) is only needed to place children, so it is worked out
    // when a child asks: a swaying leaf costs one transform of its position.
    private bool EnsurePose()
    {
        if (_poseValid) return true;
        if (this is RectTransform) return false;
        var parent = Parent;
        var local = LocalPosition;
        float own = MathF.Max(MathF.Abs(_localScale.X), MathF.Abs(_localScale.Y));
        if (parent == null)
        {
            _posePosition = local;
            _poseRotation = _localRotationZ;
            _poseScale = _localScale;
            _poseStretch = own;
        }
        else
        {
            if (!parent.EnsurePose()) return false;
            var at = Vector2.Transform(new Vector2(local.X, local.Y), parent.Linear());
            var p = parent._posePosition;
            _posePosition = new Vector3(p.X + at.X, p.Y + at.Y, p.Z + parent._poseScale.Z * local.Z);
            _poseRotation = parent._poseRotation + _localRotationZ;
            _poseScale = parent._poseScale * _localScale;
            _poseStretch = parent._poseStretch * own;
        }
        _linearValid = false;
        _poseValid = true;
        _hadPose = true;
        _movedSincePose = false;
        return true;
    }

    /// <summary>
    /// As <see cref="TryGetWorldPose(out Vector3, out float, out Vector3)"/>, with the most the world mapping
    /// stretches a length given in this transform's space (the product of the largest absolute x or y scale
    /// of each transform from the root down): a point at distance d from this transform's pivot lies within
    /// <paramref name="stretch"/> * d of its world position, however anything above it is turned.
    /// </summary>
    public bool TryGetWorldPose(out Vector3 position, out float rotationZ, out Vector3 scale, out float stretch)
    {
        bool ok = TryGetWorldPose(out position, out rotationZ, out scale);
        stretch = ok ? _poseStretch : 0;
        return ok;
    }

    // The linear part of a valid pose.
    private Matrix3x2 Linear()
    {
        if (_linearValid) return _poseLinear;
        var turn = _localRotationZ == 0 ? Matrix3x2.Identity : Matrix3x2.CreateRotation(_localRotationZ * (MathF.PI / 180f));
        var own = Matrix3x2.CreateScale(_localScale.X, _localScale.Y) * turn;
        _poseLinear = Parent is { } parent ? own * parent.Linear() : own;
        _linearValid = true;
        return _poseLinear;
    }

    /// <summary>Drops the kept world pose of this transform and of every transform below it: they may have moved anywhere.</summary>
    internal void InvalidatePose() => Invalidate(PoseChange.Moved, 0, 1);

    // Tells the sprite renderers at and below this transform how it changed, "levels" parents below where the
    // change was made. A pose never worked out has no renderer below it that kept anything; below a move not
    // worked out since, every renderer already knows to work itself out again.
    private void Invalidate(PoseChange change, int levels, float growth)
    {
        if (!_poseValid && (!_hadPose || _movedSincePose)) return;
        _poseValid = false;
        if (change == PoseChange.Moved) _movedSincePose = true;
        if (Object.HasDrawnSprites) Object.DrawnSpritesMoved(change, levels, growth);
        var children = Object.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Invalidate(change, levels + 1, growth);
    }

    /// <summary>World position (for a UI object: its pivot point in canvas pixels).</summary>
    public virtual Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? LocalPosition : p.TransformPoint(LocalPosition);
        }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    /// <summary>World z rotation in degrees.</summary>
    public float RotationZ
    {
        get
        {
            float r = _localRotationZ;
            for (var p = Parent; p != null; p = p.Parent) r += p._localRotationZ;
            return r;
        }
        set
        {
            var p = Parent;
            LocalRotationZ = p == null ? value : value - p.RotationZ;
        }
    }

    /// <summary>The product of the scales from the root down to this transform.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public virtual Vector3 TransformPoint(Vector3 local)
    {
        var v = local * _localScale;
        if (_localRotationZ != 0) v = Rotate(v, _localRotationZ);
        v += LocalPosition;
        var p = Parent;
        return p == null ? v : p.TransformPoint(v);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public virtual Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent;
        var v = p == null ? world : p.InverseTransformPoint(world);
        v -= LocalPosition;
        if (_localRotationZ != 0) v = Rotate(v, -_localRotationZ);
        return new Vector3(
            _localScale.X == 0 ? 0 : v.X / _localScale.X,
            _localScale.Y == 0 ? 0 : v.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : v.Z / _localScale.Z);
    }

    /// <summary>Translates the world position by <paramref name="delta"/>.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    internal static Vector3 Rotate(Vector3 v, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotationZ = other._localRotationZ;
        _localScale = other._localScale;
        Changed();
        InvalidatePose();
    }
}

/// <summary>How a transform changed, as told to the sprite renderers at and below it.</summary>
public enum PoseChange
{
    /// <summary>Anything may have moved: a position, a parent, or a scale from or to zero.</summary>
    Moved,

    /// <summary>Only the z rotation changed: the changed transform's pivot stays where it was, and so does every distance from it.</summary>
    Turned,

    /// <summary>Only the scale changed: the changed transform's pivot stays, and lengths below it grow by at most the change's growth.</summary>
    Scaled,
}
