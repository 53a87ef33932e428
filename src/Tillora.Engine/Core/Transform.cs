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
    // implies valid poses up to the root, so invalidating stops at a pose already invalid.
    private bool _poseValid, _linearValid;
    private Matrix3x2 _poseLinear;
    private Vector3 _posePosition, _poseScale;
    private float _poseRotation;

    internal Transform(SceneObject owner) => Object = owner;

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
            InvalidatePose();
        }
    }

    public float LocalRotationZ
    {
        get => _localRotationZ;
        set
        {
            if (_localRotationZ == value) return;
            _localRotationZ = value;
            InvalidatePose();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            InvalidatePose();
        }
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
        if (parent == null)
        {
            _posePosition = local;
            _poseRotation = _localRotationZ;
            _poseScale = _localScale;
        }
        else
        {
            if (!parent.EnsurePose()) return false;
            var at = Vector2.Transform(new Vector2(local.X, local.Y), parent.Linear());
            var p = parent._posePosition;
            _posePosition = new Vector3(p.X + at.X, p.Y + at.Y, p.Z + parent._poseScale.Z * local.Z);
            _poseRotation = parent._poseRotation + _localRotationZ;
            _poseScale = parent._poseScale * _localScale;
        }
        _linearValid = false;
        _poseValid = true;
        return true;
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

    /// <summary>Drops the kept world pose of this transform and of every transform below it.</summary>
    internal void InvalidatePose()
    {
        if (!_poseValid) return;
        _poseValid = false;
        if (Object._drawnSprites > 0) Object.DrawnSpritesMoved();
        var children = Object.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.InvalidatePose();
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
            _localRotationZ = p == null ? value : value - p.RotationZ;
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
        InvalidatePose();
    }
}
