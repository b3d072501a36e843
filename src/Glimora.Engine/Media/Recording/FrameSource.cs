using SkiaSharp;

namespace Glimora.Engine;

/// <summary>
/// Takes finished frames. Called once per rendered frame, in frame order, possibly on a raster worker thread.
/// <paramref name="unscaledTime"/> is the engine's unscaled time of the frame the picture was recorded in.
/// The image is immutable and may be kept. A frame that could not be drawn is never handed over:
/// <see cref="OnFrameFailed"/> gets why instead, in its place.
/// </summary>
public interface IFrameReceiver
{
    void OnFrameRendered(SKImage frame, double unscaledTime);

    void OnFrameFailed(string why);
}

/// <summary>Something that renders frames (a camera) and hands each finished one to its receivers.</summary>
public interface IFrameSource
{
    int FrameWidth { get; }
    int FrameHeight { get; }
    void AddFrameReceiver(IFrameReceiver receiver);
    void RemoveFrameReceiver(IFrameReceiver receiver);
}
