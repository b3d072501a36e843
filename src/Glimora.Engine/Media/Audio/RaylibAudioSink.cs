using Raylib_cs;

namespace Glimora.Engine;

/// <summary>
/// Plays the mix through a raylib audio stream. Blocks are kept in a small queue and handed over only when
/// the stream says it has room, so a device that never asks for data (no sound card) costs nothing.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink
{
    const int BufferFrames = 2048;
    readonly AudioStream stream;
    readonly int channels;
    readonly float[] queue;
    readonly float[] chunk;
    int head, count;
    bool ownsDevice;

    RaylibAudioSink(AudioStream stream, int channels, bool ownsDevice)
    {
        this.stream = stream;
        this.channels = channels;
        this.ownsDevice = ownsDevice;
        queue = new float[BufferFrames * channels * 8];
        chunk = new float[BufferFrames * channels];
    }

    /// <summary>Opens the default device; null (with a log line) when there is none.</summary>
    public static RaylibAudioSink? TryOpen(int rate, int channels)
    {
        try
        {
            bool opened = false;
            if (!Raylib.IsAudioDeviceReady()) { Raylib.InitAudioDevice(); opened = true; }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("no sound device: sound is mixed (and recorded) but not played");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var s = Raylib.LoadAudioStream((uint)rate, 32, (uint)channels);
            if (!Raylib.IsAudioStreamValid(s))
            {
                Log.Warning("the sound device refused an audio stream; sound is not played");
                return null;
            }
            Raylib.PlayAudioStream(s);
            return new RaylibAudioSink(s, channels, opened);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("sound output unavailable: " + e.Message);
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> block)
    {
        foreach (var v in block)
        {
            if (count == queue.Length) { head = (head + 1) % queue.Length; count--; } // late device: drop the oldest
            queue[(head + count) % queue.Length] = v;
            count++;
        }
        while (count >= chunk.Length && Raylib.IsAudioStreamProcessed(stream))
        {
            for (int i = 0; i < chunk.Length; i++) chunk[i] = queue[(head + i) % queue.Length];
            head = (head + chunk.Length) % queue.Length;
            count -= chunk.Length;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        try
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            if (ownsDevice) Raylib.CloseAudioDevice();
        }
        catch (Exception) { }
        ownsDevice = false;
    }
}
