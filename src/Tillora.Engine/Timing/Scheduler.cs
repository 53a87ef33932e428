using System.Collections.Concurrent;
using System.Reflection;

namespace Tillora.Engine;

/// <summary>Calls of component methods by name after a delay, once or repeating, in scaled time.</summary>
internal sealed class Scheduler
{
    /// <summary>
    /// A failed lookup is cached as null too, so a wrong name costs reflection once but is warned
    /// about on each Add.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly EngineContext _ctx;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();

    public Scheduler(EngineContext ctx) => _ctx = ctx;

    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        /// <summary>
        /// Period in seconds; negative means fire once, zero means once per Run.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    /// <summary>
    /// Includes cancelled entries until the next Run sweeps them.
    /// </summary>
    public int Count => _entries.Count;

    public void Add(Component owner, string methodName, float delay, float rate)
    {
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
        if (method == null)
        {
            Log.Warning($"Schedule: {owner.GetType().Name} has no method \"{methodName}\" without parameters.");
            return;
        }
        // The bound call is made once per component and method; entries are reused, so a game that keeps
        // scheduling the same calls allocates nothing once it has warmed up.
        var calls = owner._scheduledCalls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!calls.TryGetValue(methodName, out var call))
        {
            call = method.CreateDelegate<Action>(owner);
            calls[methodName] = call;
        }
        Enqueue(owner, methodName, call, delay, rate);
    }

    /// <summary>
    /// Schedules <paramref name="call"/> for <paramref name="owner"/>: it stops with the owner and is cancelled
    /// or looked up under the called method's name, like a call scheduled by name.
    /// </summary>
    public void Add(Component owner, Action call, float delay, float rate) =>
        Enqueue(owner, call.Method.Name, call, delay, rate);

    private void Enqueue(Component owner, string name, Action call, float delay, float rate)
    {
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = name;
        entry.Call = call;
        entry.Due = Math.Max(0, delay);
        entry.Rate = rate;
        entry.Cancelled = false;
        var hold = _ctx.Lifecycle.Hold;
        if (hold.Active)
        {
            // Counted from when the scene taking over is loaded, as if scheduled then.
            _held.Add(hold, entry);
            return;
        }
        entry.Due += _ctx.Time.Now;
        _entries.Add(entry);
    }

    /// <summary>Calls scheduled by the hooks of a scene taking over behind the loaded ones, due relative.</summary>
    private readonly TakeoverHold.Held<Entry> _held = new();

    /// <summary>Forgets the calls held for a scene that never took over.</summary>
    public void DropHeld() => _held.Clear();

    /// <summary>Schedules the calls held for a scene that took over, as if they were scheduled now.</summary>
    public void ReleaseHeld(bool atStart)
    {
        var held = _held.Of(atStart);
        double now = _ctx.Time.Now;
        for (int i = 0; i < held.Count; i++)
        {
            held[i].Due += now;
            _entries.Add(held[i]);
        }
        held.Clear();
    }

    private static MethodInfo? Lookup(Type t, string name)
    {
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
        {
            // DeclaredOnly with the walk up the base types finds private methods of a base class,
            // which GetMethod on the derived type would not return.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public void Cancel(Component owner, string? methodName)
    {
        Cancel(_entries, owner, methodName);
        Cancel(_held.Of(atStart: false), owner, methodName);
        Cancel(_held.Of(atStart: true), owner, methodName);
    }

    private static void Cancel(List<Entry> entries, Component owner, string? methodName)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner == owner && (methodName == null || e.Name == methodName)) e.Cancelled = true;
        }
    }

    public bool IsScheduled(Component owner, string? methodName) =>
        IsScheduled(_entries, owner, methodName) || IsScheduled(_held.Of(atStart: false), owner, methodName)
        || IsScheduled(_held.Of(atStart: true), owner, methodName);

    private static bool IsScheduled(List<Entry> entries, Component owner, string? methodName)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled && e.Owner == owner && (methodName == null || e.Name == methodName)) return true;
        }
        return false;
    }

    /// <summary>Fires the calls that are due; a repeating call fires once per elapsed period.</summary>
    public void Run()
    {
        if (_entries.Count == 0) return;
        double now = _ctx.Time.Now;
        // Entries added by a call land past n, so they wait for the next Run even with zero delay.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            int guard = 0;
            // Catches up on missed periods: due 1.0, rate 0.25 and now 1.6 fire for 1.0, 1.25 and
            // 1.5 and leave 1.75. After 64 calls the rest stays due for the next Run.
            while (!e.Cancelled && e.Due <= now && guard++ < 64)
            {
                if (e.Owner._destroyed) { e.Cancelled = true; break; }
                // Cancelled before the call, so a one-shot method may schedule itself again and is
                // not retried if it throws.
                if (e.Rate < 0) e.Cancelled = true;
                try { e.Call(); }
                catch (Exception ex) { Log.Exception(ex, $"scheduled call {e.Owner.GetType().Name}.{e.Name}"); }
                if (e.Rate >= 0) e.Due += e.Rate > 0 ? e.Rate : 1e-9;
                if (e.Rate == 0) break; // a zero rate fires once a frame
            }
        }
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (!e.Cancelled)
            {
                _entries[w++] = e;
                continue;
            }
            // Keeps a pooled entry from holding its component alive.
            e.Owner = null!;
            e.Call = null!;
            _free.Push(e);
        }
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
    }
}
