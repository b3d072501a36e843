using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme grid as a screen: its back button and the back key lead home (the host's main screen), as
/// from any list. It sits on the grid's screen object. The back key is the grid's only while the grid is
/// what the user sees: a category is shown, no theme, preview or question is over it, and no screen of
/// the host is in front (that one takes the key itself).
/// </summary>
public class CatalogueScreen : Behaviour
{
    public Button Back;

    public override void OnStart()
    {
        if (Back != null) Back.OnClick.AddListener(GoHome);
    }

    public override void OnUpdate()
    {
        if (Input.BackPressed && InFront)
        {
            Input.TakeBack();
            GoHome();
        }
    }

    /// <summary>True while the grid of a category is the screen in front.</summary>
    public bool InFront
    {
        get
        {
            if (!Object.ActiveInHierarchy || Alive(TilePreview.Playing)) return false;
            var reader = JsonReader.Instance;
            var creator = ContentCreater.Instance;
            var state = StackManager.Instance;
            if (!Alive(reader) || !reader.ShowsCategory || !Alive(creator)) return false;
            if (Alive(state) && state.stack.Any(p => Alive(p))) return false;
            // A theme (or its preview) under the content parent is the screen then; a loading overlay is not.
            return !Alive(creator.Parent1) || creator.Parent1.Children.All(c => !c.IsAlive || c.Name == StackManager.OverlayName);
        }
    }

    /// <summary>Leaves the grid for the host's home screen.</summary>
    public void GoHome()
    {
        var creator = ContentCreater.Instance;
        if (!Alive(creator)) { Log.Error("theme grid: no content creator to go home with"); return; }
        Log.Info("theme grid: back to home");
        creator.CallHomeFromAndroid();
    }
}
