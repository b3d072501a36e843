namespace Glimora.Engine;

/// <summary>Advances every live animator in the animation step of the frame, in the order they were created.</summary>
internal sealed class AnimatorSystem : IFrameSystem, IResettable
{
    internal static readonly AnimatorSystem Instance = new();

    readonly List<Animator> live = new();
    Animator[] buffer = Array.Empty<Animator>();
    static readonly HashSet<(object, string)> Warned = new();

    internal static void Add(Animator a)
    {
        if (!World.HasSystem<AnimatorSystem>()) World.AddSystem(Instance, FramePhase.Animation);
        if (!Instance.live.Contains(a)) Instance.live.Add(a);
    }

    internal static void Remove(Animator a) => Instance.live.Remove(a);

    internal static int Count => Instance.live.Count;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Animation) return;
        int n = live.Count;
        if (buffer.Length < n) buffer = new Animator[Math.Max(n, buffer.Length * 2)];
        live.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var a = buffer[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(a.UnscaledTime ? Time.UnscaledDelta : Time.Delta); }
            catch (Exception e) { Log.Exception(Safe.Unwrap(e), $"Animator on '{a.Object?.Path}'"); }
        }
        Array.Clear(buffer, 0, n); // keep no animator alive after its frame
    }

    public void Reset()
    {
        live.Clear();
        Array.Clear(buffer);
        lock (Warned) Warned.Clear();
    }

    /// <summary>Logs a warning the first time this owner and key come up.</summary>
    internal static void WarnOnce(object owner, string key, string message)
    {
        lock (Warned) if (!Warned.Add((owner, key))) return;
        Log.Warning(message);
    }
}

/// <summary>Makes controllers and clips loadable as asset fields of templates and as resources.</summary>
internal static class AnimationModule
{
    internal static void Init()
    {
        AssetLoaders.Register(typeof(AnimatorController), new[] { ".controller.json", ".json" }, AnimatorController.Load);
        AssetLoaders.Register(typeof(AnimationClip), new[] { ".clip.json", ".json" }, AnimationClip.Load);
        // A controller or clip field takes a path, or the controller or clip written out in place.
        TemplateLoader.RegisterConverter(typeof(AnimatorController), (v, type, ctx) => Inline(v, type, ctx,
            o => AnimatorController.FromJson(o, ctx.Source, ctx.SourceName)));
        TemplateLoader.RegisterConverter(typeof(AnimationClip), (v, type, ctx) => Inline(v, type, ctx,
            o => AnimationClip.FromJson(o, ctx.Source, ctx.SourceName)));
        World.AddSystem(AnimatorSystem.Instance, FramePhase.Animation);
    }

    static object? Inline(System.Text.Json.Nodes.JsonNode? v, Type type, TemplateContext ctx, Func<System.Text.Json.Nodes.JsonObject, object> read)
    {
        if (v == null) return null;
        if (v is System.Text.Json.Nodes.JsonObject o) return read(o);
        var path = AnimationJson.String(v, ctx.SourceName, type.Name);
        if (string.IsNullOrEmpty(path)) return null;
        return ctx.LoadAsset(type, path)
            ?? throw new InvalidDataException($"{type.Name} \"{path}\" not found in {ctx.Source.Name}");
    }
}
