using System.Collections;
using System.Diagnostics;

namespace Tillora.Engine;

/// <summary>
/// The registry of scene builders and the loaded scenes of one context. A scene whose builder works in steps
/// is built ahead while a background load of it waits (<see cref="LoadAsync"/>): a few steps at the end of
/// each frame, within <see cref="BuildBudget"/>, into a scene that is not loaded yet. Its objects exist but
/// no lookup outside the build finds them, nothing draws them, and the creation hooks of their components
/// are held. Once the load may activate, the scene takes over behind the loaded scenes, which go on running
/// and showing: within the same budget a frame, whatever steps are left run (those after
/// <see cref="Scene.UntilActivation"/> always wait for this), then the held creation hooks in the order their
/// components were added, then the start hooks they queued (see <see cref="TakeOver"/>); then it replaces
/// the loaded scenes as a load at once does. Every hook runs in the order of a scene built in the frame it is
/// activated, and what the hooks start runs on the same frames counted from the load.
/// </summary>
internal sealed class SceneSystem
{
    /// <summary>How long the steps of scenes built ahead may take at the end of a frame, unless set otherwise.</summary>
    public static readonly TimeSpan DefaultBuildBudget = TimeSpan.FromMilliseconds(4);

    private readonly EngineContext _ctx;
    private readonly Dictionary<string, Builder> _registry = new(StringComparer.Ordinal);
    private readonly List<GameScene> _loaded = new();
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private GameScene? _building;
    private string? _pendingLoad;

    // While a scene is built ahead, lookups from its builder see it and the persistent scene, as they would
    // once it replaced the loaded scenes.
    private readonly List<GameScene> _aheadLookup = new(2);
    private bool _buildingAhead;

    /// <summary>A registered builder: all at once, or in steps (each item its iterator yields ends one).</summary>
    private sealed record Builder(Action<GameScene>? AtOnce, Func<GameScene, IEnumerable>? InSteps);

    /// <summary>
    /// An empty untitled scene is active from the start, so new objects have a scene before
    /// anything is loaded.
    /// </summary>
    public SceneSystem(EngineContext ctx)
    {
        _ctx = ctx;
        Persistent = new GameScene("KeepAcrossScenes");
        Active = new GameScene("Untitled");
        _loaded.Add(Active);
        _loaded.Add(Persistent);
    }

    public GameScene Active { get; private set; }

    public GameScene Persistent { get; }

    /// <summary>The loaded scenes: the active scene(s) first, the persistent scene last.</summary>
    public List<GameScene> Loaded => _loaded;

    public GameScene SceneForNewObjects => _building ?? Active;

    /// <summary>
    /// How long, at most, the steps of scenes built ahead run at the end of one frame (at least one step runs
    /// each frame). <see cref="TimeSpan.Zero"/> builds nothing ahead: such scenes are built when activated.
    /// </summary>
    public TimeSpan BuildBudget { get; set; } = DefaultBuildBudget;

    private List<GameScene> Lookup => _buildingAhead ? _aheadLookup : _loaded;

    public event Action<GameScene>? SceneLoaded;

    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _registry.Keys;

    public void Register(string name, Action<GameScene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _registry[name] = new Builder(build, null);
    }

    public void RegisterInSteps(string name, Func<GameScene, IEnumerable> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _registry[name] = new Builder(null, build);
    }

    /// <summary>Loads at once between frames; inside a frame, at the end of that frame.</summary>
    public void Load(string name)
    {
        // Checking here makes an unknown name throw at the caller, instead of later at the end of
        // the frame.
        EnsureRegistered(name);
        if (_ctx.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    /// <summary>
    /// Only queues the operation. EndOfFrame does the work, so the scene is not replaced during
    /// this call, even between frames.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        EnsureRegistered(name);
        var op = new SceneLoadOperation(name);
        _asyncLoads.Add(op);
        return op;
    }

    private void EnsureRegistered(string name)
    {
        if (!_registry.ContainsKey(name))
            throw new InvalidOperationException($"No scene named \"{name}\" is registered (registered: {string.Join(", ", _registry.Keys)}).");
    }

    /// <summary>Replaces every loaded scene but the persistent one with a fresh build of <paramref name="name"/>.</summary>
    public void LoadNow(string name)
    {
        DropTakeovers();
        var fresh = new GameScene(name);
        Replace(fresh);
        var builder = _registry[name];
        if (builder.AtOnce != null)
            Build(fresh, builder.AtOnce);
        else
            BuildRest(new AheadBuild(fresh, builder.InSteps!));
        Announce(fresh);
    }

    /// <summary>Activates a scene that a background load built (or began to build) ahead.</summary>
    private void LoadAhead(AheadBuild ahead)
    {
        Replace(ahead.Scene);
        BuildRest(ahead);
        Announce(ahead.Scene);
    }

    private void Announce(GameScene fresh)
    {
        Log.Info($"Scene \"{fresh.Name}\" loaded");
        try { SceneLoaded?.Invoke(fresh); }
        catch (Exception e) { Log.Exception(e, "scene loaded handler"); }
    }

    /// <summary>Destroys every loaded scene but the persistent one and makes <paramref name="fresh"/> the active scene.</summary>
    private void Replace(GameScene fresh)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var scene = _loaded[s];
            if (scene == Persistent) continue;
            while (scene.RootList.Count > 0)
            {
                var root = scene.RootList[^1];
                _ctx.Lifecycle.DestroyNow(root);
                if (scene.RootList.Count > 0 && scene.RootList[^1] == root) scene.RootList.RemoveAt(scene.RootList.Count - 1);
                _ctx.Drawing.HierarchyChanged();
            }
            scene.IsLoaded = false;
        }
        _loaded.Clear();
        fresh.IsLoaded = true;
        _loaded.Add(fresh);
        _loaded.Add(Persistent);
        _ctx.Drawing.HierarchyChanged();
        Active = fresh;
    }

    private void Build(GameScene scene, Action<GameScene> build)
    {
        // The previous value is restored at the end, so a build started inside another build hands
        // new objects back to the outer scene.
        var previous = _building;
        _building = scene;
        _ctx.BuildDepth++;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene \"{scene.Name}\"");
        }
        finally
        {
            _ctx.BuildDepth--;
            _building = previous;
        }
        // Only the outermost build flushes the lifecycle; a nested one leaves that to the build
        // around it.
        if (_ctx.BuildDepth == 0) _ctx.Lifecycle.Flush();
    }

    /// <summary>A scene built in steps, and the creation hooks of its objects held until its activation.</summary>
    internal sealed class AheadBuild(GameScene scene, Func<GameScene, IEnumerable> steps)
    {
        public GameScene Scene { get; } = scene;

        /// <summary>Creation hooks of components added so far, in the order they were added.</summary>
        public readonly List<Component> Held = new();

        private IEnumerator? _steps;
        private bool _started;

        public bool Done => _started && _steps == null;

        /// <summary>True once a step yielded <see cref="Scene.UntilActivation"/>: the rest waits for the activation.</summary>
        public bool WaitsForActivation { get; private set; }

        /// <summary>True once the scene began to take over behind the loaded ones: its hooks have begun to run.</summary>
        public bool TakingOver;

        /// <summary>How far the takeover went: the held creation hooks run so far, and whether the start hooks run now.</summary>
        public int CreationsRun;
        public bool CreationsDone;

        /// <summary>Runs one step; false once there is none left (or the builder failed).</summary>
        public bool Step()
        {
            if (!_started)
            {
                _started = true;
                _steps = steps(Scene).GetEnumerator();
            }
            if (_steps == null) return false;
            bool more;
            try
            {
                more = _steps.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"building scene \"{Scene.Name}\"");
                more = false;
            }
            if (!more)
            {
                (_steps as IDisposable)?.Dispose();
                _steps = null;
            }
            else if (ReferenceEquals(_steps!.Current, Tillora.Engine.Scene.UntilActivation))
                WaitsForActivation = true;
            return more;
        }
    }

    /// <summary>Runs steps of a scene built ahead until <paramref name="deadline"/> (a timestamp), at least one.</summary>
    private void BuildAhead(AheadBuild ahead, long deadline)
    {
        var previousActive = EnterAhead(ahead.Scene);
        try
        {
            RunSteps(ahead, deadline, untilActivation: true);
        }
        finally
        {
            LeaveAhead(previousActive);
            _ctx.Lifecycle.HoldPending(ahead.Held);
        }
    }

    /// <summary>Runs every step left of a scene that is now the active one, then the creation hooks held and new.</summary>
    private void BuildRest(AheadBuild ahead)
    {
        RunSteps(ahead, long.MaxValue, untilActivation: false);
        _ctx.Lifecycle.ReleaseHeld(ahead.Held);
        if (_ctx.BuildDepth == 0) _ctx.Lifecycle.Flush();
    }

    /// <summary>
    /// Takes a scene built ahead a step further towards replacing the loaded scenes, until <paramref name="deadline"/>
    /// (a timestamp; at least one step or hook): the steps left (those after <see cref="Scene.UntilActivation"/>
    /// too), then its held creation hooks in the order their components were added, then the start hooks they
    /// queued, every one as after a load at once but for when it runs: behind the loaded scenes, which go on
    /// running and showing. Lookups from these hooks see the scene and the persistent one, and new objects go
    /// into it, as they would once it is loaded; what the hooks enable is not drawn, takes no input and gets
    /// no frame hooks, and what they start (routines, scheduled calls, tweens, sounds) waits, until
    /// <see cref="LoadTakenOver"/>. True once nothing is left to run.
    /// </summary>
    private bool TakeOver(AheadBuild ahead, long deadline)
    {
        ahead.TakingOver = true;
        var previousActive = EnterAhead(ahead.Scene);
        var hold = _ctx.Lifecycle.Hold;
        var audio = _ctx.Audio.Backend;
        try
        {
            if (!ahead.Done)
            {
                try
                {
                    RunSteps(ahead, deadline, untilActivation: false);
                }
                finally
                {
                    _ctx.Lifecycle.HoldPending(ahead.Held);
                }
                if (!ahead.Done) return false;
            }
            hold.Active = true;
            _ctx.Audio.Backend = _heldAudio ??= new TakeoverHold.HeldAudio(hold);
            if (!ahead.CreationsDone)
            {
                hold.Starting = false;
                if (!_ctx.Lifecycle.RunHeldCreations(ahead.Held, ref ahead.CreationsRun, deadline)) return false;
                ahead.CreationsDone = true;
                if (Stopwatch.GetTimestamp() >= deadline) return false;
            }
            hold.Starting = true;
            return _ctx.Lifecycle.RunHeldStarts(deadline);
        }
        finally
        {
            _ctx.Audio.Backend = audio;
            hold.Active = false;
            LeaveAhead(previousActive);
        }
    }

    private TakeoverHold.HeldAudio? _heldAudio;

    /// <summary>
    /// Makes <paramref name="scene"/>, built ahead, the active one, whose lookups see it and the persistent scene
    /// only; returns the scene that was active, for <see cref="LeaveAhead"/>.
    /// </summary>
    private GameScene EnterAhead(GameScene scene)
    {
        var previous = Active;
        _aheadLookup.Clear();
        _aheadLookup.Add(scene);
        _aheadLookup.Add(Persistent);
        _buildingAhead = true;
        Active = scene;
        return previous;
    }

    private void LeaveAhead(GameScene previous)
    {
        Active = previous;
        _buildingAhead = false;
    }

    /// <summary>
    /// Runs build steps of a scene built ahead, its new objects going into it, while steps are left and the clock is
    /// before <paramref name="deadline"/> (a timestamp; at least one step), and, if <paramref name="untilActivation"/>,
    /// until it waits for its activation.
    /// </summary>
    private void RunSteps(AheadBuild ahead, long deadline, bool untilActivation)
    {
        var previous = _building;
        _building = ahead.Scene;
        _ctx.BuildDepth++;
        try
        {
            while (ahead.Step() && !(untilActivation && ahead.WaitsForActivation) && Stopwatch.GetTimestamp() < deadline) { }
        }
        finally
        {
            _ctx.BuildDepth--;
            _building = previous;
        }
    }

    private static bool MayActivate(SceneLoadOperation op) => op.AllowActivation && op.FramesPrepared >= SceneLoadOperation.PreparationFrames;

    /// <summary>A scene whose every hook ran behind the loaded scenes replaces them, and what its hooks held joins the frame.</summary>
    private void LoadTakenOver(AheadBuild ahead)
    {
        Replace(ahead.Scene);
        _ctx.Lifecycle.ReleaseTakeover();
        Announce(ahead.Scene);
    }

    /// <summary>
    /// A scene replaced the loaded ones while another was taking over behind them: that one's hooks ran, so its
    /// objects are destroyed (their destruction hooks run) and its load is dropped; nothing it held ever runs.
    /// </summary>
    private void DropTakeovers()
    {
        for (int i = _asyncLoads.Count - 1; i >= 0; i--)
        {
            if (_asyncLoads[i].Ahead is not { TakingOver: true } ahead) continue;
            _asyncLoads.RemoveAt(i);
            var roots = ahead.Scene.RootList;
            while (roots.Count > 0)
            {
                var root = roots[^1];
                _ctx.Lifecycle.DestroyNow(root);
                if (roots.Count > 0 && roots[^1] == root) roots.RemoveAt(roots.Count - 1);
            }
            _ctx.Lifecycle.DropTakeover();
        }
    }

    /// <summary>Advances async loads by one frame and performs a pending load; runs at the end of a frame.</summary>
    public void EndOfFrame()
    {
        long budget = (long)(BuildBudget.TotalSeconds * Stopwatch.Frequency);
        if (_asyncLoads.Count > 0)
        {
            if (budget > 0)
            {
                long deadline = Stopwatch.GetTimestamp() + budget;
                for (int i = 0; i < _asyncLoads.Count; i++)
                {
                    var op = _asyncLoads[i];
                    if (op.Ahead == null && _registry[op.SceneName].InSteps is { } steps)
                    {
                        var scene = new GameScene(op.SceneName) { IsLoaded = false };
                        op.Ahead = new AheadBuild(scene, steps);
                    }
                    // A load that may take over builds what is left as it takes over, below.
                    if (op.Ahead is { Done: false, WaitsForActivation: false } ahead && !MayActivate(op))
                        BuildAhead(ahead, deadline);
                }
            }
            for (int i = 0; i < _asyncLoads.Count; i++)
            {
                var op = _asyncLoads[i];
                if (op.FramesPrepared < SceneLoadOperation.PreparationFrames)
                {
                    op.FramesPrepared++;
                    op.SetProgress(0.9f * op.FramesPrepared / SceneLoadOperation.PreparationFrames);
                    continue;
                }
                if (!op.AllowActivation) continue;
                if (op.Ahead != null && (budget > 0 || op.Ahead.TakingOver))
                {
                    // The rest of the build and every hook run behind the loaded scenes, a budget a frame.
                    if (!TakeOver(op.Ahead, budget > 0 ? Stopwatch.GetTimestamp() + budget : long.MaxValue))
                        break;
                    _asyncLoads.RemoveAt(i);
                    LoadTakenOver(op.Ahead);
                }
                else
                {
                    _asyncLoads.RemoveAt(i);
                    if (op.Ahead != null)
                        LoadAhead(op.Ahead);
                    else
                        LoadNow(op.SceneName);
                }
                op.Complete();
                break; // one activation per frame
            }
        }
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadNow(name);
        }
    }

    public void KeepAcrossScenes(SceneObject o)
    {
        if (o.Parent != null)
        {
            Log.Warning($"KeepAcrossScenes on \"{o.Path}\", which is not a root: it is moved to the root first.");
            o.SetParent(null, keepWorld: true);
        }
        if (o._scene == Persistent) return;
        o._scene?.RootList.Remove(o);
        o._scene = Persistent;
        Persistent.RootList.Add(o);
        _ctx.Drawing.HierarchyChanged();
    }

    // ---- finding ----

    public SceneObject? Find(string name, bool includeInactive)
    {
        if (name.Contains('/'))
        {
            var byPath = FindPath(name);
            return byPath != null && (includeInactive || byPath.ActiveInHierarchy) ? byPath : null;
        }
        for (int s = 0; s < Lookup.Count; s++)
        {
            var roots = Lookup[s].RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = roots[r].FindDescendant(name, includeInactive: false);
                if (found != null) return found;
            }
        }
        if (!includeInactive) return null;
        for (int s = 0; s < Lookup.Count; s++)
        {
            var roots = Lookup[s].RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = roots[r].FindDescendant(name, includeInactive: true);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// A path whose first segment names a root of any loaded scene ("#i" segments pick children); when no
    /// root matches, the first segment may name any object.
    /// </summary>
    public SceneObject? FindPath(string path)
    {
        var trimmed = path.Trim('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        SceneObject? fallback = null;
        for (int s = 0; s < Lookup.Count; s++)
        {
            var roots = Lookup[s].RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                if (roots[r].Name != first) continue;
                var found = rest.Length == 0 ? roots[r] : roots[r].FindPath(rest);
                if (found == null) continue;
                if (found.ActiveInHierarchy) return found;
                fallback ??= found;
            }
        }
        if (fallback != null) return fallback;
        // Not a root: the path may start at any object with that name (active ones first).
        for (int pass = 0; pass < 2; pass++)
        {
            for (int s = 0; s < Lookup.Count; s++)
            {
                var roots = Lookup[s].RootList;
                for (int r = 0; r < roots.Count; r++)
                {
                    var found = FollowFrom(roots[r], first, rest, activeOnly: pass == 0);
                    if (found != null) return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, parent before children. With activeOnly an inactive object ends the
    /// search of its whole branch. An object with the right name but no match for the rest of the
    /// path does not end it: its children are tried as further starting points.
    /// </summary>
    private static SceneObject? FollowFrom(SceneObject o, string first, string rest, bool activeOnly)
    {
        if (activeOnly && !o.ActiveInHierarchy) return null;
        if (o.Name == first)
        {
            var found = rest.Length == 0 ? o : o.FindPath(rest);
            if (found != null && (!activeOnly || found.ActiveInHierarchy)) return found;
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FollowFrom(children[i], first, rest, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < Lookup.Count; s++)
        {
            var roots = Lookup[s].RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        for (int s = 0; s < Lookup.Count; s++)
        {
            var roots = Lookup[s].RootList;
            for (int r = 0; r < roots.Count; r++) roots[r].GetAllInChildren(list, includeInactive);
        }
        return list;
    }
}
