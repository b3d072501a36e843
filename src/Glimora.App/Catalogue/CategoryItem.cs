using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// One button of the category bar. A tap has the host check the connection first; on "ok" the button
/// becomes the selected one, the grid is emptied and page 1 of its category is asked for.
/// </summary>
public class CategoryItem : Behaviour
{
    /// <summary>The host class that takes "checkConnectivity": the host's main screen, which holds the bar.</summary>
    public const string ConnectivityClass = HostMessages.MainActivity;
    public const string ConnectivityMethod = "checkConnectivity";
    public const string LabelName = "Text";

    public static readonly Color32 NormalLabel = new(47, 110, 97, 255);

    public Text CategoryName;
    public string App_ID;
    public string Category_ID;
    public Sprite Selected_Sprite;
    public Sprite UnSelected_Sprite;

    /// <summary>Registers the tap handler on the button's click. Called once, when the button is made.</summary>
    public void TapOnCategory()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"category '{Object.Name}': no button to tap");
            return;
        }
        button.OnClick.AddListener(Tapped);
    }

    void Tapped()
    {
        var state = StackManager.Instance;
        if (Alive(state))
        {
            state.DestoyLoading();
            var creator = ContentCreater.Instance;
            state.CreateLoading(Alive(creator) ? creator.Parent1 : null, "ScreenLoading");
        }
        InternetConnetion("Category");
    }

    /// <summary>Asks the host to check the connection; it answers <see cref="ResponceOfInternetCategory"/> to this button's object.</summary>
    public void InternetConnetion(string Name) =>
        HostBridge.CallStatic(ConnectivityClass, ConnectivityMethod, Object.Name, Name);

    /// <summary>Host message: "ok" (connected), "exception" (ask again) or anything else (no connection).</summary>
    public void ResponceOfInternetCategory(string Status)
    {
        if (Status == "ok")
        {
            ClearOldOne();
            UnSelectCategory();
            SelectCategory();
            var reader = JsonReader.Instance;
            if (Alive(reader)) reader.DownLoadData(App_ID, Category_ID, 1);
            else
            {
                Log.Error($"category '{Category_ID}': no catalogue loader in this scene");
                if (Alive(StackManager.Instance)) StackManager.Instance.DestoyLoading();
            }
        }
        else if (Status == "exception")
        {
            InternetConnetion("Category");
        }
        else
        {
            if (Alive(StackManager.Instance)) StackManager.Instance.DestoyLoading();
        }
    }

    /// <summary>Empties the grid: the catalogue's themes, the content's height, the tiles and the header.</summary>
    public void ClearOldOne()
    {
        if (Alive(JsonReader.Instance)) JsonReader.Instance.PreviewList.Clear();
        if (Alive(GridManager.Instance)) GridManager.Instance.ClearHight();
        var creator = ContentCreater.Instance;
        if (Alive(creator)) ContentCreater.ClearChildren(creator.Parent, spareOverlay: false);
    }

    /// <summary>Every button of the bar to the normal look.</summary>
    public void UnSelectCategory()
    {
        var creator = ContentCreater.Instance;
        if (!Alive(creator) || !Alive(creator.Parent2)) return;
        foreach (var child in creator.Parent2.Children)
        {
            if (!child.IsAlive) continue;
            Look(child, UnSelected_Sprite, NormalLabel);
        }
    }

    /// <summary>This button to the selected look.</summary>
    public void SelectCategory() => Look(Object, Selected_Sprite, Color.White);

    static void Look(SceneObject button, Sprite sprite, Color label)
    {
        var image = button.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
        var text = button.Find(LabelName)?.GetComponent<Text>();
        if (text != null) text.Color = label;
    }
}
