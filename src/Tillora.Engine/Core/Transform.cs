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

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public float LocalRotationZ
    {
        get => _localRotationZ;
        set => _localRotationZ = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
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
    }
}
