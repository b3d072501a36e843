using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// A one-copy video player: plays through the engine's video player into a raw image, copies every decoded
/// frame into a texture of its own for a second display (<see cref="rend"/>), fits its display rectangle to
/// the video's aspect ratio and stops on request. A second copy removes itself as it is created.
/// </summary>
public class Player : Behaviour
{
    public static Player inst;

    public RectTransform m_playerTrans;
    public VideoPlayer m_player;
    public RawImage m_playerImage;
    public float m_timePer;
    public bool m_playing;
    public int mp_vidIndex;
    public float mp_curTimePer;
    public bool mp_textureReset;
    /// <summary>The display that shows the copied frames (a raw image in this engine, which has no 3D renderers).</summary>
    public RawImage rend;
    [NonSerialized] public Texture2D videoFrame;

    [NonSerialized] bool duplicate;

    public override void OnCreate()
    {
        if (Alive(inst) && inst != this)
        {
            Log.Error($"Player: a player already exists; the copy on '{Object.Name}' is destroyed");
            duplicate = true;
            Destroy(this);
            return;
        }
        inst = this;
    }

    public override void OnStart()
    {
        if (duplicate) return;
        m_playing = false;
        videoFrame = new Texture2D(2, 2) { Name = "video frame" };
        if (m_player == null) { Log.Error("Player: no video player set"); return; }
        m_player.SendFrameReadyEvents = true;
        m_player.FrameReady += OnNewFrame;
        mp_vidIndex = 0;
        mp_curTimePer = 0;
        mp_textureReset = true;
        StartPlayer();
    }

    /// <summary>Plays at normal speed.</summary>
    public void StartPlayer()
    {
        if (m_player == null) return;
        m_player.PlaybackSpeed = 1;
        mp_vidIndex = 0;
        m_player.Play();
        m_playing = true;
        mp_textureReset = false;
    }

    /// <summary>Plays at 0.83 × <paramref name="playbackSpeed"/>; the file list is not used and the time per clip only kept.</summary>
    public void StartPlayer(string[] vidFiles, float timePer, float playbackSpeed)
    {
        if (m_player == null) return;
        m_timePer = timePer;
        m_player.PlaybackSpeed = playbackSpeed * 0.83f;
        mp_vidIndex = 0;
        m_player.Play();
        m_playing = true;
        mp_textureReset = false;
    }

    public override void OnUpdate()
    {
        if (m_player == null) return;
        if (!mp_textureReset && m_player.IsPrepared)
        {
            if (m_playerImage != null) m_playerImage.Texture = m_player.Texture;
            mp_textureReset = true;
        }
        if (m_playing) mp_curTimePer += Time.Delta;
    }

    /// <summary>Copies the newly decoded frame into <see cref="videoFrame"/> and shows it on <see cref="rend"/>.</summary>
    public void OnNewFrame(VideoPlayer source, long frameIdx)
    {
        var rt = source?.Texture;
        if (rt == null || videoFrame == null) return;
        if (videoFrame.Width != rt.Width || videoFrame.Height != rt.Height) videoFrame.Resize(rt.Width, rt.Height);
        // The rendered frame is an immutable image: taking it is the whole read-back.
        var image = rt.Snapshot;
        if (image == null) return;
        videoFrame.SetImage(image);
        if (rend != null) rend.Texture = videoFrame;
    }

    /// <summary>Scales the display rectangle to the video's aspect ratio on this screen.</summary>
    public void ScaleImagesAnyAspect()
    {
        if (m_player == null || m_player.Texture == null || m_playerTrans == null) return;
        m_playerTrans.LocalScale = AspectScale(Screen.Width, Screen.Height, m_player.Width, m_player.Height);
    }

    /// <summary>(1, v / s) when the screen is relatively taller than the video, else (s / v, 1); s and v are height over width.</summary>
    public static Vector2 AspectScale(int screenWidth, int screenHeight, int videoWidth, int videoHeight)
    {
        float s = (float)screenHeight / screenWidth;
        float v = (float)videoHeight / videoWidth;
        return s > v ? new Vector2(1, v / s) : new Vector2(s / v, 1);
    }

    /// <summary>Stops and clears the display.</summary>
    public void ReturnToMainMenu()
    {
        m_playing = false;
        mp_vidIndex = 0;
        mp_curTimePer = 0;
        mp_textureReset = true;
        m_player?.Stop();
        if (m_playerImage != null) m_playerImage.Texture = null;
    }

    public override void OnDestroy()
    {
        if (duplicate) return;
        if (m_player != null) m_player.FrameReady -= OnNewFrame;
        if (inst == this) inst = null;
    }
}
