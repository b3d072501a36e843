using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// What the content creator and each grid tile keep of a theme's description (where its bundle and
/// music are, its kind, and how many photos of which size it takes), and how they fetch and read it
/// before asking the host for the user's photos.
/// </summary>
public abstract class DescribedTheme : Behaviour
{
    public string AnimationURL = "";
    public string PrefabName = "";
    public string VideoType = "";
    public string AnimationSoundFile = "";
    public string AnimationSoundFileName = "";
    public string NoOfImage = "";
    public string ImageWidth = "";
    public string ImageHight = "";

    /// <summary>Fetches the description of theme <paramref name="num"/> and hands the reply to <see cref="Processjson"/>.</summary>
    public IEnumerator DownLoadAnimation(string AppID, string CategoryID, string num)
    {
        var overlay = Alive(StackManager.Instance) ? StackManager.Instance.Loading : null;
        string text = null, error = null;
        yield return ThemeDescription.Fetch(AppID, CategoryID, num, t => text = t, e => error = e);
        if (error != null)
        {
            Log.Error(error);
            ThemeDescription.GiveUp(overlay, "Could not load this theme");
            yield break;
        }
        if (!Processjson(text)) ThemeDescription.GiveUp(overlay, "Could not read this theme");
    }

    /// <summary>
    /// Reads a theme description into the fields and the app state, then asks the host for the photos.
    /// Stops at the first bad element or member (what was read stays); returns whether the photo request went out.
    /// </summary>
    public bool Processjson(string jsonString)
    {
        var state = StackManager.Instance;
        if (!ThemeDescription.Read(jsonString, e =>
            {
                AnimationURL = CatalogueJson.Member(e, "animation_file");
                if (Alive(state)) state.AnimationURl = AnimationURL;
                PrefabName = CatalogueJson.Member(e, "animation_file_name");
                if (Alive(state)) state.PrefabName = PrefabName;
                VideoType = CatalogueJson.Member(e, "video_type");
                AnimationSoundFile = CatalogueJson.Member(e, "animation_sound_file");
                AnimationSoundFileName = CatalogueJson.Member(e, "animation_sound_file_name");
                NoOfImage = CatalogueJson.Member(e, "number_of_image");
                ImageWidth = CatalogueJson.Member(e, "image_width");
                ImageHight = CatalogueJson.Member(e, "image_height");
            }))
            return false;
        if (StackManager.Required("theme description", "to keep it in") == null) return false;
        state.SaveImportantData(ImageWidth, ImageHight, VideoType, NoOfImage);
        state.AudioData(AnimationSoundFile, AnimationSoundFileName);
        ThemeDescription.ForgetVideoOfTheThemeBefore(state);
        return RequestPhotos();
    }

    /// <summary>Asks the host for the user's photos ("ImageSelection") from the stored description.</summary>
    protected bool RequestPhotos() => ThemeDescription.RequestPhotos(ImageWidth, ImageHight, NoOfImage, VideoType);
}
