using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The receiver of a video theme's animation events. It sits beside the theme's main animator; the
/// template does not know how many photos the user picked, so its key frames call these operations by
/// name and this component counts them: it starts music and video at the start of each playback cycle,
/// turns photo pages when there are more photos than slots, steers the animator to its fade-out
/// ("isFade") or finish ("isFinish") state, rotates quotes, changes the background and ends the theme.
/// The same template runs on the theme screen and in the recording scene; the app state's
/// <see cref="StackManager.IsExported"/> tells the two apart.
/// </summary>
public class Anim_event : Behaviour
{
    public static Anim_event Instance;

    /// <summary>Photo key frames counted on the current page.</summary>
    public int cntImageCount = 1;
    /// <summary>Photo key frames passed in this playback cycle, plus one: a page turn starts at this photo index.</summary>
    public int totalImage = 1;
    /// <summary>The last page of photos has been placed.</summary>
    public bool isAnimationFinish;
    /// <summary>Index in the quote list of the quote shown last.</summary>
    public int quoteindex;
    /// <summary>Index of the first of the two message widgets that show quotes (set in the template).</summary>
    public int quoteStartAfter = 2;

    static readonly Color32 BackgroundTint = new(50, 50, 50, 255);

    public override void OnStart()
    {
        if (!Alive(Instance)) Instance = this;
    }

    static VideoImageLoop Slots => Alive(VideoImageLoop.instance) ? VideoImageLoop.instance : null;

    static List<Sprite> Photos => Alive(UserData.Instance) ? UserData.Instance.Card_GetImages : null;

    static int PhotoCount => Photos?.Count ?? 0;

    /// <summary>Photo <paramref name="index"/>, or null (logged) when the list has no such photo.</summary>
    static Sprite Photo(int index, string operation)
    {
        var photos = Photos;
        if (photos != null && index >= 0 && index < photos.Count) return photos[index];
        Log.Warning($"{operation}: no photo {index} (the theme has {photos?.Count ?? 0}); the picture stays as it is");
        return null;
    }

    static VideoImageLoop RequireSlots(string operation)
    {
        var slots = Slots;
        if (slots == null) Log.Warning($"{operation}: no video theme slots are live; nothing to do");
        return slots;
    }

    Animator OwnAnimator(string operation)
    {
        var animator = GetComponent<Animator>();
        if (animator == null) Log.Warning($"{operation}: '{Object.Path}' has no animator to steer");
        return animator;
    }

    // ---------- playback cycle ----------

    /// <summary>The start of a playback cycle: reset the parameters and counters, then start music and video.</summary>
    public void falseValue()
    {
        var slots = Slots;
        if (slots != null)
        {
            if (Alive(slots.MainpreviewAnim))
            {
                slots.MainpreviewAnim.SetBool("isLoop", false);
                slots.MainpreviewAnim.SetBool("isFade", false);
                slots.MainpreviewAnim.SetBool("isFinish", false);
            }
        }
        else Log.Warning("falseValue: no video theme slots are live; only music and video start");
        totalImage = 1;
        isAnimationFinish = false;
        if (slots != null && Alive(slots.bgImage))
        {
            slots.bgImage.Color = BackgroundTint;
            var first = Photo(0, "falseValue");
            if (first != null) slots.bgImage.Sprite = first;
        }
        StartPlayback();
    }

    /// <summary>Starts the music and background video of a playback cycle: the recording scene's when exporting, else the theme screen's.</summary>
    internal static void StartPlayback()
    {
        var state = StackManager.Instance;
        if (Alive(state) && state.IsExported)
        {
            if (Alive(RecordVideo.Instance)) RecordVideo.Instance.PlayTheme();
            else Log.Warning("falseValue: exporting, but no recording scene driver is live");
        }
        else if (Alive(UserData.Instance)) UserData.Instance.PlayTheme();
        else Log.Warning("falseValue: no theme screen is live to start music and video");
    }

    /// <summary>One photo key frame: turns a page when one is due, and raises "isFade" or "isFinish" after the last.</summary>
    public void CheckImageCount()
    {
        var slots = RequireSlots("CheckImageCount");
        if (slots == null) return;
        int n = PhotoCount, l = slots.VideoImg?.Length ?? 0;

        // 1. page turn
        if (n > l && !isAnimationFinish && cntImageCount == l)
        {
            if (slots.remImage > l)
            {
                FillPage(slots, l);
                slots.remImage -= l;
            }
            else
            {
                FillPage(slots, slots.remImage);
                isAnimationFinish = true;
                CoverWithFadeImage(slots);
            }
            cntImageCount = 0;
        }

        // 2. a single page has been shown
        if (cntImageCount == n)
        {
            Raise(n == l ? "isFinish" : "isFade");
            cntImageCount = 0;
        }

        // 3. the last page has been shown
        if (isAnimationFinish && slots.remImage == cntImageCount)
        {
            Raise(slots.remImage == l ? "isFinish" : "isFade");
            cntImageCount = 0;
        }

        cntImageCount += 1;
        totalImage += 1;
    }

    /// <summary>Slots 0 … <paramref name="count"/> − 1 get the photos from <see cref="totalImage"/> on; the rest keep theirs.</summary>
    void FillPage(VideoImageLoop slots, int count)
    {
        for (int i = 0; i < count && i < slots.VideoImg.Length; i++)
        {
            int index = totalImage + i;
            var photo = Photo(index, "CheckImageCount");
            if (photo == null) continue;
            SlotPhoto.Show(slots.VideoImg[i], photo, () => loadDuplicateImage1(index));
        }
    }

    /// <summary>The fade layer takes the size and picture of the last slot filled and goes above its siblings.</summary>
    static void CoverWithFadeImage(VideoImageLoop slots)
    {
        var fade = slots.fadeImg;
        if (!Alive(fade)) return;
        int last = slots.remImage - 1;
        if (last < 0 || last >= slots.VideoImg.Length || !Alive(slots.VideoImg[last])) return;
        var slot = slots.VideoImg[last];
        fade.Rect.SizeDelta = slot.Rect.SizeDelta;
        fade.Sprite = slot.Sprite;
        fade.Object.SetAsLastSibling();
    }

    void Raise(string parameter)
    {
        var animator = OwnAnimator("CheckImageCount");
        if (animator != null) animator.SetBool(parameter, true);
    }

    /// <summary>Sets "isFinish" on this object's animator.</summary>
    public void isVideoFinish()
    {
        var animator = OwnAnimator("isVideoFinish");
        if (animator != null) animator.SetBool("isFinish", true);
    }

    // ---------- duplicates, quotes, background ----------

    /// <summary>Shows photo <paramref name="duplicateindex"/> in every duplicate image and reveals their parents.</summary>
    public void loadDuplicateImage1(int duplicateindex)
    {
        var duplicates = Slots?.duplicateVideoImg;
        if (duplicates == null || duplicates.Length == 0) return;
        var photo = Photo(duplicateindex, "loadDuplicateImage1");
        foreach (var image in duplicates)
        {
            if (!Alive(image)) continue;
            if (photo != null) image.Sprite = photo;
            image.Object.Parent?.SetActive(true);
        }
    }

    /// <summary>Clears and hides every duplicate image but the last, which keeps its picture and stays shown.</summary>
    public void loadDuplicateImageNone()
    {
        var duplicates = Slots?.duplicateVideoImg;
        if (duplicates == null || duplicates.Length == 0) return;
        for (int i = 0; i < duplicates.Length - 1; i++)
        {
            var image = duplicates[i];
            if (!Alive(image)) continue;
            image.Sprite = null;
            image.Object.Parent?.SetActive(false);
        }
    }

    /// <summary>Shows the next quote: odd quotes in the second quote widget, even ones in the first.</summary>
    public void ChangeQuote()
    {
        quoteindex += 1;
        try
        {
            var slots = Slots;
            var quotes = slots?.quates;
            if (quotes == null || quoteindex >= quotes.Length) return;
            var widget = slots.YourName_BDay_video[quoteStartAfter + quoteindex % 2];
            widget.text = quotes[quoteindex];
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or ArgumentOutOfRangeException)
        {
            Log.Info($"ChangeQuote: quote {quoteindex} has no widget to go to");
        }
    }

    /// <summary>Reveals the fade layer (when the template has one) and shows the current photo as the background.</summary>
    public void BGChange()
    {
        var slots = RequireSlots("BGChange");
        if (slots == null) return;
        if (Alive(slots.fadeImg)) slots.fadeImg.Object.Parent?.Parent?.SetActive(true);
        var photo = Photo(totalImage - 1, "BGChange");
        if (photo != null && Alive(slots.bgImage)) slots.bgImage.Sprite = photo;
    }

    // ---------- the end ----------

    /// <summary>The theme's last key frame: stops the recording when exporting, otherwise asks what next.</summary>
    public void _End()
    {
        var state = StackManager.Instance;
        if (Alive(state) && state.IsExported)
        {
            if (Alive(state.replay)) state.replay.StopRecording();
            else Log.Error("_End: exporting, but no screen recorder is registered to stop");
            return;
        }
        var screen = UserData.Instance;
        if (!Alive(screen)) { Log.Warning("_End: no theme screen is live to ask the user"); return; }
        if (UserData.isPreView) screen.AskForPreviewConfirmation();
        else screen.AskForConfirmation();
    }
}
