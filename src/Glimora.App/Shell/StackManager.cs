using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The app state that lives for the whole run: the chosen theme, the user's photos, music and texts,
/// the export flags, the stack of popup panels open over the theme, and the loading overlay showing.
/// It also takes the host's reports while the host adds the sound to an exported video.
/// Created in the first scene; the first copy claims <see cref="Instance"/> and survives every scene load.
/// </summary>
public partial class StackManager : Behaviour
{
    public const string MainSceneName = "MainMenu";
    public const string OverlayName = "Loading";

    public string CategoryURL = "";
    public string HomeActivity = "";
    public string PreviewURL = "";
    public string TheamURL = "";
    public string Theamname = "";
    public Stack<SceneObject> stack = new();
    public static StackManager Instance;
    public string[] Card_splitPath;
    public string AnimationURl;
    public string PrefabName;
    public string ImageWidth;
    public string ImageHight;
    public string VideoType;
    public string NoOfImage;
    public string AudioPath;
    public string muteVideoPath;
    public string EditedTextResponce;
    public string AudioURL;
    public string AudioName;
    public bool GoingToChange;
    public bool IsExported;
    public bool IsFrom;
    public SceneObject Loading;

    public override void OnCreate()
    {
        // A copy from a reloaded scene stays, unreached; only the first one carries the state.
        if (Alive(Instance)) return;
        Instance = this;
        // Only this object outlives the scene, not the scene tree it was placed in.
        if (Object.Parent != null) Object.SetParent(null, keepWorldPosition: false);
        KeepAcrossScenes(Object);
    }

    /// <summary>
    /// A copy of a built-in template under <paramref name="parent"/>, at its centre and upright; at the top of
    /// the scene, with the warning <paramref name="parentGone"/>, when the parent is gone.
    /// </summary>
    public static SceneObject PlaceCopy(SceneObject template, SceneObject parent, string parentGone)
    {
        if (!Alive(parent))
        {
            Log.Warning(parentGone);
            parent = null;
        }
        var copy = Instantiate(template, parent, keepWorldPosition: false);
        copy.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        copy.Rect.Rotation = 0;
        return copy;
    }

    /// <summary>
    /// The app state, for <paramref name="who"/> that cannot go on without it; null, with the error
    /// "<paramref name="who"/>: no app state" and what it was wanted <paramref name="for"/>, when there is none.
    /// </summary>
    public static StackManager Required(string who, string @for = null)
    {
        var state = Instance;
        if (Alive(state)) return state;
        Log.Error(@for == null ? $"{who}: no app state" : $"{who}: no app state {@for}");
        return null;
    }

    // ---------- panel stack ----------

    public void Push(SceneObject obj) => stack.Push(obj);

    /// <summary>Takes the top panel off the stack; the caller destroys it. Null (logged) when empty.</summary>
    public SceneObject Pop()
    {
        if (stack.Count == 0)
        {
            Log.Info("Stack Is Empty");
            return null;
        }
        return stack.Pop();
    }

    /// <summary>The top panel, left on the stack. Null (logged) when empty.</summary>
    public SceneObject Peek()
    {
        if (stack.Count == 0)
        {
            Log.Info("Stack Is Empty");
            return null;
        }
        return stack.Peek();
    }

    // ---------- theme description copies ----------

    public void AudioData(string URL, string name)
    {
        AudioURL = URL;
        AudioName = name;
    }

    public void SaveImportantData(string width, string hight, string type, string count)
    {
        ImageWidth = width;
        ImageHight = hight;
        VideoType = type;
        NoOfImage = count;
    }

    // ---------- loading overlay ----------

    /// <summary>
    /// Shows the built-in overlay <paramref name="Name"/> ("ScreenLoading" or "PreviewScreenLoading") under
    /// <paramref name="Parent"/>, named "Loading" so clearing a parent spares it. Returns it, or null when
    /// there is no such template.
    /// </summary>
    public SceneObject CreateLoading(SceneObject Parent, string Name)
    {
        var template = Resources.Load<SceneObject>(Name);
        if (template == null) return null;
        var copy = PlaceCopy(template, Parent, $"overlay '{Name}': its parent is gone; shown at the top of the scene");
        copy.Name = OverlayName;
        Loading = copy;
        return copy;
    }

    /// <summary>Removes the last overlay shown, if it still exists. Only the last one is tracked.</summary>
    public void DestoyLoading()
    {
        if (!Alive(Loading)) return;
        // Hidden at once: a destroyed object goes at the end of the frame, and this frame's picture (the first of a
        // recording, started in the same step) must not show the overlay.
        Loading.SetActive(false);
        Destroy(Loading);
    }

    // ---------- host reports ----------

    /// <summary>
    /// The host's sound-adding status: "NiceAudio?PATH" when the video is finished, otherwise a
    /// percentage followed by '?' and anything.
    /// </summary>
    public void SoundAdded(string Status)
    {
        Log.Info("Status : " + Status);
        if (Status == null) return;
        if (!HostMessages.TrySplitSoundStatus(Status, out var first, out var second)) return;
        Log.Info("Videopath : " + second);
        if (first == HostMessages.SoundFinishedWord)
        {
            IsFrom = true;
            StartRoutine(LoadYourAsyncScene(second));
        }
        else if (Alive(ProgresManager.Instance))
        {
            ProgresManager.Instance.StoredValue(first);
        }
        else
        {
            Log.Warning($"sound progress '{first}': no progress display in this scene");
        }
    }

    /// <summary>Host message: back to the main scene, then the host shows the video at <paramref name="path"/>.</summary>
    public void GoToHome(string path) => StartRoutine(LoadYourAsyncScene(path));

    public IEnumerator LoadYourAsyncScene(string path)
    {
        var op = Scenes.LoadAsync(MainSceneName);
        while (!op.IsDone) yield return null;
        var creator = ContentCreater.Instance;
        if (!Alive(creator))
            Log.Error($"scene '{MainSceneName}' has no content creator; the overlay goes to the top of the scene");
        if (CreateLoading(Alive(creator) ? creator.Parent1 : null, "PreviewScreenLoading") == null) yield break;
        HostBridge.CallStatic(HostMessages.VideoCreatedPreview, "Call", path);
    }

    /// <summary>Asks the host to open its main screen.</summary>
    public void videoCreate() => HostBridge.CallStatic(HostMessages.MainActivity, "Call");
}
