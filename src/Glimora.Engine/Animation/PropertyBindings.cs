/*
 * Turns property names such as "position.x" into bindings that read and write one member of a live
 * component, or an object's active flag. Bind tries the registered names first, then strips a
 * channel suffix and resolves the rest by calling itself, and last splits the name into component
 * type and member. BindMember finds the component and the member by reflection and picks the
 * binding class from the member's type. Bindings pass values as a span of floats, or as an object
 * for references, and reach the member through compiled delegates. Member lookups and delegates
 * are cached for the whole process, while each binding holds its own target component.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Glimora.Engine;

/// <summary>
/// Where an animated value goes: a member of a component (or the object's activation), read and written
/// as one to four numbers, or as an object reference.
/// </summary>
public abstract class PropertyBinding
{
    /// <summary>Numbers the value has; 0 for a reference (a sprite).</summary>
    public abstract int Channels { get; }
    /// <summary>Switched rather than blended during a cross-fade (activation, flags, whole numbers, references).</summary>
    public virtual bool Discrete => Channels == 0;
    /// <summary>For references: the type of object the member holds.</summary>
    public virtual Type? ReferenceType => null;
    /// <summary>
    /// Follows the component or object the binding holds. Reading and writing do not test it, so a
    /// caller that keeps a binding across frames has to ask first.
    /// </summary>
    public abstract bool IsAlive { get; }
    /// <summary>Whether a curve with this many channels can drive it.</summary>
    public virtual bool Accepts(int curveChannels) => curveChannels == Channels;
    /// <summary>
    /// The four accessors do nothing by default, so a binding overrides only the pair that fits its
    /// kind. A numeric write to a reference binding is ignored, and a numeric read leaves the span
    /// as it was.
    /// </summary>
    public virtual void Write(ReadOnlySpan<float> value) { }
    public virtual void Read(Span<float> value) { }
    public virtual void WriteReference(object? value) { }
    public virtual object? ReadReference() => null;
}

/// <summary>
/// Named animatable properties, resolved on the target object when a clip is first played.
/// Built in: "active"; the layout values "anchoredPosition" (or "position"), "sizeDelta" (or "size"),
/// "scale", "rotation", "anchorMin", "anchorMax", "pivot"; "Image.Color", "Image.Sprite", "Text.Color",
/// "CanvasGroup.Alpha". Any other "Type.Member" is looked up by reflection on a component of that type
/// (public field or property; float, int, bool, Vector2, Vector3, Color, Color32 or a reference).
/// A channel suffix picks one number: ".x", ".y", ".z" of a vector, ".r", ".g", ".b", ".a" of a colour.
/// Names are not case-sensitive.
/// </summary>
public static class PropertyBindings
{
    /// <summary>Makes a binding on <paramref name="target"/>, or returns null and says why.</summary>
    public delegate PropertyBinding? Resolver(SceneObject target, out string? error);

    /// <summary>
    /// Concurrent, so names may be registered on one thread while another binds. A later
    /// registration under the same name in any case replaces the earlier one; bindings already made
    /// keep their old target.
    /// </summary>
    static readonly ConcurrentDictionary<string, Resolver> Registry = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Runs before the first use of the class from outside, so the built-in names are in place
    /// before a caller can register its own and a caller's registration wins.
    /// </summary>
    static PropertyBindings()
    {
        Registry["active"] = (SceneObject o, out string? error) => { error = null; return new ActiveBinding(o); };
        RegisterMember("anchoredPosition", "RectTransform", nameof(RectTransform.AnchoredPosition));
        RegisterMember("position", "RectTransform", nameof(RectTransform.AnchoredPosition));
        RegisterMember("sizeDelta", "RectTransform", nameof(RectTransform.SizeDelta));
        RegisterMember("size", "RectTransform", nameof(RectTransform.SizeDelta));
        RegisterMember("scale", "RectTransform", nameof(RectTransform.LocalScale));
        RegisterMember("localScale", "RectTransform", nameof(RectTransform.LocalScale));
        RegisterMember("rotation", "RectTransform", nameof(RectTransform.Rotation));
        RegisterMember("anchorMin", "RectTransform", nameof(RectTransform.AnchorMin));
        RegisterMember("anchorMax", "RectTransform", nameof(RectTransform.AnchorMax));
        RegisterMember("pivot", "RectTransform", nameof(RectTransform.Pivot));
        // These types and members are given as plain strings, so a rename is not caught by the
        // compiler; it shows up as an error when the name is bound.
        RegisterMember("Image.Color", "Image", "Color");
        RegisterMember("Image.Sprite", "Image", "Sprite");
        RegisterMember("Text.Color", "Text", "Color");
        RegisterMember("CanvasGroup.Alpha", "CanvasGroup", "Alpha");
    }

    /// <summary>Registers (or replaces) a property name.</summary>
    public static void Register(string name, Resolver resolver) => Registry[name] = resolver ?? throw new ArgumentNullException(nameof(resolver));

    /// <summary>Registers a property name for a member of a component type, found by name when bound (the type may load later).</summary>
    public static void RegisterMember(string name, string componentType, string member) =>
        Registry[name] = (SceneObject o, out string? error) => BindMember(o, componentType, member, out error);

    /// <summary>Resolves <paramref name="property"/> on <paramref name="target"/>; null (with the reason) when it cannot.</summary>
    public static PropertyBinding? Bind(SceneObject? target, string? property, out string? error)
    {
        error = null;
        if (target == null) { error = "no target object"; return null; }
        var name = (property ?? "").Trim();
        if (name.Length == 0) { error = "no property name"; return null; }
        // Exact registered names come before suffix parsing, so a name registered with its own
        // ".x" or ".a" ending reaches its resolver and is not split.
        if (Registry.TryGetValue(name, out var r)) return r(target, out error);

        int dot = name.LastIndexOf('.');
        // Only a last part that is a known channel letter enters here. "Image.Color.a" does, with
        // index 3 for colours, while "Image.Color" falls through because "Color" is no channel.
        if (dot > 0 && ChannelIndex(name[(dot + 1)..]) is var ch && ch != (-1, -1))
        {
            // Binds the name without its suffix first, so channels work on registered names and on
            // reflected members alike. An error from that inner call is passed on unchanged.
            var whole = Bind(target, name[..dot], out error);
            if (whole == null) return null;
            if (whole is not IChannelled parts) { error = $"'{name[..dot]}' has no channel '{name[(dot + 1)..]}'"; return null; }
            // Four channels mean a colour, anything else is taken as a vector. "position.y" asks
            // for index 1; "position.r" asks for -2 and "Image.Color.x" for -1, which Channel
            // turns down with null.
            var one = parts.Channel(whole.Channels == 4 ? ch.colour : ch.vector);
            if (one == null) error = $"'{name[..dot]}' has no channel '{name[(dot + 1)..]}'";
            return one;
        }

        // Splits at the first dot: the left side is the component type and all the rest is the
        // member name. A name with no dot that was not registered ends here as unknown.
        int first = name.IndexOf('.');
        if (first <= 0) { error = $"unknown property '{name}'"; return null; }
        return BindMember(target, name[..first], name[(first + 1)..], out error);
    }

    /// <summary>The asset type a reference property holds (Sprite when the member cannot be found yet).</summary>
    public static Type ReferenceTypeOf(string? property)
    {
        // Works from the name alone, with no target object, and does not look in the registry.
        // Members that are not loadable assets also get the Sprite answer.
        var name = (property ?? "").Trim();
        int dot = name.IndexOf('.');
        if (dot > 0)
        {
            var type = ComponentTypes.Find(name[..dot]);
            var m = type == null ? null : FindMember(type, name[(dot + 1)..]);
            var mt = m is FieldInfo f ? f.FieldType : (m as PropertyInfo)?.PropertyType;
            if (mt != null && typeof(Asset).IsAssignableFrom(mt) && AssetLoaders.CanLoad(mt)) return mt;
        }
        return typeof(Sprite);
    }

    /// <summary>
    /// Gives the index a suffix would have in a vector and in a colour. Only (-1, -1) means "not a
    /// channel"; a negative number in one half means the letter does not exist for that kind of
    /// value.
    /// </summary>
    static (int vector, int colour) ChannelIndex(string s) => s.ToLowerInvariant() switch
    {
        "x" => (0, -1), "y" => (1, -1), "z" => (2, -1),
        "r" => (-2, 0), "g" => (-2, 1), "b" => (-2, 2), "a" => (-2, 3),
        _ => (-1, -1),
    };

    /// <summary>
    /// Keyed by type and by the name as written, so two spellings in different case take two
    /// entries. A failed lookup is stored too, as null, and is not repeated.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    // Public properties first (a widget's setter may refresh it), then public fields; exact case before any case.
    static MemberInfo? FindMember(Type t, string name) => Members.GetOrAdd((t, name), MemberInfo? (key) =>
    {
        var (type, n) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            // CanWrite is also true for a property with a private setter, so GetSetMethod, which
            // returns public setters only, is tested as well. Indexers are left out because they
            // need arguments.
            var p = type.GetProperties(flags).FirstOrDefault(x => string.Equals(x.Name, n, cmp) && x.CanRead && x.CanWrite && x.GetIndexParameters().Length == 0
                && x.GetSetMethod() != null);
            if (p != null) return p;
            // Comes inside the case loop, so a field with the exact name is preferred to a
            // property that matches only when case is ignored.
            var f = type.GetFields(flags).FirstOrDefault(x => string.Equals(x.Name, n, cmp) && !x.IsInitOnly);
            if (f != null) return f;
        }
        return null;
    });

    static PropertyBinding? BindMember(SceneObject o, string typeName, string member, out string? error)
    {
        error = null;
        var type = ComponentTypes.Find(typeName);
        if (type == null) { error = $"no component type '{typeName}'"; return null; }
        // The component is looked up once and kept in the binding, so one added or replaced later
        // is not picked up until the name is bound again.
        var comp = o.GetComponent(type);
        if (comp == null) { error = $"'{o.Path}' has no {type.Name}"; return null; }
        var m = FindMember(type, member);
        if (m == null) { error = $"{type.Name} has no public field or property '{member}'"; return null; }
        var mt = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        // A double travels as float and a long as int, losing precision or range on the way.
        // Reference types come last and take whatever class or interface is left; other value
        // types, such as enums, give null and the error below. The extra flag for Vector2 is true
        // only for RectTransform.LocalScale.
        PropertyBinding? b =
            mt == typeof(float) || mt == typeof(double) ? new FloatMember(comp, Accessors<float>.For(type, m)) :
            mt == typeof(int) || mt == typeof(long) ? new IntMember(comp, Accessors<int>.For(type, m)) :
            mt == typeof(bool) ? new BoolMember(comp, Accessors<bool>.For(type, m)) :
            mt == typeof(Vector2) ? new Vector2Member(comp, Accessors<Vector2>.For(type, m), type == typeof(RectTransform) && m.Name == nameof(RectTransform.LocalScale)) :
            mt == typeof(Vector3) ? new Vector3Member(comp, Accessors<Vector3>.For(type, m)) :
            mt == typeof(Color) ? new ColorMember(comp, Accessors<Color>.For(type, m)) :
            mt == typeof(Color32) ? new Color32Member(comp, Accessors<Color32>.For(type, m)) :
            !mt.IsValueType ? new ReferenceMember(comp, Accessors<object?>.For(type, m), mt) :
            null;
        if (b == null) error = $"{type.Name}.{m.Name} is a {mt.Name}, which cannot be animated";
        return b;
    }

    // ---------- compiled accessors ----------

    sealed class Accessors<T>
    {
        public required Func<Component, T> Get;
        public required Action<Component, T> Set;

        /// <summary>
        /// A static field of a generic class exists once per T, so float and int accessors have
        /// separate caches.
        /// </summary>
        static readonly ConcurrentDictionary<MemberInfo, Accessors<T>> Cache = new();

        public static Accessors<T> For(Type type, MemberInfo m) => Cache.GetOrAdd(m, _ =>
        {
            // Builds the equivalent of c => ((Type)c).Member and (c, v) => ((Type)c).Member = v.
            // The cast means that a component of an unrelated type throws when the delegate is
            // called.
            var c = Expression.Parameter(typeof(Component), "c");
            var v = Expression.Parameter(typeof(T), "v");
            var access = Expression.MakeMemberAccess(Expression.Convert(c, type), m);
            // Conversions are added only where the member's type differs from T: double to float,
            // long to int, or a class to object. Setting goes the other way, so for references it
            // is a cast that throws on a wrong type.
            Expression get = access.Type == typeof(T) ? access : Expression.Convert(access, typeof(T));
            Expression val = access.Type == typeof(T) ? v : Expression.Convert(v, access.Type);
            return new Accessors<T>
            {
                Get = Expression.Lambda<Func<Component, T>>(get, c).Compile(),
                Set = Expression.Lambda<Action<Component, T>>(Expression.Assign(access, val), c, v).Compile(),
            };
        });
    }

    /// <summary>
    /// Implemented by bindings whose value can be split. Channel returns null for an index out of
    /// range and for a binding that is already a single channel, so "position.x.y" fails to bind.
    /// </summary>
    interface IChannelled
    {
        PropertyBinding? Channel(int index);
    }

    abstract class MemberBinding<T> : PropertyBinding
    {
        protected readonly Component Target;
        protected readonly Accessors<T> Access;
        protected MemberBinding(Component target, Accessors<T> access) { Target = target; Access = access; }
        public override bool IsAlive => Target.IsAlive;
    }

    sealed class FloatMember : MemberBinding<float>
    {
        public FloatMember(Component t, Accessors<float> a) : base(t, a) { }
        public override int Channels => 1;
        public override void Write(ReadOnlySpan<float> v) => Access.Set(Target, v[0]);
        public override void Read(Span<float> v) => v[0] = Access.Get(Target);
    }

    sealed class IntMember : MemberBinding<int>
    {
        public IntMember(Component t, Accessors<int> a) : base(t, a) { }
        public override int Channels => 1;
        public override bool Discrete => true;
        /// <summary>
        /// MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        /// </summary>
        public override void Write(ReadOnlySpan<float> v) => Access.Set(Target, (int)MathF.Round(v[0]));
        public override void Read(Span<float> v) => v[0] = Access.Get(Target);
    }

    sealed class BoolMember : MemberBinding<bool>
    {
        public BoolMember(Component t, Accessors<bool> a) : base(t, a) { }
        public override int Channels => 1;
        public override bool Discrete => true;
        /// <summary>
        /// The threshold is strict, so exactly 0.5 counts as false.
        /// </summary>
        public override void Write(ReadOnlySpan<float> v) => Access.Set(Target, v[0] > 0.5f);
        public override void Read(Span<float> v) => v[0] = Access.Get(Target) ? 1 : 0;
    }

    sealed class Vector2Member : MemberBinding<Vector2>, IChannelled
    {
        readonly int channel; // -1: both
        /// <summary>
        /// Set only for a scale, and dropped when a single axis is split off.
        /// </summary>
        readonly bool uniform;
        public Vector2Member(Component t, Accessors<Vector2> a, bool uniform, int channel = -1) : base(t, a) { this.uniform = uniform; this.channel = channel; }
        public override int Channels => channel < 0 ? 2 : 1;
        // A single number drives both axes of a scale.
        public override bool Accepts(int n) => n == Channels || (uniform && channel < 0 && n == 1);
        public override void Write(ReadOnlySpan<float> v)
        {
            // One number fills both axes, so a scale key of 1.5 gives (1.5, 1.5). Accepts is what
            // limits this to scales; Write does not check the flag itself.
            if (channel < 0) { Access.Set(Target, v.Length == 1 ? new Vector2(v[0]) : new Vector2(v[0], v[1])); return; }
            // Vector2 is a struct, so the axis is changed on a copy and the whole value set again.
            // The other axis keeps its current value, and a property setter still runs.
            var cur = Access.Get(Target);
            if (channel == 0) cur.X = v[0]; else cur.Y = v[0];
            Access.Set(Target, cur);
        }
        public override void Read(Span<float> v)
        {
            var cur = Access.Get(Target);
            // With room for one number only X is returned, which stands for both axes when a scale
            // is driven by a single-channel curve.
            if (channel < 0) { v[0] = cur.X; if (v.Length > 1) v[1] = cur.Y; }
            else v[0] = channel == 0 ? cur.X : cur.Y;
        }
        public PropertyBinding? Channel(int i) => channel < 0 && i is 0 or 1 ? new Vector2Member(Target, Access, false, i) : null;
    }

    sealed class Vector3Member : MemberBinding<Vector3>, IChannelled
    {
        readonly int channel;
        public Vector3Member(Component t, Accessors<Vector3> a, int channel = -1) : base(t, a) => this.channel = channel;
        public override int Channels => channel < 0 ? 3 : 1;
        public override void Write(ReadOnlySpan<float> v)
        {
            if (channel < 0) { Access.Set(Target, new Vector3(v[0], v[1], v[2])); return; }
            var cur = Access.Get(Target);
            // The indexer throws outside 0 to 2; Channel lets only those indexes through.
            cur[channel] = v[0];
            Access.Set(Target, cur);
        }
        public override void Read(Span<float> v)
        {
            var cur = Access.Get(Target);
            if (channel < 0) { v[0] = cur.X; v[1] = cur.Y; v[2] = cur.Z; } else v[0] = cur[channel];
        }
        public PropertyBinding? Channel(int i) => channel < 0 && i is >= 0 and < 3 ? new Vector3Member(Target, Access, i) : null;
    }

    sealed class ColorMember : MemberBinding<Color>, IChannelled
    {
        readonly int channel;
        public ColorMember(Component t, Accessors<Color> a, int channel = -1) : base(t, a) => this.channel = channel;
        public override int Channels => channel < 0 ? 4 : 1;
        // [r, g, b] keys leave the alpha alone.
        public override bool Accepts(int n) => n == Channels || (channel < 0 && n == 3);
        public override void Write(ReadOnlySpan<float> v)
        {
            // The current colour is read even for a whole write, because three numbers must keep
            // the alpha that is there: [1, 0, 0] on a colour with alpha 0.4 leaves 0.4.
            var c = Access.Get(Target);
            if (channel < 0) { c.r = v[0]; c.g = v[1]; c.b = v[2]; if (v.Length > 3) c.a = v[3]; }
            else Set(ref c, channel, v[0]);
            Access.Set(Target, c);
        }
        public override void Read(Span<float> v)
        {
            var c = Access.Get(Target);
            if (channel < 0) { v[0] = c.r; v[1] = c.g; v[2] = c.b; if (v.Length > 3) v[3] = c.a; }
            else v[0] = channel switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };
        }
        /// <summary>
        /// Index 3 falls to the default case and means alpha. Shared with Color32Member, which
        /// edits its value as a Color.
        /// </summary>
        internal static void Set(ref Color c, int ch, float x)
        {
            switch (ch) { case 0: c.r = x; break; case 1: c.g = x; break; case 2: c.b = x; break; default: c.a = x; break; }
        }
        public PropertyBinding? Channel(int i) => channel < 0 && i is >= 0 and < 4 ? new ColorMember(Target, Access, i) : null;
    }

    /// <summary>
    /// Works in Color's float scale, so the same curve can drive a Color or a Color32 member. Each
    /// write converts to Color, changes the channels and converts back, so a value read later can
    /// differ slightly from the one written.
    /// </summary>
    sealed class Color32Member : MemberBinding<Color32>, IChannelled
    {
        readonly int channel;
        public Color32Member(Component t, Accessors<Color32> a, int channel = -1) : base(t, a) => this.channel = channel;
        public override int Channels => channel < 0 ? 4 : 1;
        public override bool Accepts(int n) => n == Channels || (channel < 0 && n == 3);
        public override void Write(ReadOnlySpan<float> v)
        {
            Color c = Access.Get(Target);
            if (channel < 0) { c.r = v[0]; c.g = v[1]; c.b = v[2]; if (v.Length > 3) c.a = v[3]; }
            else ColorMember.Set(ref c, channel, v[0]);
            Access.Set(Target, c.ToColor32());
        }
        public override void Read(Span<float> v)
        {
            Color c = Access.Get(Target);
            if (channel < 0) { v[0] = c.r; v[1] = c.g; v[2] = c.b; if (v.Length > 3) v[3] = c.a; }
            else v[0] = channel switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };
        }
        public PropertyBinding? Channel(int i) => channel < 0 && i is >= 0 and < 4 ? new Color32Member(Target, Access, i) : null;
    }

    /// <summary>
    /// Having no channels makes it discrete through the base class, and the numeric Read and Write
    /// stay without effect.
    /// </summary>
    sealed class ReferenceMember : MemberBinding<object?>
    {
        readonly Type type;
        public ReferenceMember(Component t, Accessors<object?> a, Type type) : base(t, a) => this.type = type;
        public override int Channels => 0;
        public override Type ReferenceType => type;
        public override void WriteReference(object? value)
        {
            // A value of the wrong type is dropped without an error and the member keeps what it
            // had; passing it on would throw in the compiled setter's cast. Null is written and
            // clears the member.
            if (value == null || type.IsInstanceOfType(value)) Access.Set(Target, value);
        }
        public override object? ReadReference() => Access.Get(Target);
    }

    /// <summary>
    /// Targets the object itself and not a component, so its life follows the object. It uses the
    /// same 0.5 threshold as a bool member and reads back as 1 or 0.
    /// </summary>
    sealed class ActiveBinding : PropertyBinding
    {
        readonly SceneObject target;
        public ActiveBinding(SceneObject o) => target = o;
        public override int Channels => 1;
        public override bool Discrete => true;
        public override bool IsAlive => target.IsAlive;
        public override void Write(ReadOnlySpan<float> v) => target.SetActive(v[0] > 0.5f);
        public override void Read(Span<float> v) => v[0] = target.ActiveSelf ? 1 : 0;
    }
}
