/*
 * Copies a tree of scene objects in three passes that share one map from each source object or
 * component to its copy. CopyObjects first builds the whole new tree and fills the map, then
 * CloneTree walks the copied components and rewrites their fields through RemapFields and Copy,
 * and the AfterCopy hooks run last. The order matters because a field may point at a sibling or
 * child that is copied later than its holder. Reflection results are cached per type in static
 * dictionaries, each guarded by a lock on itself.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Glimora.Engine;

/// <summary>Types whose instances are deep-copied with the component that holds them.</summary>
public interface IDeepCopy { }

/// <summary>A component that fixes up its own state after being copied by Instantiate.</summary>
public interface ICopyHook
{
    /// <summary><paramref name="map"/> maps an object or component of the original tree to its copy (or returns it unchanged).</summary>
    void AfterCopy(Func<object?, object?> map);
}

/// <summary>
/// Deep copy of object trees: every object and component is copied; component fields that point into the
/// copied tree are pointed at the copies; arrays, lists and [Serializable] records are copied too;
/// assets (textures, clips …) and everything else are shared.
/// </summary>
internal static class Cloner
{
    static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException("object.MemberwiseClone");

    // A memberwise copy of an object is never null.
    static object CloneOf(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    /// <summary>
    /// Filled by both FieldsOf and FieldsOfRecord, which stop at different base types. The keys do
    /// not clash: FieldsOf is asked only about components, and Copy returns components before it
    /// reaches the record branch.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject CloneTree(SceneObject source)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot merge two
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(source, map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Component && pair.Value is Component cc && cc is not RectTransform)
                RemapFields(cc, map);
            else if (pair.Value is RectTransform rt)
                CopyRect((RectTransform)pair.Key, rt);
        object? Map(object? o) => o != null && map.TryGetValue(o, out var m) ? m : o;
        // Hooks run once all fields are remapped, so each sees a finished tree. One that throws is
        // logged and the rest still run.
        foreach (var v in map.Values)
            if (v is ICopyHook hook)
                try { hook.AfterCopy(Map); } catch (Exception e) { Log.Exception(e, $"{v.GetType().Name}.AfterCopy"); }
        return copy;
    }

    static SceneObject CopyObjects(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateDetached(src.Name);
        dst.Tag = src.Tag;
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        // The new object's own RectTransform stands in for the source's, so the loop below skips
        // that type and CopyRect fills in its values later.
        map[src.Rect] = dst.Rect;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // source reference.
            if (c is RectTransform || c.destroyed) continue;
            // No constructor runs here, and the clone still shares every list and reference with
            // the source until RemapFields replaces them.
            var cc = (Component)CloneOf(c);
            cc.ResetForCopy();
            ResetRuntimeFields(cc);
            // The clone carries the source's owner, and FieldsOf stops before Component's fields,
            // so remapping would not correct it.
            cc.owner = dst;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src.children)
        {
            if (ch.destroyed) continue;
            var chc = CopyObjects(ch, map);
            chc.parent = dst;
            dst.children.Add(chc);
        }
        return dst;
    }

    static readonly Dictionary<Type, FieldInfo[]> RuntimeFieldCache = new();

    /// <summary>Fields marked [NonSerialized] are runtime state: a copy starts with their initial values.</summary>
    static void ResetRuntimeFields(Component c)
    {
        var t = c.GetType();
        FieldInfo[]? fields;
        lock (RuntimeFieldCache)
        {
            if (!RuntimeFieldCache.TryGetValue(t, out fields))
            {
                var list = new List<FieldInfo>();
                // GetFields does not return private fields of base types, hence the walk level by
                // level. It ends at the engine's base classes, whose state ResetForCopy handles.
                for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
                    foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
#pragma warning disable SYSLIB0050 // the attribute marks runtime-only fields; no formatter is involved
                        if ((fi.Attributes & FieldAttributes.NotSerialized) != 0) list.Add(fi);
#pragma warning restore SYSLIB0050
                RuntimeFieldCache[t] = fields = list.ToArray();
            }
        }
        if (fields.Length == 0) return;
        // Initial values come from a throwaway instance, so a type with such fields needs a
        // parameterless constructor, public or not. One is built per copy, so a list made by a
        // field initializer is not shared between copies.
        var fresh = Activator.CreateInstance(t, nonPublic: true);
        foreach (var f in fields) f.SetValue(c, f.GetValue(fresh));
    }

    static void CopyRect(RectTransform s, RectTransform d)
    {
        d.AnchorMin = s.AnchorMin; d.AnchorMax = s.AnchorMax; d.Pivot = s.Pivot;
        d.AnchoredPosition = s.AnchoredPosition; d.SizeDelta = s.SizeDelta;
        d.LocalScale = s.LocalScale; d.Rotation = s.Rotation;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (NeedsVisit(fi.FieldType)) list.Add(fi);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Judges the declared type: numbers, strings, enums and unmarked structs are already complete
    /// after a memberwise copy. Fields declared as object or as an interface pass, and Copy then
    /// decides by the runtime value.
    /// </summary>
    static bool NeedsVisit(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !t.IsPointer &&
        (!t.IsValueType || IsSerializableStruct(t));

    static bool IsSerializableStruct(Type t) =>
        t.IsValueType && !t.IsPrimitive && t.Namespace != "System.Numerics" && t.Namespace != "System" &&
        (t.IsDefined(typeof(SerializableAttribute), false) || typeof(IDeepCopy).IsAssignableFrom(t));

    static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            var nv = Copy(v, f.FieldType, map, 0);
            // GetValue hands out a struct as a box, so a changed struct reaches the component only
            // when it is written back. Unchanged references are left alone.
            if (!ReferenceEquals(nv, v) || f.FieldType.IsValueType) f.SetValue(target, nv);
        }
    }

    static object? Copy(object? v, Type declared, Dictionary<object, object> map, int depth)
    {
        if (v == null) return null;
        // Copied records are not entered in the map, so this limit is what ends a cycle. A record
        // whose one field points to itself is cloned at depths 0 to 32, 33 times, and the last
        // clone refers to the source record.
        if (depth > 32) return v;
        if (v is SceneObject or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Delegate || v is string) return v;
        var t = v.GetType();
        if (t.IsArray)
        {
            var arr = (Array)v;
            var et = t.GetElementType() ?? typeof(object);
            var na = (Array)arr.Clone();
            // The array clone is shallow, which is enough for an int[]; elements that may hold
            // references are copied one by one.
            if (NeedsVisit(et) || et == typeof(object))
                for (int i = 0; i < na.Length; i++) na.SetValue(Copy(arr.GetValue(i), et, map, depth + 1), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!; // a List<> is a class: never null
            bool visit = NeedsVisit(et) || et == typeof(object);
            foreach (var item in src) nl.Add(visit ? Copy(item, et, map, depth + 1) : item);
            return nl;
        }
        // Only the container is new. Keys and values are not visited, so entries that refer to the
        // source tree still do so in the copy.
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)))
            return Activator.CreateInstance(t, v)!; // a Dictionary<,> or a HashSet<> is a class: never null
        if (IsRecord(t))
        {
            var clone = CloneOf(v);
            // The clone starts with the source's field values, and each is replaced by its own
            // copy. For a struct, both clone and SetValue work on the box, which the caller
            // stores.
            foreach (var f in FieldsOfRecord(t))
            {
                var fv = f.GetValue(clone);
                if (fv == null) continue;
                f.SetValue(clone, Copy(fv, f.FieldType, map, depth + 1));
            }
            return clone;
        }
        return v;
    }

    /// <summary>
    /// The attribute is not looked up on base classes, so a derived class must carry it itself,
    /// whereas IDeepCopy is inherited. Assets are refused even when marked, which keeps them
    /// shared.
    /// </summary>
    static bool IsRecord(Type t) =>
        (t.IsClass || t.IsValueType) && !t.IsPrimitive &&
        (t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace?.StartsWith("System") != true || typeof(IDeepCopy).IsAssignableFrom(t)) &&
        !typeof(Asset).IsAssignableFrom(t);

    static FieldInfo[] FieldsOfRecord(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (NeedsVisit(fi.FieldType)) list.Add(fi);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }
}

/// <summary>A shared resource (texture, sprite, clip, font …): never copied with the objects that use it.</summary>
public abstract class Asset
{
    public string Name = "";
}
