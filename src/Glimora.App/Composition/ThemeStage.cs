using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// What is drawn behind a theme, built the same way on the theme screen and in the recording scene: an
/// opaque backdrop (black, the recording camera's own colour), the theme's background video over it,
/// covering the frame and shown only while a video is loaded and has a picture, and the theme above both.
/// Each scene carries one on its video panel and hands it its background video player, so the window
/// shows behind a theme exactly what the export records, whatever else lies under the panel (the grid,
/// the home screen).
/// </summary>
public class ThemeStage : Behaviour
{
    public const string VideoName = "Video";

    /// <summary>The backdrop's colour where no video covers it.</summary>
    public Color Backdrop = Color.Black;

    [NonSerialized] NativeVideoPlayer player;
    [NonSerialized] RawImage video;
    [NonSerialized] Image backdrop;

    /// <summary>The video layer (made when the stage is created).</summary>
    public RawImage Video => video;

    /// <summary>The player whose frames the stage shows, or null.</summary>
    public NativeVideoPlayer Player => player;

    public override void OnCreate()
    {
        backdrop = GetComponent<Image>() ?? Object.AddComponent<Image>();
        backdrop.Color = Backdrop;
        backdrop.RaycastTarget = false;
        var holder = Object.Find(VideoName);
        if (holder == null)
        {
            holder = new SceneObject(VideoName);
            holder.SetParent(Object, keepWorldPosition: false);
        }
        holder.Rect.StretchToParent();
        video = holder.GetComponent<RawImage>() ?? holder.AddComponent<RawImage>();
        video.RaycastTarget = false;
        holder.SetActive(false);
    }

    /// <summary>Shows <paramref name="videoPlayer"/>'s frames behind the theme (null: the backdrop alone).</summary>
    public void Show(NativeVideoPlayer videoPlayer)
    {
        player = videoPlayer;
        Refresh();
    }

    // Each frame, before the picture is drawn: the video layer follows the player (a video loaded, stopped
    // or let go of, its first picture arriving).
    public override void OnLateUpdate() => Refresh();

    void Refresh()
    {
        if (video == null) return;
        var texture = Alive(player) && !string.IsNullOrEmpty(player.Path) && player.IsReady ? player.Texture : null;
        video.Texture = texture;
        if (texture != null) video.UvRect = RawImage.CoverUv(texture.Width, texture.Height, video.Rect.Size.X, video.Rect.Size.Y);
        if (video.Object.ActiveSelf != (texture != null)) video.Object.SetActive(texture != null);
    }
}
