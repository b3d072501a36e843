using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The controller of the main scene: its content parents and switchable panels, set in the scene.
/// Every screen of the main scene places its objects under one of the parents and shows or hides the
/// panels. The first live copy claims <see cref="Instance"/> when it starts.
/// </summary>
public partial class ContentCreater : DescribedTheme
{
    public const string OverlayName = StackManager.OverlayName;

    public static ContentCreater Instance;

    /// <summary>Content parent of the theme grid (the tiles and the grid header).</summary>
    public SceneObject Parent;
    /// <summary>Theme content parent: the theme copy goes here, and the screen loading overlays.</summary>
    public SceneObject Parent1;
    /// <summary>Content parent of the category bar.</summary>
    public SceneObject Parent2;
    /// <summary>The main scene's splash picture, hidden by the start-up step.</summary>
    public SceneObject SplashScreen;
    /// <summary>Control panel of a playing theme.</summary>
    public SceneObject ButtonPanel;
    /// <summary>Control panel of a theme shown for preview.</summary>
    public SceneObject ButtonPanelPreview;
    /// <summary>Panel that shows the theme's background video.</summary>
    public SceneObject videoPanel;

    public override void OnStart()
    {
        if (!Alive(Instance)) Instance = this;
    }

    /// <summary>
    /// Destroys every child of <paramref name="parent"/>, sparing those named "Loading" (the loading
    /// overlay) unless <paramref name="spareOverlay"/> is false.
    /// </summary>
    public static void ClearChildren(SceneObject parent, bool spareOverlay = true)
    {
        if (!Alive(parent)) return;
        foreach (var child in parent.Children.ToArray())
            if (!spareOverlay || child.Name != OverlayName) Destroy(child);
    }
}
