using Glimora.Engine;

namespace Glimora.App;

/// <summary>A group of images that repeat the picture of their first image (<c>Img[0]</c>).</summary>
[Serializable]
public class NPCImgs
{
    public Image[] Img;
}

/// <summary>
/// The photo slots of a video theme and the template's other references (background, fade layer,
/// duplicates, text widgets, quotes). When the placed copy is created it puts the first page of the
/// user's photos into the slots; in a theme opened for preview it takes the slots' own pictures as the
/// photo list instead. Later pages are turned by the animation event driver.
/// </summary>
public class VideoImageLoop : Behaviour
{
    /// <summary>The copy created last: the live theme's slots are reached through it.</summary>
    public static VideoImageLoop instance;

    public Image[] VideoImg;
    public Animator MainpreviewAnim;
    public Text[] YourName_BDay_video;
    public Text[] Name_BDay_video;
    public Text[] Date_Bday_video;
    public Text[] Month_Bday_video;
    /// <summary>Photos of the list not yet placed in slots.</summary>
    public int remImage;
    public Image fadeImg;
    public Image bgImage;
    public string[] quates;
    public Image[] duplicateVideoImg;
    public NPCImgs[] multipleVideoImg;

    int SlotCount => VideoImg?.Length ?? 0;

    static List<Sprite> Photos => Alive(UserData.Instance) ? UserData.Instance.Card_GetImages : null;

    public override void OnCreate()
    {
        instance = this;
        if (UserData.isPreView) loadImagePreview();
        else loadImage1();
        loadDuplicateImage1(0);
        loadMulipleImageImage();
    }

    public override void OnStart() => Log.Info("Birthday");

    /// <summary>Fills the first page of slots from the photo list; slots past the photos keep the template's pictures.</summary>
    public void loadImage1()
    {
        var photos = Photos;
        int n = photos?.Count ?? 0, l = SlotCount;
        remImage = n;
        if (n < l)
        {
            for (int i = 0; i < n; i++) SlotPhoto.Show(VideoImg[i], photos[i]);
            remImage = 0;
        }
        else
        {
            for (int i = 0; i < l; i++) SlotPhoto.Show(VideoImg[i], photos[i]);
            remImage = n - l;
        }
    }

    /// <summary>Called by template animations: the first page again.</summary>
    public void Startvideoloop() => loadImage1();

    /// <summary>Replaces the photo list by the slots' own pictures, in slot order (a preview plays with them).</summary>
    public void loadImagePreview()
    {
        var photos = Photos;
        if (photos == null)
        {
            Log.Warning("preview theme: no theme screen to take the sample pictures; the slots keep them");
            return;
        }
        photos.Clear();
        for (int i = 0; i < SlotCount; i++) photos.Add(Alive(VideoImg[i]) ? VideoImg[i].Sprite : null);
    }

    /// <summary>Shows photo <paramref name="duplicateindex"/> in every duplicate image (their parents are not touched).</summary>
    public void loadDuplicateImage1(int duplicateindex)
    {
        if (duplicateVideoImg == null || duplicateVideoImg.Length == 0) return;
        var photos = Photos;
        if (photos == null || duplicateindex < 0 || duplicateindex >= photos.Count)
        {
            // No such photo (an empty list): the duplicates keep the template's pictures.
            Log.Info($"duplicate images: no photo {duplicateindex}; they keep their pictures");
            return;
        }
        foreach (var image in duplicateVideoImg)
            if (Alive(image)) image.Sprite = photos[duplicateindex];
    }

    /// <summary>Copies each group's first picture to the rest of its group (once, at creation).</summary>
    public void loadMulipleImageImage()
    {
        if (multipleVideoImg == null || multipleVideoImg.Length == 0) return;
        foreach (var group in multipleVideoImg)
        {
            var images = group?.Img;
            if (images == null || images.Length < 2 || !Alive(images[0])) continue;
            for (int j = 1; j < images.Length; j++)
                if (Alive(images[j])) images[j].Sprite = images[0].Sprite;
        }
    }

    public void PauseAnimCard()
    {
        if (Alive(MainpreviewAnim)) MainpreviewAnim.Enabled = false;
    }

    public void ResumeAnimCard()
    {
        if (Alive(MainpreviewAnim)) MainpreviewAnim.Enabled = true;
    }
}
