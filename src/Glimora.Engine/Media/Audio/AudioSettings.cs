namespace Glimora.Engine;

/// <summary>Speaker layout of the mixer's output; the value is the channel count.</summary>
public enum AudioSpeakerMode { Mono = 1, Stereo = 2 }

/// <summary>The mixer's output format and whether a sound device is wanted at all.</summary>
public static class AudioSettings
{
    public static int OutputSampleRate { get; set; } = 48000;
    public static AudioSpeakerMode SpeakerMode { get; set; } = AudioSpeakerMode.Stereo;
    public static int OutputChannels => (int)SpeakerMode;

    /// <summary>
    /// Set by the window host before the first frame. Without it no sound device is opened: headless runs
    /// and tests mix into a null sink, and recording still gets the sound.
    /// </summary>
    public static bool UseOutputDevice { get; set; }
}
