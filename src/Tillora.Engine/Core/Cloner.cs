/*
 * Copies a scene object with its components and children so that the copy refers to itself
 * wherever the template did. Clone works in two passes: CopyTree builds the objects and records
 * each source and its copy in a map, then CopyFields sends the component fields through MapValue,
 * which looks references up in that map. References that lead out of the subtree stay shared with
 * the template. Activation comes last, when the fields are filled. The map lives for one Clone
 * call, while the reflected field lists are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tillora.Engine;

/// <summary>Marks a component field as runtime state: a clone gets the field's initial value instead of a copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>Implemented by listener lists so that a clone gets its own list with remapped targets.</summary>
internal interface IListenerList
{
    /// <summary>
    /// The function passed in is the mapper used for component fields: a target inside the cloned
    /// subtree comes back as its copy, one outside comes back unchanged.
    /// </summary>
    object CloneMapped(Func<object?, object?> map);
}

/// <summary>Deep copies of object subtrees with reference remapping.</summary>
internal static class Cloner
{
    /// <summary>
    /// Shared by contexts that may run on different threads, hence the concurrent dictionary. The
    /// arrays are handed out directly and must not be modified.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot clone \"{template.Name}\": it is destroyed.");
        var ctx = parent?.Context ?? template.Context;
        // Compares by reference, so a type that overrides Equals cannot make two distinct objects
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        var root = CopyTree(ctx, template, parent, map, components);

        // Declared before it is assigned because the lambda passes itself on, letting MapValue
        // recurse into collection elements.
        Func<object?, object?> mapper = null!;
        mapper = value => MapValue(value, map, mapper);
        // Must follow the complete CopyTree: a component may refer to a later sibling or a child,
        // and a lookup in a half-filled map would leave the copy pointing at the template.
        foreach (var (source, copy) in components) CopyFields(source, copy, mapper);

        if (root.ActiveInHierarchy) Activate(ctx, root);
        return root;
    }

    private static SceneObject CopyTree(EngineContext ctx, SceneObject src, SceneObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> components)
    {
        var copy = SceneObject.CreateDetached(ctx, src.Name, parent, src.IsUi, src.ActiveSelf);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.Transform.CopyFrom(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // source reference.
            if (c.IsDestroyed) continue;
            // The constructor runs field initialisers, which is where NotCloned fields get their
            // value: a copied AudioSource has _playingUntil at -1 and is not playing, even if its
            // template is.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc._enabled = c._enabled; // a component switched off on the template stays off on the copy
            copy.Attach(cc, activate: false);
            map[c] = cc;
            components.Add((c, cc));
        }
        var children = src.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) CopyTree(ctx, children[i], copy, map, components);
        return copy;
    }

    private static void Activate(EngineContext ctx, SceneObject o)
    {
        // An inactive object ends the walk for its whole branch; otherwise parents are activated
        // before their children.
        if (!o.ActiveInHierarchy) return;
        ctx.Lifecycle.ObjectActivated(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Activate(ctx, children[i]);
    }

    private static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Stops below Component, so attachment, lifecycle flags and list indices are not copied
        // from the template. Each level is read with DeclaredOnly because reflection on a derived
        // type does not return the private fields of its bases.
        for (var c = type; c != null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute))) continue;
                // On an auto-property the attribute sits on the property, not on the backing
                // field, so the property has to be found first.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && IsNotClonedProperty(c, f)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static bool IsNotClonedProperty(Type declaring, FieldInfo backing)
    {
        // Backing fields are named "<Name>k__BackingField".
        var name = backing.Name;
        // For "<Clip>k__BackingField" the slice below yields "Clip". A field without the leading
        // bracket, such as that of a field-like event, is not a property's and gets copied.
        if (name.Length < 3 || name[0] != '<') return false;
        var prop = declaring.GetProperty(name[1..name.IndexOf('>')], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return prop != null && prop.IsDefined(typeof(NotClonedAttribute));
    }

    private static void CopyFields(Component source, Component copy, Func<object?, object?> map)
    {
        foreach (var f in Fields(source.GetType()))
        {
            var value = f.GetValue(source);
            f.SetValue(copy, map(value));
        }
    }

    private static object? MapValue(object? value, Dictionary<object, object> map, Func<object?, object?> mapper)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component or Transform:
                // A miss means the object lies outside the subtree, so the copy goes on using the
                // same one.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return MapDelegate(d, map, mapper);
            case IListenerList listeners:
                return listeners.CloneMapped(mapper);
        }
        var type = value.GetType();
        // The boxed value is copied when it is stored in the field; references held inside a
        // struct are not remapped.
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = (Array)array.Clone();
            // Other ranks need one index per dimension, so such arrays are duplicated with their
            // original elements.
            if (!elem.IsValueType && array.Rank == 1)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(mapper(copy.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Matches List itself, not classes derived from it, which fall through and stay
            // shared. Copied collections are not entered in the map, so two fields holding one
            // list end up with two lists.
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                foreach (var item in src) copy.Add(mapper(item));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                // Carrying the comparer over keeps key lookups behaving alike, for example
                // ignoring case. Keys are reused as they are; only values are remapped.
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                foreach (DictionaryEntry e in (IDictionary)value) copy[e.Key] = mapper(e.Value);
                return copy;
            }
        }
        // Anything else is shared by reference: a cloned AudioSource uses the same AudioClip
        // instance as its template.
        return value;
    }

    internal static Delegate MapDelegate(Delegate d, Dictionary<object, object> map, Func<object?, object?> mapper)
    {
        var list = d.GetInvocationList();
        if (list.Length > 1)
        {
            Delegate? combined = null;
            // Parts are remapped one by one and recombined in their order, so a listener inside
            // the subtree moves to its copy while one outside keeps its target.
            foreach (var part in list) combined = Delegate.Combine(combined, MapDelegate(part, map, mapper));
            return combined!;
        }
        // Static methods have no target to remap.
        if (d.Target == null) return d;
        if (map.TryGetValue(d.Target, out var target))
            return Delegate.CreateDelegate(d.GetType(), target, d.Method);
        // A lambda that captured objects of the subtree (a listener written as "() => counter.Add()") runs on
        // a compiler-made closure: the copy gets its own closure whose captured references are remapped.
        if (MapClosure(d.Target, map, mapper) is { } closure)
            return Delegate.CreateDelegate(d.GetType(), closure, d.Method);
        return d;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence reflection. It duplicates a closure without running a
    /// constructor.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>A copy of a closure object with its captured references remapped, or null when it captured none of the subtree.</summary>
    private static object? MapClosure(object closure, Dictionary<object, object> map, Func<object?, object?> mapper)
    {
        var type = closure.GetType();
        if (!type.IsClass || !type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) return null;
        // Several lambdas can reach the same outer closure; reusing its copy lets them go on
        // sharing captured variables in the clone.
        if (map.TryGetValue(closure, out var done)) return done;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var values = new object?[fields.Length];
        bool changed = false;
        // Remaps directly captured scene objects, components, transforms and nested closures.
        // Other captures, such as a list, stay shared.
        for (int i = 0; i < fields.Length; i++)
        {
            var value = fields[i].GetValue(closure);
            // Closures nest (a lambda inside a loop captures the outer scope's closure too).
            var mapped = value != null && value.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && !value.GetType().IsValueType
                ? MapClosure(value, map, mapper) ?? value
                : value is SceneObject or Component or Transform ? mapper(value) : value;
            values[i] = mapped;
            // Unmapped values keep their reference, boxed ones included, so capturing an int alone
            // does not count as a change.
            changed |= !ReferenceEquals(mapped, value);
        }
        // Null tells MapDelegate to keep the original delegate, so a lambda that captured nothing
        // from the subtree still runs on the template's closure.
        if (!changed) return null;
        var copy = MemberwiseCloneMethod.Invoke(closure, null)!;
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(copy, values[i]);
        // Recorded so that the next delegate with this target finds the copy in MapDelegate's
        // first lookup.
        map[closure] = copy;
        return copy;
    }
}
