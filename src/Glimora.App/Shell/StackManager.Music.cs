using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme music: one audio source on the app state's object, which outlives every scene, so the music
/// goes on across scene loads. Music comes from a file or address the host gives, a clip of the built-in
/// resources, or the built-in default clip.
/// </summary>
public partial class StackManager
{
    /// <summary>Longest wait for a music file to load before the theme goes on without music.</summary>
    public const float SongLoadTimeout = 30f;

    /// <summary>The toast that says the theme's music cannot be played (a file that is not sound, or one that never loads).</summary>
    public const string UnplayableMusicToast = "The theme's music cannot be played; the theme goes on without it.";

    /// <summary>The built-in default music (a built-in tune is made when the scene sets none).</summary>
    public AudioClip audioClip;

    [NonSerialized] AudioSource musicPlayer;
    // Bumped by every change of music, so a load that finishes late does not replace a newer choice.
    [NonSerialized] int musicGeneration;

    /// <summary>The one audio source of the theme music (on this object; added if the scene gave none).</summary>
    public AudioSource MusicPlayer
    {
        get
        {
            if (Alive(musicPlayer)) return musicPlayer;
            if (!Alive(Object)) return null;
            musicPlayer = GetComponent<AudioSource>();
            if (musicPlayer == null)
            {
                musicPlayer = Object.AddComponent<AudioSource>();
                musicPlayer.Loop = true;
            }
            return musicPlayer;
        }
    }

    /// <summary>Host message: the music to use from now on; the theme is loaded again with it.</summary>
    public void AudioPathFun(string musicPath)
    {
        GoingToChange = true;
        musicGeneration++;
        MusicPlayer?.Stop();
        AudioPath = musicPath;
        WaitForLoading();
    }

    public void WaitForLoading()
    {
        var screen = UserData.Instance;
        if (Alive(screen)) screen.LoadingBundle();
        else Log.Warning("new music: no theme screen in this scene to load the theme again");
    }

    /// <summary>Host message: plays the music at <paramref name="musicPath"/> (a file or an address) once it has loaded.</summary>
    public void AudioPlay(string musicPath)
    {
        musicGeneration++;
        MusicPlayer?.Stop();
        AudioPath = musicPath;
        StartRoutine(DownloadPlaylist(musicPath));
    }

    /// <summary>Loads <paramref name="musicDir"/> and plays it, unless other music was chosen meanwhile.</summary>
    public IEnumerator DownloadPlaylist(string musicDir)
    {
        int generation = musicGeneration;
        var request = WebRequest.GetAudioClip(musicDir);
        float until = Time.UnscaledNow + SongLoadTimeout;
        while (!request.IsDone && Time.UnscaledNow < until) yield return null;
        if (generation != musicGeneration) { request.Abort(); yield break; }
        if (!request.IsDone || request.Failed)
        {
            request.Abort();
            Log.Warning($"music '{musicDir}' could not be played: {request.Error ?? "it did not load in time"}");
            yield break;
        }
        var player = MusicPlayer;
        if (player == null) yield break;
        player.Clip = request.AudioClip;
        player.Play();
    }

    /// <summary>Plays the built-in default music.</summary>
    public void PlayDefaultAudio()
    {
        audioClip ??= DefaultMusic.Make();
        StartClip(audioClip);
    }

    /// <summary>Plays the built-in clip "Audio/NAME"; with no such clip the player is left without one.</summary>
    public void PlayAudioFromResource(string name)
    {
        var clip = Resources.Load<AudioClip>("Audio/" + name);
        if (clip == null) Log.Warning($"no built-in music 'Audio/{name}'");
        StartClip(clip);
    }

    void StartClip(AudioClip clip)
    {
        musicGeneration++;
        var player = MusicPlayer;
        if (player == null) return;
        player.Clip = clip;
        player.Play();
    }

    /// <summary>
    /// Loads <see cref="AudioPath"/> into the player without starting it; reports "Done" to the theme screen
    /// once the clip has loaded. A request that fails at once ends quietly; a clip that fails while loading,
    /// or has not loaded after <see cref="SongLoadTimeout"/> seconds, ends it with a log line, and the theme
    /// plays without music.
    /// </summary>
    public IEnumerator LoadSong()
    {
        int generation = ++musicGeneration;
        var request = WebRequest.GetAudioClip(AudioPath);
        if (request.IsDone && request.Failed)
        {
            Log.Info($"music '{AudioPath}': {request.Error}");
            yield break;
        }
        var player = MusicPlayer;
        if (player != null) player.Clip = request.AudioClip;
        float until = Time.UnscaledNow + SongLoadTimeout;
        while (true)
        {
            var state = request.AudioClip.LoadState;
            if (state == AudioDataLoadState.Loaded)
            {
                if (Alive(UserData.Instance)) UserData.Instance.IsAudioDownloaded = UserData.StatusDone;
                yield break;
            }
            if (state == AudioDataLoadState.Failed)
            {
                // Never a silent theme that looks right: the user is told.
                Log.Warning($"music '{AudioPath}' could not be loaded ({request.AudioClip.Error}); the theme plays without music");
                CatalogueToast.Show(UnplayableMusicToast);
                yield break;
            }
            if (Time.UnscaledNow >= until || generation != musicGeneration)
            {
                request.Abort();
                if (generation == musicGeneration)
                {
                    Log.Warning($"music '{AudioPath}' has not loaded after {SongLoadTimeout:0} s; the theme plays without music");
                    CatalogueToast.Show(UnplayableMusicToast);
                }
                yield break;
            }
            yield return new WaitRealtime(0.1f);
        }
    }
}

/// <summary>The built-in default tune: a soft arpeggio over four chords, made once in code (no file needed).</summary>
public static class DefaultMusic
{
    public const int Rate = 44100;

    public static AudioClip Make(float seconds = 8f)
    {
        int frames = (int)(seconds * Rate);
        var data = new float[frames * 2];
        // I – vi – IV – V in C, one chord every two seconds, eighth-note arpeggio at 120 bpm
        int[][] chords = { new[] { 60, 64, 67, 72 }, new[] { 57, 60, 64, 69 }, new[] { 53, 57, 60, 65 }, new[] { 55, 59, 62, 67 } };
        double step = 0.25;
        for (int n = 0; n * step < seconds; n++)
        {
            var chord = chords[(int)(n * step / 2) % chords.Length];
            double freq = 440 * Math.Pow(2, (chord[n % chord.Length] - 69) / 12.0);
            int start = (int)(n * step * Rate), length = Math.Min((int)(0.6 * Rate), frames - start);
            float pan = n % 2 == 0 ? 0.4f : 0.6f;
            for (int i = 0; i < length; i++)
            {
                double t = (double)i / Rate;
                double env = Math.Min(1, t / 0.01) * Math.Exp(-t * 5);
                float s = (float)(0.18 * env * (Math.Sin(2 * Math.PI * freq * t) + 0.3 * Math.Sin(4 * Math.PI * freq * t)));
                int k = (start + i) * 2;
                data[k] += s * (1 - pan);
                data[k + 1] += s * pan;
            }
        }
        // fade the last tenth of a second so the loop point does not click
        int fade = Rate / 10;
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            data[(frames - 1 - i) * 2] *= g;
            data[(frames - 1 - i) * 2 + 1] *= g;
        }
        var clip = AudioClip.Create("Default", frames, 2, Rate);
        clip.SetData(data, 0);
        return clip;
    }
}
