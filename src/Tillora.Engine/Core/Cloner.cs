/*
 * Clones an object subtree in three steps that must keep their order. CopyTree first builds all
 * objects and bare components and records each source with its copy in a map. CopyFields then
 * fills the components through MapValue, which swaps references found in that map and leaves
 * references to the outside alone. Activate runs last, so lifecycle callbacks meet a fully wired
 * copy. The copiers are built once per type and kept in static caches that all clones share.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Tillora.Engine;

/// <summary>Marks a component field as runtime state: a clone gets the field's initial value instead of a copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>Implemented by listener lists so that a clone gets its own list with remapped targets.</summary>
internal interface IListenerList
{
    /// <summary>
    /// The result is cast back to the type of the field that held the list, so an implementation
    /// must return an instance of its own type, with its targets passed through the map.
    /// </summary>
    object CloneMapped(Func<object?, object?> map);
}

/// <summary>Deep copies of object subtrees with reference remapping.</summary>
internal static class Cloner
{
    /// <summary>
    /// The caches are keyed by runtime type. Racing threads may build the same entry twice, but one
    /// result is kept and both would do the same work.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldCopier> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, Func<object?, object?>, object>> CollectionCopiers = new();

    // Copies a component's cloned fields onto its copy: value-type and string fields as they are, every other
    // field through the mapper (which remaps references into the copied subtree and copies collections).
    private delegate void FieldCopier(Component source, Component copy, Func<object?, object?> map);

    public static SceneObject Clone(SceneObject template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot clone \"{template.Name}\": it is destroyed.");
        // Under a parent the copy joins the parent's context, which may differ from the
        // template's.
        var ctx = parent?.Context ?? template.Context;
        // Keys compare by identity, so a class that overrides Equals cannot make two distinct
        // objects share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        var root = CopyTree(ctx, template, parent, map, components);

        // The mapper has to hand itself on for nested collections, so the variable must exist
        // before the lambda that captures it.
        Func<object?, object?> mapper = null!;
        mapper = value => MapValue(value, map, mapper);
        // Fields wait until the whole tree exists: a component on the root may point to one on the
        // last child, whose copy would otherwise be missing from the map.
        foreach (var (source, copy) in components) CopyFields(source, copy, mapper);

        // Under an inactive parent the copy stays silent here, even if its own active flag is set.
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
        // Object and transform are recorded separately, since a field may hold either one.
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A destroyed component gets no copy and no map entry, so a field that refers to it
            // keeps the old reference.
            if (c.IsDestroyed) continue;
            // The type needs a public parameterless constructor. Running it gives the fields
            // marked NotCloned their initial values.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // Fields stops below Component, so the copier does not carry this flag over.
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
        // An inactive object has no active descendants, so the whole branch can be left out.
        // Parents are activated before their children.
        if (!o.ActiveInHierarchy) return;
        ctx.Lifecycle.ObjectActivated(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Activate(ctx, children[i]);
    }

    private static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is read on its own; DeclaredOnly keeps inherited fields from being listed twice.
        for (var c = type; c != null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute))) continue;
                // On an auto-property the attribute sits on the property and not on its backing
                // field, so it has to be looked up there.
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
        if (name.Length < 3 || name[0] != '<') return false;
        // For "<Volume>k__BackingField" the slice from 1 to the closing bracket at 7 gives
        // "Volume".
        var prop = declaring.GetProperty(name[1..name.IndexOf('>')], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return prop != null && prop.IsDefined(typeof(NotClonedAttribute));
    }

    /// <summary>
    /// The lookup uses the runtime type, so the first clone of a type pays for compiling and later
    /// ones only call the delegate.
    /// </summary>
    private static void CopyFields(Component source, Component copy, Func<object?, object?> map) =>
        Copiers.GetOrAdd(source.GetType(), static type => CompileCopier(type, Fields(type)))(source, copy, map);

    // A clone of a big farm copies tens of thousands of components: a compiled copy per type instead of a
    // reflective read and write per field. Read-only fields are written too, as a copy made by reflection would.
    private static FieldCopier CompileCopier(Type type, FieldInfo[] fields)
    {
        // Skipping visibility checks lets the generated code reach private fields. Its arguments
        // 0, 1 and 2 are the source, the copy and the mapper.
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(Component), typeof(Component), typeof(Func<object?, object?>)],
            typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var copy = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, copy);
        var invoke = typeof(Func<object?, object?>).GetMethod(nameof(Func<object, object>.Invoke))!;
        foreach (var f in fields)
        {
            // Stfld expects the target object beneath the value on the stack, so the copy is
            // pushed before the value is loaded.
            il.Emit(OpCodes.Ldloc, copy);
            // A struct is copied whole, so references inside it are not remapped.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string))
            {
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, f);
            }
            else
            {
                // Emits copy.f = (FieldType)map(source.f). Null passes the cast, but a mapper
                // result of another type would throw.
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Callvirt, invoke);
                il.Emit(OpCodes.Castclass, f.FieldType);
            }

            il.Emit(OpCodes.Stfld, f);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    /// <summary>
    /// Closes the named generic method over the collection's type arguments, so the reflection cost
    /// is paid once for each closed type, such as List&lt;string&gt;. The name travels as the
    /// factory argument, which lets the lambda stay static.
    /// </summary>
    private static Func<object, Func<object?, object?>, object> CollectionCopier(Type type, string name) =>
        CollectionCopiers.GetOrAdd(type, static (t, n) => typeof(Cloner)
            .GetMethod(n, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(t.GetGenericArguments())
            .CreateDelegate<Func<object, Func<object?, object?>, object>>(), name);

    private static object CopyList<T>(object value, Func<object?, object?> mapper)
    {
        var src = (List<T>)value;
        // Value items hold nothing the mapper would change, so they are copied in bulk.
        if (typeof(T).IsValueType)
            return new List<T>(src);
        var copy = new List<T>(src.Count);
        foreach (var item in src) copy.Add((T)mapper(item)!);
        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object value, Func<object?, object?> mapper) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)value;
        // The comparer is carried over so that lookups in the copy match the same keys. Only
        // values go through the mapper; keys are reused as they are.
        if (typeof(TValue).IsValueType)
            return new Dictionary<TKey, TValue>(src, src.Comparer);
        var copy = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        foreach (var (key, item) in src) copy[key] = (TValue)mapper(item)!;
        return copy;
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
                // A reference to an object inside the subtree becomes its copy; one to an object
                // outside it stays shared with the template.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return MapDelegate(d, map, mapper);
            case IListenerList listeners:
                return listeners.CloneMapped(mapper);
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            // Array.Clone is shallow, so the elements of a one-dimensional reference array are
            // mapped afterwards. Arrays of higher rank keep their original element references.
            var copy = (Array)array.Clone();
            if (!elem.IsValueType && array.Rank == 1)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(mapper(copy.GetValue(i)), i);
            return copy;
        }
        // Only exact List and Dictionary types are copied, not classes derived from them. The
        // copies are not recorded in the map, so two fields sharing one list end up with a list
        // each.
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
                return CollectionCopier(type, nameof(CopyList))(value, mapper);
            if (def == typeof(Dictionary<,>))
                return CollectionCopier(type, nameof(CopyDictionary))(value, mapper);
        }
        // Any other class instance is shared between template and copy.
        return value;
    }

    internal static Delegate MapDelegate(Delegate d, Dictionary<object, object> map, Func<object?, object?> mapper)
    {
        var list = d.GetInvocationList();
        // Each part of a combined delegate has its own target, so the parts are mapped one by one
        // and joined again in the same order.
        if (list.Length > 1)
        {
            Delegate? combined = null;
            foreach (var part in list) combined = Delegate.Combine(combined, MapDelegate(part, map, mapper));
            return combined!;
        }
        // A static method has no target to remap.
        if (d.Target == null) return d;
        // The same method is bound to the copied target, so a button's handler on the clone acts
        // on the clone.
        if (map.TryGetValue(d.Target, out var target))
            return Delegate.CreateDelegate(d.GetType(), target, d.Method);
        // A lambda that captured objects of the subtree (a listener written as "() => counter.Add()") runs on
        // a compiler-made closure: the copy gets its own closure whose captured references are remapped.
        if (MapClosure(d.Target, map, mapper) is { } closure)
            return Delegate.CreateDelegate(d.GetType(), closure, d.Method);
        return d;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it duplicates a closure without running
    /// a constructor.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>A copy of a closure object with its captured references remapped, or null when it captured none of the subtree.</summary>
    private static object? MapClosure(object closure, Dictionary<object, object> map, Func<object?, object?> mapper)
    {
        var type = closure.GetType();
        if (!type.IsClass || !type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) return null;
        // Two listeners created in one scope share a closure. Reusing its recorded copy keeps the
        // variables they share common to both on the clone as well.
        if (map.TryGetValue(closure, out var done)) return done;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var values = new object?[fields.Length];
        bool changed = false;
        for (int i = 0; i < fields.Length; i++)
        {
            // Only scene references and nested closures are replaced; a captured list or other
            // object stays shared with the template.
            var value = fields[i].GetValue(closure);
            // Closures nest (a lambda inside a loop captures the outer scope's closure too).
            var mapped = value != null && value.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && !value.GetType().IsValueType
                ? MapClosure(value, map, mapper) ?? value
                : value is SceneObject or Component or Transform ? mapper(value) : value;
            values[i] = mapped;
            // Identity is enough even for boxed numbers, because an unmapped value is the very
            // object read above.
            changed |= !ReferenceEquals(mapped, value);
        }
        // Null tells the caller to keep the existing closure, and with it the existing delegate.
        if (!changed) return null;
        var copy = MemberwiseCloneMethod.Invoke(closure, null)!;
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(copy, values[i]);
        // Recorded only when a copy was made, so an unchanged closure is examined again at its
        // next use.
        map[closure] = copy;
        return copy;
    }
}
