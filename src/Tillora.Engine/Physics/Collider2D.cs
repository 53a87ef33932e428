using System.Numerics;

namespace Tillora.Engine;

/// <summary>Receives trigger contacts of the colliders on its own object.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// A circle (<see cref="Radius"/>) or, when <see cref="Size"/> is set, an axis-aligned box, in world units
/// around the object's position plus <see cref="Offset"/>, scaled by the object's scale. Overlaps are tested
/// every fixed step; when one of two overlapping colliders is a trigger, listeners on both objects get
/// enter and exit calls.
/// </summary>
public class Collider2D : Component
{
    private static int _nextId;

    [NotCloned] internal readonly int Id = Interlocked.Increment(ref _nextId);

    public float Radius { get; set; } = 0.5f;

    /// <summary>Box size; zero means the collider is a circle.</summary>
    public Vector2 Size { get; set; }

    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    public bool IsBox => Size != Vector2.Zero;

    public Vector2 Center
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    internal Vector2 ScaledSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }

    internal float ScaledRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>True when the two colliders overlap now.</summary>
    public bool Overlaps(Collider2D other) => Physics2D.Overlap(this, other);

    /// <summary>True when the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 p)
    {
        var c = Center;
        if (IsBox)
        {
            var h = ScaledSize / 2;
            return MathF.Abs(p.X - c.X) <= h.X && MathF.Abs(p.Y - c.Y) <= h.Y;
        }
        return Vector2.DistanceSquared(p, c) <= ScaledRadius * ScaledRadius;
    }

    internal override void EngineEnabled() => Context.Physics.Add(this);
    internal override void EngineDisabled() => Context.Physics.Remove(this);
}

/// <summary>Trigger contacts between the enabled colliders of one context, updated each fixed step.</summary>
internal sealed class Physics2D
{
    private readonly EngineContext _ctx;
    private readonly List<Collider2D> _colliders = new();
    private HashSet<(int, int)> _contacts = new();
    private HashSet<(int, int)> _next = new();
    private readonly Dictionary<(int, int), (Collider2D A, Collider2D B)> _pairs = new();
    // Exit callbacks may switch colliders off, which ends more contacts: each pass gets its own list.
    private readonly Stack<List<(int, int)>> _endedLists = new();

    public Physics2D(EngineContext ctx) => _ctx = ctx;

    public void Add(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    public void Remove(Collider2D c)
    {
        if (!_colliders.Remove(c)) return;
        // Contacts of a collider that goes away end now.
        var ended = RentEnded();
        foreach (var key in _contacts)
            if (key.Item1 == c.Id || key.Item2 == c.Id) ended.Add(key);
        foreach (var key in ended)
            _contacts.Remove(key);
        EndContacts(ended);
    }

    private List<(int, int)> RentEnded() => _endedLists.Count > 0 ? _endedLists.Pop() : new List<(int, int)>();

    /// <summary>Fires the exits of the ended contacts, then gives the list back.</summary>
    private void EndContacts(List<(int, int)> ended)
    {
        try
        {
            for (int i = 0; i < ended.Count; i++)
                if (_pairs.Remove(ended[i], out var pair)) Exit(pair.A, pair.B);
        }
        finally
        {
            ended.Clear();
            _endedLists.Push(ended);
        }
    }

    public void Step()
    {
        if (_colliders.Count < 2 && _contacts.Count == 0) return;
        _next.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!Overlap(a, b)) continue;
                var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
                _next.Add(key);
                if (!_contacts.Contains(key))
                {
                    _pairs[key] = (a, b);
                    Enter(a, b);
                }
            }
        }
        var ended = RentEnded();
        foreach (var key in _contacts)
            if (!_next.Contains(key)) ended.Add(key);
        (_contacts, _next) = (_next, _contacts);
        EndContacts(ended);
    }

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        var ca = a.Center;
        var cb = b.Center;
        if (!a.IsBox && !b.IsBox)
        {
            float r = a.ScaledRadius + b.ScaledRadius;
            return Vector2.DistanceSquared(ca, cb) <= r * r;
        }
        if (a.IsBox && b.IsBox)
        {
            var ha = a.ScaledSize / 2;
            var hb = b.ScaledSize / 2;
            return MathF.Abs(ca.X - cb.X) <= ha.X + hb.X && MathF.Abs(ca.Y - cb.Y) <= ha.Y + hb.Y;
        }
        var box = a.IsBox ? a : b;
        var circle = a.IsBox ? b : a;
        var bc = box.Center;
        var h = box.ScaledSize / 2;
        var cc = circle.Center;
        var closest = new Vector2(Math.Clamp(cc.X, bc.X - h.X, bc.X + h.X), Math.Clamp(cc.Y, bc.Y - h.Y, bc.Y + h.Y));
        float rr = circle.ScaledRadius;
        return Vector2.DistanceSquared(closest, cc) <= rr * rr;
    }

    private static void Enter(Collider2D a, Collider2D b)
    {
        Notify(a, b, enter: true);
        Notify(b, a, enter: true);
    }

    private static void Exit(Collider2D a, Collider2D b)
    {
        Notify(a, b, enter: false);
        Notify(b, a, enter: false);
    }

    private static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        if (self.Object.IsDestroyed) return;
        var comps = self.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerListener l || comps[i].IsDestroyed) continue;
            try
            {
                if (enter) l.OnTriggerEnter2D(other);
                else l.OnTriggerExit2D(other);
            }
            catch (Exception e) { Log.Exception(e, $"trigger contact on \"{self.Object.Name}\""); }
        }
    }
}
