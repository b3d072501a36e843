using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// A tile's preview as a player of its own over the grid: an opaque backdrop below the preview copy, so
/// the grid never shows through, and above it a close button and "Use this theme". Escape closes it.
/// The preview plays with the theme's own sample pictures, silent, and starts over at its end until
/// closed. Closing gives the tile its preview button back; "Use this theme" closes and makes the theme.
/// The component sits on the controls, the last of the three objects under the theme content parent.
/// </summary>
public class TilePreview : Behaviour
{
    public const string BackdropTemplate = "TilePreviewBackdrop";
    public const string ControlsTemplate = "TilePreviewControls";

    /// <summary>The preview showing, or null.</summary>
    public static TilePreview Playing { get; private set; }

    public Button Close;
    public Button UseTheme;

    [NonSerialized] public PreviewManager Tile;
    [NonSerialized] public SceneObject Template;
    [NonSerialized] public SceneObject Copy;
    [NonSerialized] SceneObject backdrop;
    [NonSerialized] bool wasPreView;
    [NonSerialized] List<Sprite> userPhotos;

    /// <summary>
    /// Places <paramref name="template"/>'s copy under <paramref name="parent"/> between an opaque backdrop and
    /// the controls, and returns the copy. A preview open before is closed first.
    /// </summary>
    public static SceneObject Open(PreviewManager tile, SceneObject template, SceneObject parent)
    {
        if (Alive(Playing)) Playing.Dismiss();
        var backdrop = Place(BackdropTemplate, parent);
        var screen = UserData.Instance;
        // The copy's slots take their own sample pictures for the photo list while it is created: the list of
        // a theme made before is set aside, and the preview cannot show someone's photos in another theme.
        bool wasPreView = UserData.isPreView;
        List<Sprite> photos = null;
        if (Alive(screen))
        {
            photos = screen.Card_GetImages;
            screen.Card_GetImages = new List<Sprite>();
        }
        UserData.isPreView = true;
        var copy = Instantiate(template, parent, keepWorldPosition: false);
        var controls = Place(ControlsTemplate, parent);
        var preview = controls?.GetComponent<TilePreview>();
        if (preview == null)
        {
            // Without its controls the preview would be a trap: show none rather than one that cannot be left.
            Log.Error($"tile preview: no built-in \"{ControlsTemplate}\" with its controls; the preview is not shown");
            Destroy(copy);
            if (backdrop != null) Destroy(backdrop);
            if (controls != null) Destroy(controls);
            UserData.isPreView = wasPreView;
            if (Alive(screen)) screen.Card_GetImages = photos ?? new List<Sprite>();
            return null;
        }
        preview.Tile = tile;
        preview.Template = template;
        preview.Copy = copy;
        preview.backdrop = backdrop;
        preview.wasPreView = wasPreView;
        preview.userPhotos = photos;
        Playing = preview;
        Log.Info($"tile preview of {tile?.Object.Name} shown");
        return copy;
    }

    static SceneObject Place(string name, SceneObject parent)
    {
        var template = Resources.Load<SceneObject>(name);
        if (template == null) { Log.Error($"tile preview: no built-in \"{name}\""); return null; }
        var o = Instantiate(template, parent, keepWorldPosition: false);
        o.Name = name;
        return o;
    }

    public override void OnStart()
    {
        if (Close != null) Close.OnClick.AddListener(Dismiss);
        if (UseTheme != null) UseTheme.OnClick.AddListener(MakeIt);
    }

    public override void OnUpdate()
    {
        // The back key closes the preview (a host screen in front takes it for itself).
        if (Input.BackPressed && Playing == this)
        {
            Input.TakeBack();
            Dismiss();
        }
    }

    /// <summary>Closes the preview: the grid shows again, with the tile's preview button back.</summary>
    public void Dismiss()
    {
        if (!Alive(this)) return;
        if (Tile != null && Alive(Tile) && Tile.See != null && Alive(Tile.See.Object)) Tile.See.Object.SetActive(true);
        if (Alive(Copy)) Destroy(Copy);
        if (Alive(backdrop)) Destroy(backdrop);
        Destroy(Object);
        Restore();
    }

    /// <summary>"Use this theme": the preview closes and the tile makes its theme (description, then the user's photos).</summary>
    public void MakeIt()
    {
        var tile = Tile;
        Dismiss();
        if (tile != null && Alive(tile)) tile.MakeTheme();
    }

    /// <summary>The preview played to its end: it starts over from a fresh copy.</summary>
    public void PlayAgain()
    {
        if (!Alive(this) || Template == null || !Alive(Copy)) return;
        var parent = Copy.Parent;
        int at = Copy.SiblingIndex;
        Destroy(Copy);
        var screen = UserData.Instance;
        if (Alive(screen)) screen.Card_GetImages = new List<Sprite>();
        Copy = Instantiate(Template, parent, keepWorldPosition: false);
        Copy.SiblingIndex = at;
    }

    // Whatever takes the preview away (closing it, the screen being cleared) gives the theme screen its state back.
    public override void OnDestroy() => Restore();

    void Restore()
    {
        if (Playing != this) return;
        Playing = null;
        UserData.isPreView = wasPreView;
        var screen = UserData.Instance;
        if (Alive(screen)) screen.Card_GetImages = userPhotos ?? new List<Sprite>();
    }
}
