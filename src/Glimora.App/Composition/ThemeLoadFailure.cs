using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// What happens when a theme cannot be placed (its bundle cannot be had, the bundle holds no such template,
/// its music never came): the wait ends at once. The user is told with a toast, the loading overlay goes,
/// the back key works again, and the theme already on screen stays where it still is.
/// </summary>
public static class ThemeLoadFailure
{
    public const string BundleToast = "This theme could not be loaded. Please try again.";
    public const string MusicToast = "The theme's music could not be downloaded. Please try again.";

    /// <summary>Raised with the reason (the headless render stops with it).</summary>
    public static event Action<string> Reported;

    public static void Report(string toast, string why)
    {
        Log.Error("the theme could not be placed: " + why);
        try { Reported?.Invoke(why); } catch (Exception e) { Log.Exception(e, "theme failure listener"); }
        CatalogueToast.Show(toast);
    }
}
