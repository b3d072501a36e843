using System.Collections;
using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme description (where a theme's bundle and music are, its kind, and how many photos of which
/// size it takes), the host's make-a-theme and show-a-category messages, the reset of the main screen,
/// and the photo request.
/// </summary>
public partial class ContentCreater
{
    // ---------- host messages ----------

    /// <summary>Host message: make a theme. <paramref name="Status"/> is "CATEGORY_NUMBER" (e.g. 12_5).</summary>
    public void DirectMakeAnimation(string Status)
    {
        var state = StackManager.Required("DirectMakeAnimation");
        if (state == null) return;
        state.DestoyLoading();
        state.CreateLoading(Parent1, "ScreenLoading");
        var parts = (Status ?? "").Split('_');
        if (parts.Length < 2)
        {
            Log.Error($"DirectMakeAnimation: '{Status}' is not a category and a theme number joined by '_'");
            // Nothing is fetched, so nothing would ever take the overlay away.
            state.DestoyLoading();
            CatalogueToast.Show("This theme cannot be opened");
            return;
        }
        StartRoutine(DownLoadAnimation(ThemeServerAddresses.HostApplicationId, parts[0], parts[1]));
    }

    /// <summary>Host message: show category <paramref name="Status"/> of the host's application.</summary>
    public void ResponceFromAndroid(string Status)
    {
        ResetData();
        var state = StackManager.Instance;
        if (Alive(state))
        {
            state.DestoyLoading();
            state.CreateLoading(Parent1, "ScreenLoading");
        }
        var reader = JsonReader.Instance;
        if (!Alive(reader))
        {
            Log.Error("ResponceFromAndroid: no catalogue loader in this scene");
            if (Alive(state)) state.DestoyLoading();
            CatalogueToast.Show("Could not load the themes of this category");
            return;
        }
        reader.DownLoadData(ThemeServerAddresses.HostApplicationId, Status, 1);
        reader.LoadTextCategory();
    }

    /// <summary>Empties the grid, the theme content parent (overlays too) and the category bar, and the catalogue lists.</summary>
    public void ResetData()
    {
        ClearChildren(Parent1, spareOverlay: false);
        ClearChildren(Parent);
        ClearChildren(Parent2);
        var grid = Alive(Parent) ? Parent.GetComponent<GridManager>() : null;
        if (Alive(grid)) grid.BackToTop();
        if (Alive(UserData.Instance))
        {
            UserData.Instance.PreviousPreview = null;
            UserData.Instance.IsAnimPlaying = false;
        }
        var reader = JsonReader.Instance;
        if (Alive(reader))
        {
            reader.PreviewList.Clear();
            reader.CategoryTextList.Clear();
            reader.Forget();
        }
    }

    /// <summary>Leaves the theme screens for the host's home screen. Any failure ends it quietly.</summary>
    public void CallHomeFromAndroid()
    {
        try
        {
            var state = StackManager.Instance;
            // No music player yet means no music to stop.
            state.GetComponent<AudioSource>()?.Stop();
            ButtonPanel.SetActive(false);
            videoPanel.SetActive(false);
            ButtonPanelPreview.SetActive(false);
            ResetData();
            ForPermission.Instance.CallToAndroid();
        }
        catch (Exception e)
        {
            Log.Info($"CallHomeFromAndroid stopped: {e.Message}");
        }
    }

    // ---------- theme description ----------

    /// <summary>Asks the host for the user's photos ("ImageSelection") from the stored description.</summary>
    public bool GetSelectedImageData() => RequestPhotos();
}

/// <summary>
/// The theme description as the content creator and the preview tiles read it: a JSON array of objects,
/// each with the eight members, read in order, the last element winning. And the photo request made from it.
/// </summary>
public static class ThemeDescription
{
    /// <summary>The host class that takes "ImageSelection": the host's photo picker.</summary>
    public const string PhotoPickerClass = HostMessages.PhotoSelection;
    public const string PhotoRequestMethod = "ImageSelection";

    /// <summary>
    /// Parses <paramref name="json"/> and hands each element to <paramref name="readElement"/> in order.
    /// False (logged) when the text is not a JSON array or an element is not of the form; elements read
    /// before the bad one keep their effect.
    /// </summary>
    public static bool Read(string json, Action<JsonTree> readElement)
    {
        try
        {
            var doc = JsonTree.Parse(json);
            if (!doc.IsArray) throw new FormatException("the description is not a JSON array");
            foreach (var element in doc) readElement(element);
            return true;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException)
        {
            Log.Error($"theme description: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// "ImageSelection" with the activity, width, height, count, the app state's music address and name,
    /// and 100 for a "Slide" theme (50 for any other). Numbers that are not whole decimal numbers, or a
    /// failing call, end it (false).
    /// </summary>
    public static bool RequestPhotos(string width, string height, string count, string videoType)
    {
        try
        {
            if (!TryWhole(width, out var w) || !TryWhole(height, out var h) || !TryWhole(count, out var n))
            {
                Log.Warning($"photo request not made: size '{width}' × '{height}', count '{count}' are not whole numbers");
                return false;
            }
            var state = StackManager.Instance;
            var audioUrl = Component.Alive(state) ? state.AudioURL : null;
            var audioName = Component.Alive(state) ? state.AudioName : null;
            HostBridge.CallOrThrow(PhotoPickerClass, PhotoRequestMethod, w, h, n, audioUrl, audioName, videoType == "Slide" ? 100 : 50);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"photo request failed: {e.Message}", e);
            return false;
        }
    }

    /// <summary>
    /// A theme chosen afresh has no background video until the host gives one with its photos: the video a
    /// preview of another theme left in the app state must not play behind this one.
    /// </summary>
    public static void ForgetVideoOfTheThemeBefore(StackManager state)
    {
        if (Component.Alive(state)) state.muteVideoPath = null;
    }

    static bool TryWhole(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A routine step: fetches the description of theme <paramref name="themeId"/> from the "Preview"
    /// address and reports the reply text or why it failed.
    /// </summary>
    public static IEnumerator Fetch(string appId, string categoryId, string themeId, Action<string> done, Action<string> failed)
    {
        var state = StackManager.Instance;
        var baseAddress = JsonReader.Configured("Preview", Component.Alive(state) ? state.PreviewURL : null);
        var address = ThemeServerAddresses.ThemeDescription(baseAddress, appId, categoryId, themeId);
        if (address == null)
        {
            failed($"theme description {categoryId}_{themeId}: no address to ask");
            yield break;
        }
        var request = WebRequest.GetText(address);
        yield return JsonReader.WaitFor(request);
        if (request.Error != null) failed($"theme description {categoryId}_{themeId} ({address}): {request.Error}");
        else done(request.Text);
    }

    /// <summary>
    /// The theme cannot be made: takes away the overlay the request was made under (unless another step
    /// has shown its own since) and tells the user.
    /// </summary>
    public static void GiveUp(SceneObject overlay, string toast)
    {
        var state = StackManager.Instance;
        if (overlay != null && Component.Alive(state) && ReferenceEquals(state.Loading, overlay)) state.DestoyLoading();
        CatalogueToast.Show(toast);
    }
}
