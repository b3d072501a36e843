using System.Collections;
using System.Numerics;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// One theme tile of the grid: shows the theme's picture, plays a short preview of the theme from its
/// preview bundle (`See`), or starts making it (`Animation`): fetches its description, keeps it in the
/// app state and asks the host for the user's photos.
/// </summary>
public class PreviewManager : DescribedTheme
{
    /// <summary>The one object a preview bundle holds, by that fixed name.</summary>
    public const string PreviewObjectName = "Name";

    public string URL;
    public string AppID;
    public string CategoryID;
    public string ID;
    public string PreviewURL;
    public string PreviewName;
    public Image PreviewPhoto;
    public Button Animation;
    public Button See;

    /// <summary>Seconds the theme's picture takes to fade in over the placeholder.</summary>
    public float FadeSeconds = 0.25f;

    // ---------- set-up by the content creator ----------

    public void FullAnimationClip()
    {
        if (Animation != null) Animation.OnClick.AddListener(MakeTheme);
        else Log.Warning($"tile {Name}: no make button");
    }

    public void PreviewClip()
    {
        if (See != null) See.OnClick.AddListener(DefaultPreviewPlay);
        else Log.Warning($"tile {Name}: no preview button");
    }

    public void SawPreviewPhoto(string Name) => StartRoutine(GetLoadingImage(Name));

    // ---------- taps ----------

    /// <summary>The make button (and a preview's "Use this theme"): cover the screen and fetch this theme's description.</summary>
    public void MakeTheme()
    {
        var state = StackManager.Instance;
        var creator = ContentCreater.Instance;
        if (Alive(state)) state.CreateLoading(Alive(creator) ? creator.Parent1 : null, "ScreenLoading");
        StartRoutine(DownLoadAnimation(AppID, CategoryID, ID));
    }

    /// <summary>The preview button: a loading overlay on the tile, then the preview bundle.</summary>
    public void DefaultPreviewPlay()
    {
        var state = StackManager.Instance;
        var overlay = Alive(state) ? state.CreateLoading(Object, "ScreenLoading") : null;
        LoadPreview(PreviewURL, PreviewName, overlay);
    }

    public void LoadPreview(string url, string Name) => LoadPreview(url, Name, null);

    void LoadPreview(string url, string name, SceneObject overlay)
    {
        if (See != null) See.Object.SetActive(false);
        StartRoutine(LoadPreviewBundle(url, name, overlay));
    }

    public void LoadAnimation(string AppID, string CategoryID, string Number) =>
        StartRoutine(DownLoadAnimation(AppID, CategoryID, Number));

    // ---------- preview ----------

    public IEnumerator LoadPreviewBundle(string url, string Name) => LoadPreviewBundle(url, Name, null);

    IEnumerator LoadPreviewBundle(string url, string name, SceneObject overlay)
    {
        // The file name comes from the server: it must stay a name inside the folder it is joined to.
        if (!IsPlainFileName(name))
        {
            Log.Error($"preview of tile {Object.Name}: '{name}' is not a plain file name; not opened");
            PreviewFailed(overlay);
            yield break;
        }
        var path = Path.Combine(url ?? "", name);
        // Through the bundle cache, as theme bundles are: a preview watched again is not fetched again.
        while (!BundleCache.Ready) yield return null;
        var open = BundleCache.LoadAsync(path, UserData.BundleVersion);
        while (!open.IsDone) yield return null;
        var bundle = open.Result;
        if (bundle == null)
        {
            Log.Error($"preview bundle '{path}' could not be opened: {open.Error}");
            PreviewFailed(overlay);
            yield break;
        }
        var load = bundle.LoadObjectAsync(PreviewObjectName);
        while (!load.IsDone) yield return null;
        if (load.Result is not SceneObject template)
        {
            Log.Error($"preview bundle '{path}' holds no object template \"{PreviewObjectName}\"");
            bundle.Unload(false);
            PreviewFailed(overlay);
            yield break;
        }
        var creator = ContentCreater.Instance;
        // The copy plays full-frame over an opaque backdrop, with a close button and "Use this theme".
        if (TilePreview.Open(this, template, Alive(creator) ? creator.Parent1 : null) == null)
        {
            bundle.Unload(true);
            PreviewFailed(overlay);
            yield break;
        }
        if (Alive(UserData.Instance)) UserData.Instance.PreviousPreview = template;
        bundle.Unload(true);
        // The preview plays over the whole screen now; the tile's spinner has done its job.
        if (Alive(overlay)) Destroy(overlay);
    }

    /// <summary>No preview to show: the tile gets its button back and loses its spinner, and the user is told.</summary>
    void PreviewFailed(SceneObject overlay)
    {
        if (Alive(overlay)) Destroy(overlay);
        if (See != null && Alive(See.Object)) See.Object.SetActive(true);
        CatalogueToast.Show("Could not open the preview of this theme");
    }

    internal static bool IsPlainFileName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." &&
        name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    // ---------- making the theme ----------

    // ---------- the tile's picture ----------

    /// <summary>
    /// Shows the theme's picture (<see cref="URL"/>) in <see cref="PreviewPhoto"/>, faded in over the
    /// template's placeholder. A picture that does not come leaves the placeholder.
    /// </summary>
    public IEnumerator GetLoadingImage(string Name)
    {
        if (PreviewPhoto == null) yield break;
        if (string.IsNullOrWhiteSpace(URL))
        {
            Log.Warning($"tile {Object.Name} ({Name}): no picture address");
            yield break;
        }
        var request = WebRequest.GetTexture(URL, PictureTimeoutSeconds);
        while (!request.IsDone) yield return null;
        var texture = request.Texture;
        if (request.Error != null || texture == null)
        {
            Log.Warning($"tile {Object.Name}: picture '{URL}' not shown: {request.Error ?? "no picture"}");
            yield break;
        }
        if (!Alive(PreviewPhoto)) yield break;
        PreviewPhoto.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        Cover(PreviewPhoto.Rect, texture.Width, texture.Height);
        var color = PreviewPhoto.Color;
        float t = 0;
        while (t < FadeSeconds)
        {
            PreviewPhoto.Color = new Color(color.r, color.g, color.b, Math.Clamp(t / FadeSeconds, 0, 1));
            t += Time.UnscaledDelta;
            yield return null;
        }
        PreviewPhoto.Color = new Color(color.r, color.g, color.b, 1);
    }

    public const double PictureTimeoutSeconds = 20;

    /// <summary>Sizes the picture to cover its parent's area (the photo frame), cropping rather than squeezing.</summary>
    static void Cover(RectTransform picture, int width, int height)
    {
        var frame = picture.Object.Parent?.Rect;
        if (frame == null || width <= 0 || height <= 0) return;
        var area = frame.Size;
        float scale = Math.Max(area.X / width, area.Y / height);
        picture.SetSize(new Vector2(width * scale, height * scale));
    }
}
