/*
 * Turns a JSON template into a detached SceneObject tree in two passes. The first goes down the
 * JSON depth first: LoadTemplate parses the text, BuildObject makes an object and its children,
 * ReadComponent adds components, and ConvertValue turns JSON into the type of the member found by
 * reflection. References may point at objects not built yet, so that pass stores null and queues a
 * fix-up in the shared TemplateContext. The second pass runs the fix-ups once the context's Root
 * is set. ComponentTypes supplies the name-to-type lookup by scanning loaded assemblies on demand,
 * and a bad template surfaces as a TemplateException with source name and tree path.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glimora.Engine;

/// <summary>A template that cannot be loaded. The message names the file and the path in the tree.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }
}

/// <summary>What a value converter gets besides the JSON value.</summary>
public sealed class TemplateContext
{
    public required IAssetSource Source { get; init; }
    public required string SourceName { get; init; }
    /// <summary>The folder of the template file inside its source (asset paths are relative to the source root).</summary>
    public required string Folder { get; init; }
    /// <summary>
    /// Filled by ConvertCore while the tree is built and run in order by LoadTemplate. Running a
    /// fix-up must not queue another, because the list is being enumerated then and a change would
    /// make the loop throw.
    /// </summary>
    internal readonly List<Action> Fixups = new();
    /// <summary>
    /// The type is part of the key because one path may be asked for as two different asset types.
    /// The path is kept as the template wrote it, before the folder is tried.
    /// </summary>
    internal readonly Dictionary<(Type, string), object?> AssetCache = new();
    internal SceneObject? Root; // set once the whole tree is built, before the fix-ups run

    /// <summary>Loads an asset by path inside the template's source (cached per load); null when it is not there.</summary>
    public object? LoadAsset(Type type, string path)
    {
        if (AssetCache.TryGetValue((type, path), out var a)) return a;
        a = AssetLoaders.Load(type, Source, path);
        // The path is tried from the source root first and beside the template second, so a root
        // asset wins over one of the same name in the template's folder. For Folder "ui" and path
        // "a.png", the root's "a.png" is tried, then the two combined. A miss is cached as null
        // too, so asking again does not search again.
        if (a == null && !string.IsNullOrEmpty(Folder)) a = AssetLoaders.Load(type, Source, AssetPath.Combine(Folder, path));
        AssetCache[(type, path)] = a;
        return a;
    }
}

/// <summary>
/// Reads the JSON template format into a detached object tree:
/// <code>
/// { "name": "Panel", "active": true,
///   "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "anchoredPosition": [0,0],
///             "sizeDelta": [0,0], "scale": [1,1], "rotation": 0 },
///   "components": [ { "type": "Image", "Color": "#FFFFFFFF", "Sprite": "pictures/frame.png" },
///                   { "type": "Slots", "target": { "ref": "Photo/Inner", "component": "Image" } } ],
///   "children": [ … ] }
/// </code>
/// Fields are set by name. References are paths from the root; assets are paths inside the source.
/// Unknown object keys, component types and field names are errors. Keys starting with "_" or "$" are comments.
/// </summary>
public static class TemplateLoader
{
    /// <summary>
    /// A converter is called even when the JSON value is null, so it must handle that. It gets no
    /// callback for late assignment, and its result goes to the member as it is, so it has to fit
    /// the requested type.
    /// </summary>
    public delegate object? Converter(JsonNode? value, Type type, TemplateContext context);

    static readonly Dictionary<Type, Converter> Converters = new();

    /// <summary>Teaches the loader how to read a value type of a module (fonts, curves …).</summary>
    public static void RegisterConverter(Type type, Converter converter)
    {
        lock (Converters) Converters[type] = converter;
    }

    /// <summary>
    /// The source name does more than label errors: the template's folder is derived from it, which
    /// decides where assets are looked for on the second try. Without a source, a new in-memory one
    /// keeps Source non-null for asset lookups.
    /// </summary>
    public static SceneObject LoadTemplate(string json, IAssetSource? source = null, string sourceName = "template")
    {
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException($"{sourceName}: not valid JSON: {e.Message}");
        }
        if (doc is not JsonObject obj) throw new TemplateException($"{sourceName}: the template must be a JSON object");
        var ctx = new TemplateContext { Source = source ?? new MemoryAssetSource(), SourceName = sourceName, Folder = AssetPath.Folder(sourceName) };
        var root = BuildObject(obj, null, ctx, "");
        ctx.Root = root;
        // Root has to be set before this loop, since ResolveRef starts its search there and throws
        // without it. A reference that leads nowhere therefore fails here, after the complete tree
        // has been built.
        foreach (var fix in ctx.Fixups) fix();
        return root;
    }

    static SceneObject BuildObject(JsonObject json, SceneObject? parent, TemplateContext ctx, string parentPath)
    {
        // The name is read ahead of the other keys because the error path needs it, wherever
        // "name" stands in the object. A missing or non-string name becomes "Object". A child
        // "Inner" under "Panel" reports errors at "Panel/Inner".
        string name = json["name"] is JsonValue nv && nv.TryGetValue<string>(out var n) ? n : "Object";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var o = SceneObject.CreateDetached(name);
        // The child links itself to its parent, which is why the recursive call below can drop its
        // result. Siblings end up in the order of the "children" array.
        if (parent != null) { o.parent = parent; parent.children.Add(o); }

        // Keys take effect in the order they are written, so "children" placed before "components"
        // builds the children first. References do not depend on this order, as they are resolved
        // after the whole tree exists.
        foreach (var (key, value) in json)
        {
            switch (key)
            {
                case "name": break;
                case "active": o.activeSelf = ReadBool(value, ctx, path, "active"); break;
                case "tag": o.Tag = value?.ToString() ?? ""; break;
                case "rect": ReadRect(value, o.Rect, ctx, path); break;
                case "components":
                    if (value is not JsonArray comps) throw Err(ctx, path, "\"components\" must be an array");
                    for (int i = 0; i < comps.Count; i++) ReadComponent(comps[i], o, ctx, path, i);
                    break;
                case "children":
                    if (value is not JsonArray kids) throw Err(ctx, path, "\"children\" must be an array");
                    foreach (var k in kids)
                    {
                        if (k is not JsonObject ko) throw Err(ctx, path, "every child must be an object");
                        BuildObject(ko, o, ctx, path);
                    }
                    break;
                default:
                    if (key.StartsWith('_') || key.StartsWith('$')) break;
                    throw Err(ctx, path, $"unknown key \"{key}\"");
            }
        }
        return o;
    }

    /// <summary>
    /// Passes no late assignment, since a vector is a plain value. A JSON null comes back from
    /// ConvertCore as the zero vector, so "pivot": null sets (0, 0) rather than keeping the current
    /// pivot.
    /// </summary>
    static Vector2 ReadVector2(JsonNode? v, TemplateContext ctx, string path, string where) =>
        ConvertValue(v, typeof(Vector2), ctx, path, where, null) is Vector2 p ? p : default;

    static void ReadRect(JsonNode? value, RectTransform r, TemplateContext ctx, string path)
    {
        if (value is not JsonObject ro) throw Err(ctx, path, "\"rect\" must be an object");
        // Rect keys are applied in file order, so where two of them touch the same setting, such
        // as "stretch" and an explicit value, the later one wins.
        foreach (var (key, v) in ro)
        {
            var where = $"rect.{key}";
            switch (key)
            {
                case "anchorMin": r.AnchorMin = ReadVector2(v, ctx, path, where); break;
                case "anchorMax": r.AnchorMax = ReadVector2(v, ctx, path, where); break;
                case "pivot": r.Pivot = ReadVector2(v, ctx, path, where); break;
                case "anchoredPosition": r.AnchoredPosition = ReadVector2(v, ctx, path, where); break;
                case "sizeDelta": r.SizeDelta = ReadVector2(v, ctx, path, where); break;
                case "scale":
                    // A single number scales both axes: 2 gives (2, 2), while [1, 2] is read per
                    // axis.
                    r.LocalScale = v is JsonValue ? new Vector2(ReadFloat(v, ctx, path, where)) : ReadVector2(v, ctx, path, where);
                    break;
                case "rotation": r.Rotation = ReadFloat(v, ctx, path, where); break;
                case "stretch": if (ReadBool(v, ctx, path, where)) r.StretchToParent(); break;
                default:
                    if (key.StartsWith('_') || key.StartsWith('$')) break;
                    throw Err(ctx, path, $"unknown rect key \"{key}\"");
            }
        }
    }

    static void ReadComponent(JsonNode? node, SceneObject o, TemplateContext ctx, string path, int index)
    {
        if (node is not JsonObject co) throw Err(ctx, path, $"component {index} must be an object");
        if (co["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var typeName) || string.IsNullOrEmpty(typeName))
            throw Err(ctx, path, $"component {index} has no \"type\"");
        var type = ComponentTypes.Find(typeName) ?? throw Err(ctx, path, $"unknown component type \"{typeName}\"");
        Component c;
        // The object already has its RectTransform, so naming that type sets fields on the
        // existing one. Creating and adding another would leave two.
        if (type == typeof(RectTransform)) c = o.Rect;
        else
        {
            // a component type is a class: the activator makes one or throws
            try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) { throw Err(ctx, path, $"cannot create {typeName}: {Safe.Unwrap(e).Message}"); }
            // The component is attached and listed before its fields are set, so a property setter
            // that looks at its owner finds it. Components further down the array do not exist yet
            // at that moment.
            c.Attach(o);
            o.components.Add(c);
        }
        foreach (var (key, value) in co)
        {
            if (key == "type" || key.StartsWith('_') || key.StartsWith('$')) continue;
            var member = FindMember(type, key) ?? throw Err(ctx, path, $"component '{typeName}' has no field '{key}'");
            var where = $"{typeName}.{key}";
            var mtype = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var target = c;
            // For a reference, v is null here and the real target arrives through the callback
            // during the fix-ups. A property setter of such a type is thus called twice, first
            // with null, and must accept that.
            var v = ConvertValue(value, mtype, ctx, path, where, later => SetMember(member, target, later));
            SetMember(member, c, v);
        }
    }

    static readonly Dictionary<(Type, string), MemberInfo?> MemberCache = new();

    /// <summary>
    /// Looks for an exact-case match through the whole inheritance chain before trying again
    /// without case. With a private field "sprite" and a public property "Sprite", each spelling
    /// reaches its own member, while "SPRITE" falls to the second search. Failures are cached as
    /// null as well, which keeps repeated lookups cheap.
    /// </summary>
    static MemberInfo? FindMember(Type t, string name)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue((t, name), out var m)) return m;
            m = Search(t, name, StringComparison.Ordinal) ?? Search(t, name, StringComparison.OrdinalIgnoreCase);
            MemberCache[(t, name)] = m;
            return m;
        }

        static MemberInfo? Search(Type t, string name, StringComparison cmp)
        {
            // Goes from the derived type to its bases, fields before properties at each level, so
            // the most derived match wins. Non-public fields count, but read-only ones and
            // compiler-made backing fields (their names contain '<') do not. Fields declared by
            // Component and Behaviour are skipped so that a template cannot overwrite engine
            // state; their writable public properties stay reachable.
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (string.Equals(f.Name, name, cmp) && !f.IsInitOnly && !f.Name.Contains('<') && (k != typeof(Component) && k != typeof(Behaviour)))
                        return f;
                foreach (var p in k.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (string.Equals(p.Name, name, cmp) && p.CanWrite && p.GetIndexParameters().Length == 0)
                        return p;
            }
            return null;
        }
    }

    static void SetMember(MemberInfo m, object? target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>
    /// Converts a JSON value to <paramref name="type"/>. References are resolved once the whole tree is
    /// built: they return null now and call <paramref name="assignLater"/> with the target then.
    /// </summary>
    static object? ConvertValue(JsonNode? v, Type type, TemplateContext ctx, string path, string where, Action<object?>? assignLater)
    {
        // Nested values pass through here once per level. The innermost call adds the path and
        // field position, such as "Slots.items[2]", and the resulting TemplateException travels up
        // unchanged, so the message is not prefixed again.
        try
        {
            return ConvertCore(v, type, ctx, path, where, assignLater);
        }
        catch (TemplateException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or InvalidCastException or ArgumentException or JsonException)
        {
            throw Err(ctx, path, $"{where}: {e.Message}");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw Err(ctx, path, $"{where}: {e.Message}");
        }
    }

    static object? ConvertCore(JsonNode? v, Type type, TemplateContext ctx, string path, string where, Action<object?>? assignLater)
    {
        Converter? custom;
        // Registered converters come before the built-in rules, so one can replace how a built-in
        // type is read. The lock covers just the lookup; the converter runs outside it and may
        // take its time or register others.
        lock (Converters) Converters.TryGetValue(type, out custom);
        if (custom != null) return custom(v, type, ctx);

        // Null gives a value type its default, such as 0 or false, and leaves other types null. It
        // overwrites what the component's constructor had set; leaving the key out keeps that
        // value.
        if (v == null) return type.IsValueType ? Activator.CreateInstance(type) : null;

        if (type == typeof(string)) return v is JsonValue sv ? sv.ToString() : v.ToJsonString();
        if (type == typeof(bool)) return ReadBool(v, ctx, path, where);
        if (type == typeof(float)) return ReadFloat(v, ctx, path, where);
        if (type == typeof(double)) return (double)ReadNumber(v, ctx, path, where);
        // The cast from decimal drops the fraction, so 2.9 becomes 2 and -2.9 becomes -2. A value
        // outside the int range throws OverflowException, which ConvertValue reports as a template
        // error.
        if (type == typeof(int)) return (int)ReadNumber(v, ctx, path, where);
        if (type == typeof(long)) return (long)ReadNumber(v, ctx, path, where);
        if (type.IsEnum)
        {
            var s = v.ToString();
            // Case is ignored, and a number is accepted in place of a name because the node is
            // read as text.
            if (Enum.TryParse(type, s, true, out var ev)) return ev;
            throw Err(ctx, path, $"{where}: \"{s}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var f = Floats(v, 2, ctx, path, where, "x", "y"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, ctx, path, where, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, ctx, path, where, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4, ctx, path, where, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color c;
            if (v is JsonValue cv && cv.TryGetValue<string>(out var hex))
            {
                if (!Color.TryParseHex(hex, out c)) throw Err(ctx, path, $"{where}: \"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            }
            else
            {
                var arr = v as JsonArray;
                var f = Floats(v, arr != null && arr.Count == 3 ? 3 : 4, ctx, path, where, "r", "g", "b", "a");
                c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
                // Color32 values may be written as fractions or as 0 to 255. One component above 1
                // marks the whole colour as the latter: [255, 128, 0, 255] becomes about (1, 0.5,
                // 0, 1), while [1, 1, 1, 1] stays white.
                if (type == typeof(Color32) && (c.r > 1 || c.g > 1 || c.b > 1 || c.a > 1)) c = new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
            }
            return type == typeof(Color) ? c : c.ToColor32();
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (v is not JsonObject ro || ro["ref"] is not { } refNode)
                throw Err(ctx, path, $"{where}: a reference must look like {{\"ref\": \"Path/From/Root\"}}");
            var refPath = refNode.ToString();
            var compName = ro["component"]?.ToString();
            if (assignLater == null) throw Err(ctx, path, $"{where}: a reference cannot be used here");
            // The target may be a later sibling that is not built yet, so only the path is kept
            // and the null returned here is a placeholder. The caller's callback decides where the
            // result goes: a member, an array slot or a list index.
            ctx.Fixups.Add(() => assignLater(ResolveRef(ctx, path, where, refPath, compName, type)));
            return null;
        }

        if (typeof(Asset).IsAssignableFrom(type) && AssetLoaders.CanLoad(type))
        {
            var assetPath = v.ToString();
            // An empty path means "no asset" and gives null, unlike a path that cannot be found,
            // which is an error.
            if (string.IsNullOrEmpty(assetPath)) return null;
            var asset = ctx.LoadAsset(type, assetPath);
            if (asset == null) throw Err(ctx, path, $"{where}: asset \"{assetPath}\" not found in {ctx.Source.Name}");
            return asset;
        }

        if (type.IsArray)
        {
            if (v is not JsonArray a) throw Err(ctx, path, $"{where}: expected an array");
            var et = type.GetElementType() ?? typeof(object);
            var arr = Array.CreateInstance(et, a.Count);
            for (int i = 0; i < a.Count; i++)
            {
                // A for loop shares one variable among its closures. Without this copy, the
                // fix-ups of a two-element array would both see i as 2 and write past the end.
                int idx = i;
                var ev = ConvertValue(a[i], et, ctx, path, $"{where}[{i}]", x => arr.SetValue(x, idx));
                arr.SetValue(ev, i);
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v is not JsonArray a) throw Err(ctx, path, $"{where}: expected an array");
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!; // a List<> is a class: never null
            for (int i = 0; i < a.Count; i++)
            {
                int idx = i;
                // The null added for a reference holds its place, so later elements keep their
                // index and the fix-up can replace it at idx.
                list.Add(ConvertValue(a[i], et, ctx, path, $"{where}[{i}]", x => list[idx] = x));
            }
            return list;
        }
        if (type == typeof(object))
        {
            if (v is JsonValue ov)
            {
                // Without a declared type the JSON kind decides: true and false become bool,
                // numbers become double (3 is stored as 3.0), text stays a string. Arrays and
                // objects are kept as JSON text.
                if (ov.TryGetValue<bool>(out var b)) return b;
                if (ov.TryGetValue<double>(out var d)) return d;
                return ov.ToString();
            }
            return v.ToJsonString();
        }
        if (v is JsonObject obj && (type.IsClass || type.IsValueType) && !type.IsAbstract)
        {
            // Plain classes and structs are filled member by member. Holding the value as object
            // matters for a struct: SetMember then writes into this one box instead of a copy that
            // would be lost.
            object? rec; // null only for a Nullable<T>, which has no fields to set
            try { rec = Activator.CreateInstance(type, nonPublic: true); }
            catch (Exception e) { throw Err(ctx, path, $"{where}: cannot create {type.Name}: {Safe.Unwrap(e).Message}"); }
            foreach (var (key, value) in obj)
            {
                if (key.StartsWith('_') || key.StartsWith('$')) continue;
                var member = FindMember(type, key) ?? throw Err(ctx, path, $"{where}: {type.Name} has no field '{key}'");
                var mtype = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                var target = rec;
                SetMember(member, rec, ConvertValue(value, mtype, ctx, path, $"{where}.{key}", x => SetMember(member, target, x)));
            }
            return rec;
        }
        throw Err(ctx, path, $"{where}: cannot read a {type.Name} from {v.ToJsonString()}");
    }

    static object ResolveRef(TemplateContext ctx, string path, string where, string refPath, string? compName, Type type)
    {
        var root = ctx.Root ?? throw Err(ctx, path, $"{where}: the template is not built yet");
        SceneObject? target;
        if (string.IsNullOrEmpty(refPath) || refPath == ".") target = root;
        else
        {
            // The path is tried as written, then with the root's own name in front. For a root
            // "Panel", "Panel/Photo/Inner" is split into "Panel" and "Photo/Inner", and the second
            // part is searched from the root.
            target = root.Find(refPath);
            if (target == null)
            {
                var parts = refPath.TrimStart('/').Split('/', 2);
                if (parts[0] == root.Name) target = parts.Length == 1 ? root : root.Find(parts[1]);
            }
        }
        if (target == null) throw Err(ctx, path, $"{where}: no object at \"{refPath}\"");
        if (type == typeof(SceneObject)) return target;
        Type want = type;
        // The "component" name picks a more specific type than the member declares, and it must be
        // assignable to it. Without the name, the member's own type is searched for.
        if (!string.IsNullOrEmpty(compName))
        {
            want = ComponentTypes.Find(compName) ?? throw Err(ctx, path, $"{where}: unknown component type \"{compName}\"");
            if (!type.IsAssignableFrom(want)) throw Err(ctx, path, $"{where}: a {compName} is not a {type.Name}");
        }
        return target.GetComponent(want) ?? throw Err(ctx, path, $"{where}: \"{refPath}\" has no {want.Name}");
    }

    /// <summary>
    /// Reads n numbers from an array, or from an object by the given names, where a missing name
    /// counts as 0. Where four are expected, three are accepted and the last stays 0.
    /// </summary>
    static float[] Floats(JsonNode? v, int n, TemplateContext ctx, string path, string where, params string[] names)
    {
        var result = new float[n];
        if (v is JsonArray a)
        {
            if (a.Count != n && !(n == 4 && a.Count == 3)) throw Err(ctx, path, $"{where}: expected {n} numbers");
            for (int i = 0; i < Math.Min(n, a.Count); i++) result[i] = ReadFloat(a[i], ctx, path, where);
            return result;
        }
        if (v is JsonObject o)
        {
            for (int i = 0; i < n; i++) result[i] = o[names[i]] is { } x ? ReadFloat(x, ctx, path, where) : 0;
            return result;
        }
        throw Err(ctx, path, $"{where}: expected an array of {n} numbers");
    }

    static decimal ReadNumber(JsonNode? v, TemplateContext ctx, string path, string where)
    {
        if (v is JsonValue jv)
        {
            // Decimal is tried first because it keeps large whole numbers exact: 9007199254740993
            // would lose its last digit as a double. Quoted numbers are accepted too, with a dot
            // as the decimal separator whatever the machine's culture.
            if (jv.TryGetValue<decimal>(out var d)) return d;
            if (jv.TryGetValue<double>(out var dd)) return (decimal)dd;
            if (jv.TryGetValue<string>(out var s) && decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        }
        throw Err(ctx, path, $"{where}: expected a number, got {v?.ToJsonString() ?? "null"}");
    }

    static float ReadFloat(JsonNode? v, TemplateContext ctx, string path, string where) => (float)ReadNumber(v, ctx, path, where);

    static bool ReadBool(JsonNode? v, TemplateContext ctx, string path, string where)
    {
        if (v is JsonValue jv)
        {
            if (jv.TryGetValue<bool>(out var b)) return b;
            // Whole numbers count as well, with 0 as false and others as true. Quoted text such as
            // "true" is refused.
            if (jv.TryGetValue<int>(out var i)) return i != 0;
        }
        throw Err(ctx, path, $"{where}: expected true or false");
    }

    static TemplateException Err(TemplateContext ctx, string path, string what) =>
        new($"{ctx.SourceName}: '{path}': {what}");
}

/// <summary>
/// Component types by their class name, across every loaded assembly that can hold one: the engine's own and those
/// that reference it (a component derives from <see cref="Component"/>, so no other assembly has any). The others
/// (the runtime's, the web server's, the native libraries' wrappers: tens of thousands of types) are never listed,
/// which kept the first template of a run waiting for them.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by the lock on ByName, like the map itself. It also holds assemblies that were
    /// rejected, so their references are read once.
    /// </summary>
    static readonly HashSet<Assembly> Seen = new();
    static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    public static Type? Find(string name)
    {
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var t)) return t;
            bool more = false;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Seen.Add comes first so that an assembly is marked before it is judged. A later
                // miss then examines only assemblies loaded since, which is how components of a
                // module loaded mid-run are found.
                if (!Seen.Add(a) || !CanHoldComponents(a)) continue;
                more = true;
                Type[] types;
                // When some types of an assembly cannot be loaded, the exception still carries the
                // others, with nulls in the gaps that OfType drops. One missing dependency thus
                // does not hide the remaining components.
                try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
                foreach (var ty in types)
                    if (typeof(Component).IsAssignableFrom(ty) && !ty.IsAbstract && !ty.IsGenericTypeDefinition)
                    {
                        // The first type to claim a short name keeps it, including one set earlier
                        // through Register. A type whose short name is taken can still be found by
                        // its full name.
                        ByName.TryAdd(ty.Name, ty);
                        if (ty.FullName != null) ByName.TryAdd(ty.FullName, ty);
                    }
            }
            return more && ByName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>Whether <paramref name="a"/> is the engine or references it (read from its metadata, no type loaded).</summary>
    internal static bool CanHoldComponents(Assembly a)
    {
        if (a == typeof(Component).Assembly || a.IsDynamic) return true;   // one made at run time is listed as before
        // Unreadable references count as a yes: listing an assembly for nothing costs time,
        // whereas skipping it would make its components unknown to templates.
        try { return a.GetReferencedAssemblies().Any(r => r.Name == EngineName); }
        catch (Exception e) when (e is NotSupportedException or BadImageFormatException or FileNotFoundException) { return true; }
    }

    /// <summary>Registers a type under a name (for a type whose class name clashes or differs).</summary>
    public static void Register(string name, Type type) { lock (ByName) ByName[name] = type; }
}
