namespace Tillora.Engine;

/// <summary>The registry of scene builders and the loaded scenes of one context.</summary>
internal sealed class SceneSystem
{
    private readonly EngineContext _ctx;
    private readonly Dictionary<string, Action<GameScene>> _registry = new(StringComparer.Ordinal);
    private readonly List<GameScene> _loaded = new();
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private GameScene? _building;
    private string? _pendingLoad;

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

    public event Action<GameScene>? SceneLoaded;

    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _registry.Keys;

    public void Register(string name, Action<GameScene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _registry[name] = build;
    }

    /// <summary>Loads at once between frames; inside a frame, at the end of that frame.</summary>
    public void Load(string name)
    {
        EnsureRegistered(name);
        if (_ctx.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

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
        var build = _registry[name];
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
        var fresh = new GameScene(name);
        _loaded.Add(fresh);
        _loaded.Add(Persistent);
        _ctx.Drawing.HierarchyChanged();
        Active = fresh;
        Build(fresh, build);
        Log.Info($"Scene \"{name}\" loaded");
        try { SceneLoaded?.Invoke(fresh); }
        catch (Exception e) { Log.Exception(e, "scene loaded handler"); }
    }

    private void Build(GameScene scene, Action<GameScene> build)
    {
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
        if (_ctx.BuildDepth == 0) _ctx.Lifecycle.Flush();
    }

    /// <summary>Advances async loads by one frame and performs a pending load; runs at the end of a frame.</summary>
    public void EndOfFrame()
    {
        if (_asyncLoads.Count > 0)
        {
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
                _asyncLoads.RemoveAt(i);
                LoadNow(op.SceneName);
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
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = roots[r].FindDescendant(name, includeInactive: false);
                if (found != null) return found;
            }
        }
        if (!includeInactive) return null;
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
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
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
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
            for (int s = 0; s < _loaded.Count; s++)
            {
                var roots = _loaded[s].RootList;
                for (int r = 0; r < roots.Count; r++)
                {
                    var found = FollowFrom(roots[r], first, rest, activeOnly: pass == 0);
                    if (found != null) return found;
                }
            }
        }
        return null;
    }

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
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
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
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int r = 0; r < roots.Count; r++) roots[r].GetAllInChildren(list, includeInactive);
        }
        return list;
    }
}
