using System.Text;

namespace Tillora.Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and ordered children, a <see cref="Transform"/>
/// and a list of components. Create it with <c>new SceneObject(name, parent)</c> (world object) or
/// <see cref="CreateUi"/> (UI object with a <see cref="RectTransform"/>); without a parent it becomes a
/// root of the scene being built, or of the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private SceneObject? _parent;
    internal GameScene? _scene;
    internal bool _destroyed, _destroyQueued;
    internal int _hierarchyIndex;
    // Sprite renderers of this object in the draw registry: a move of the object marks them changed.
    // The enabled sprite renderers on this object (nearly always one), told when the object's pose changes.
    internal SpriteRenderer? _drawnSprite;
    private List<SpriteRenderer>? _moreDrawnSprites;

    internal bool HasDrawnSprites => _drawnSprite != null;

    internal void SpriteDrawn(SpriteRenderer r)
    {
        if (_drawnSprite == null) _drawnSprite = r;
        else (_moreDrawnSprites ??= new()).Add(r);
    }

    internal void SpriteHidden(SpriteRenderer r)
    {
        if (_drawnSprite == r)
        {
            _drawnSprite = null;
            if (_moreDrawnSprites is { Count: > 0 } more)
            {
                _drawnSprite = more[0];
                more.RemoveAt(0);
            }
        }
        else _moreDrawnSprites?.Remove(r);
    }

    internal void DrawnSpritesMoved(PoseChange change, int levels, float growth)
    {
        var drawing = Context.Drawing;
        if (_drawnSprite is { _drawSlot: >= 0 } first) drawing.Moved(first, change, levels, growth);
        if (_moreDrawnSprites == null) return;
        for (int i = 0; i < _moreDrawnSprites.Count; i++)
            if (_moreDrawnSprites[i] is { _drawSlot: >= 0 } r) drawing.Moved(r, change, levels, growth);
    }

    /// <summary>Creates a world object under <paramref name="parent"/>, or as a root of the current scene.</summary>
    public SceneObject(string name, SceneObject? parent = null) : this(name, parent, ui: false) { }

    private SceneObject(string name, SceneObject? parent, bool ui)
        : this(parent?.Context ?? EngineContext.Current
            ?? throw new InvalidOperationException("No engine context on this thread: create scene objects inside a scene builder, a frame, or host.Enter()."),
            name, parent, ui)
    {
    }

    private SceneObject(EngineContext context, string name, SceneObject? parent, bool ui)
    {
        _name = name ?? "";
        Context = context;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            var scene = Context.Scenes.SceneForNewObjects;
            _scene = scene;
            scene.RootList.Add(this);
            _activeInHierarchy = true;
        }
        Context.Drawing.HierarchyChanged();
    }

    /// <summary>An object whose active flag is set without hooks (its components are attached later).</summary>
    internal static SceneObject CreateDetached(EngineContext ctx, string name, SceneObject? parent, bool ui, bool activeSelf)
    {
        var o = new SceneObject(ctx, name, parent, ui);
        o._activeSelf = activeSelf;
        o._activeInHierarchy = activeSelf && (parent == null || parent._activeInHierarchy);
        return o;
    }

    /// <summary>Creates a UI object (with a <see cref="RectTransform"/>) under <paramref name="parent"/>.</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null) => new(name, parent, ui: true);

    internal EngineContext Context { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The transform as a <see cref="RectTransform"/>, or null for a world object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsUi => Transform is RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed => _destroyed;

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int i)
    {
        if ((uint)i >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(i), $"\"{Path}\" has {_children.Count} children; there is no child #{i}.");
        return _children[i];
    }

    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public GameScene Scene
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o._scene ?? Context.Scenes.Active;
        }
    }

    /// <summary>The topmost ancestor (or this object).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>Names from the root down to this object, joined with "/".</summary>
    public string Path
    {
        get
        {
            if (_parent == null) return _name;
            var sb = new StringBuilder();
            AppendPath(sb);
            return sb.ToString();
        }
    }

    private void AppendPath(StringBuilder sb)
    {
        if (_parent != null)
        {
            _parent.AppendPath(sb);
            sb.Append('/');
        }
        sb.Append(_name);
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        Propagate(_parent == null || _parent._activeInHierarchy);
    }

    // Lists of objects whose state a SetActive changes; hooks may call SetActive again, hence a small pool.
    [ThreadStatic] private static Stack<List<SceneObject>>? _changeLists;

    /// <summary>
    /// Updates the active-in-hierarchy flags of the whole subtree first and only then runs the hooks, parents
    /// before children, so that every hook sees the final state of the objects around it (a parent's
    /// <c>OnEnabled</c> finds its children active, a child's <c>OnDisabled</c> finds its parent inactive).
    /// </summary>
    private void Propagate(bool parentActive)
    {
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        var pool = _changeLists ??= new Stack<List<SceneObject>>();
        var changed = pool.Count > 0 ? pool.Pop() : new List<SceneObject>();
        try
        {
            Mark(now, changed);
            var lifecycle = Context.Lifecycle;
            for (int i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                // A hook may already have changed this object's state again; that call ran its hooks.
                if (o._activeInHierarchy != now || o._destroyed) continue;
                if (now) lifecycle.ObjectActivated(o);
                else lifecycle.ObjectDeactivated(o);
            }
        }
        finally
        {
            changed.Clear();
            pool.Push(changed);
        }
    }

    private void Mark(bool now, List<SceneObject> changed)
    {
        _activeInHierarchy = now;
        changed.Add(this);
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if ((child._activeSelf && now) != child._activeInHierarchy)
                child.Mark(now, changed);
        }
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (last child), or makes it a root of its scene.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent || _destroyed) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot move \"{Path}\" under its own descendant \"{parent!.Path}\".");

        var pos = Transform.Position;
        var rot = Transform.RotationZ;
        var scale = Transform.LossyScale;
        var scene = Scene;

        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RootList.Remove(this);
        Context.Drawing.HierarchyChanged();
        Transform.InvalidatePose();

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            _scene = null;
        }
        else
        {
            _scene = scene;
            scene.RootList.Add(this);
        }

        if (keepWorld)
        {
            if (Transform is RectTransform) Transform.Position = pos;
            else
            {
                var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
                Transform.LocalScale = new System.Numerics.Vector3(
                    parentScale.X == 0 ? 0 : scale.X / parentScale.X,
                    parentScale.Y == 0 ? 0 : scale.Y / parentScale.Y,
                    parentScale.Z == 0 ? 0 : scale.Z / parentScale.Z);
                Transform.RotationZ = rot;
                Transform.Position = pos;
            }
        }
        Propagate(parent == null || parent._activeInHierarchy);
    }

    private List<SceneObject> SiblingList => _parent != null ? _parent._children : Scene.RootList;

    /// <summary>The index among the parent's children (or the scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            int current = list.IndexOf(this);
            if (current < 0) return;
            list.RemoveAt(current);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Context.Drawing.HierarchyChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- components ----

    /// <summary>Adds a component. On an active object inside a frame it gets OnCreate and OnEnabled at once.</summary>
    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a runtime type (which needs a parameterless constructor).</summary>
    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool activate = true)
    {
        if (_destroyed) throw new InvalidOperationException($"\"{_name}\" is destroyed.");
        c._object = this;
        c._transform = Transform;
        c._hooks = HookScanner.For(c.GetType());
        _components.Add(c);
        c.EngineAttached();
        if (activate && _activeInHierarchy) Context.Lifecycle.Attached(c);
    }

    public T? Get<T>() where T : class
    {
        if (Transform is T t) return t;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found && !_components[i]._destroyed) return found;
        return null;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        var found = Get<T>();
        value = found!;
        return found != null;
    }

    /// <summary>All components of type T on this object.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found && !_components[i]._destroyed) list.Add(found);
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant (depth first).</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var found = o.Get<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (not cleared) with every component of type T in the subtree.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found && !_components[i]._destroyed) into.Add(found);
        for (int i = 0; i < _children.Count; i++) _children[i].GetAllInChildren(into, includeInactive);
    }

    // ---- finding ----

    /// <summary>The first direct child with this name.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i]._name == name) return _children[i];
        return null;
    }

    /// <summary>
    /// Follows a relative path of child names separated by "/"; a segment "#i" is the i-th child and ".."
    /// the parent. Inactive objects are found too.
    /// </summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            o = Step(o, segment);
            if (o == null) return null;
        }
        return o;
    }

    internal static SceneObject? Step(SceneObject o, string segment)
    {
        if (segment == "..") return o._parent;
        if (segment.Length > 1 && segment[0] == '#' && int.TryParse(segment.AsSpan(1), out int index))
            return index >= 0 && index < o._children.Count ? o._children[index] : null;
        return o.FindChild(segment);
    }

    /// <summary>Depth-first search of the subtree (this object included) for a name.</summary>
    public SceneObject? FindDescendant(string name, bool includeInactive = true)
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (_name == name) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].FindDescendant(name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // ---- copying and destroying ----

    /// <summary>
    /// Deep-copies <paramref name="template"/> with its components and children under <paramref name="parent"/>
    /// (or as a root of the current scene), keeping local transforms and the template's name. References
    /// held by the copied components that point into the template's subtree are remapped to the copies.
    /// </summary>
    public static SceneObject Clone(SceneObject template, SceneObject? parent = null) => Cloner.Clone(template, parent);

    /// <summary>Clones the template and returns the component of type T on the copy.</summary>
    public static T Clone<T>(T template, SceneObject? parent = null) where T : Component
    {
        var copy = Cloner.Clone(template.Object, parent);
        int index = template.Object.Components.IndexOf(template);
        return (T)copy._components[index];
    }

    /// <summary>Destroys the object and its subtree at the end of the frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(SceneObject? o, float delay = 0)
    {
        if (o == null || o._destroyed) return;
        o.Context.Lifecycle.QueueDestroy(o, delay);
    }

    /// <summary>Destroys the object owning <paramref name="c"/> (as <see cref="Destroy(SceneObject?, float)"/>).</summary>
    public static void Destroy(Component? c, float delay = 0) => Destroy(c?._object, delay);

    /// <summary>Moves this object's root into the persistent scene so that it survives scene loads.</summary>
    public void KeepAcrossScenes() => Context.Scenes.KeepAcrossScenes(this);

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RootList.Remove(this);
        Context.Drawing.HierarchyChanged();
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        _activeInHierarchy = false;
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    public override string ToString() => Path;
}

internal static class ListExtensions
{
    public static int IndexOf<T>(this IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}
