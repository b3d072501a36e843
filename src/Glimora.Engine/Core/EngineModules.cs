using System.Runtime.CompilerServices;

namespace Glimora.Engine;

/// <summary>
/// Registers the engine's modules (asset loaders, template converters, frame systems) once, as the engine
/// assembly loads, so a template can name a font, clip or controller and every frame runs the mixer and the
/// animators before any other engine code is used. The order below is the order they register in.
/// </summary>
internal static class EngineModules
{
#pragma warning disable CA2255 // the engine is part of the app itself, never a library loaded by others: its modules register here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        FontAssets.Register();
        MediaAssetLoaders.Register();
        AnimationModule.Init();
        AudioMixer.Init();
        VideoPlayback.Init();
    }
}
