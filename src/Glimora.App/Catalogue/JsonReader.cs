using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme catalogue as the theme server sends it: the categories of the app, and the themes of the
/// chosen category a page (at most 6) at a time. Replies become plain records, handed to the content
/// creator, which builds the tiles and the category buttons. The first copy claims <see cref="Instance"/>.
/// </summary>
public class JsonReader : Behaviour
{
    public const int PageSize = 6;

    /// <summary>Every theme of the current category received so far, page after page in reply order.</summary>
    public List<Preview> PreviewList = new();
    /// <summary>The categories of the last category list reply.</summary>
    public List<CategoryText> CategoryTextList = new();
    public string APPID = "";
    public string CATEGORYID = "";
    public static JsonReader Instance;

    /// <summary>Waits for a request; one left unfinished (the routine ended early) is aborted.</summary>
    internal static IEnumerator WaitFor(WebRequest request)
    {
        try
        {
            while (!request.IsDone) yield return null;
        }
        finally
        {
            if (!request.IsDone) request.Abort();
        }
    }
    /// <summary>Number of the last page asked for.</summary>
    public int PAGEID;

    // The pages of one category shown from its first page on make one listing. A reply for an earlier
    // listing is stale (another category was chosen, or the same one opened afresh) and is dropped, so it
    // cannot add tiles of the wrong category; a later page of the same listing never makes its first one stale.
    [NonSerialized] int listing;
    [NonSerialized] int pagesInFlight;

    /// <summary>True from a category's first page request until the screen is reset (<see cref="Forget"/>).</summary>
    public bool ShowsCategory { get; private set; }

    /// <summary>The lists were emptied for another screen: replies still on their way are dropped.</summary>
    public void Forget()
    {
        listing++;
        ShowsCategory = false;
    }

    public override void OnStart()
    {
        if (!Alive(Instance)) Instance = this;
    }

    /// <summary>Asks for page <paramref name="PageID"/> (from 1) of a category's themes.</summary>
    public void DownLoadData(string AppID, string CategoryID, int PageID) =>
        StartRoutine(DownLoadJsonData(AppID, CategoryID, PageID));

    /// <summary>Asks for the category list of the application being shown.</summary>
    public void LoadTextCategory() => StartRoutine(DownLoadTextJsonData());

    // ---------- downloads ----------

    /// <summary>
    /// Fetches a theme page and hands it to <see cref="Processjson"/>. Keeps <see cref="APPID"/>,
    /// <see cref="CATEGORYID"/> and <see cref="PAGEID"/> equal to the request it serves. The loading
    /// overlay the caller showed goes once the reply has been handled or the request has failed.
    /// </summary>
    public IEnumerator DownLoadJsonData(string AppID, string CategoryID, int PageID)
    {
        bool sameListing = ShowsCategory && APPID == (AppID ?? "") && CATEGORYID == (CategoryID ?? "") && PageID > 1;
        APPID = AppID ?? "";
        CATEGORYID = CategoryID ?? "";
        PAGEID = PageID;
        if (!sameListing) listing++;
        ShowsCategory = true;
        int ticket = listing;
        // The grid asks for no next page while this one is on its way (a category just opened has none yet).
        if (Alive(GridManager.Instance)) GridManager.Instance.InNewlyCreated = true;
        var overlay = CurrentOverlay();
        var address = ThemeServerAddresses.ThemePage(ThemesBase(), APPID, CATEGORYID, PageID);
        if (address == null)
        {
            PageFailed(PageID, overlay, $"theme page {PageID} of category '{CategoryID}': no address to ask");
            yield break;
        }
        pagesInFlight++;
        var request = WebRequest.GetText(address);
        try
        {
            while (!request.IsDone) yield return null;
        }
        finally
        {
            pagesInFlight--;
            if (!request.IsDone) request.Abort();
        }
        if (ticket != listing)
        {
            Log.Info($"theme page {PageID} of category '{CategoryID}' came after a newer request; dropped");
            yield break;
        }
        if (request.Error != null)
        {
            PageFailed(PageID, overlay, $"theme page {PageID} of category '{CategoryID}' ({address}): {request.Error}");
            yield break;
        }
        bool handled = Processjson(request.Text, PageID);
        EndOverlay(overlay);
        if (!handled) PageFailed(PageID, overlay, null);
    }

    /// <summary>Fetches the category list of the application and hands it to <see cref="ProcessTextjson"/>.</summary>
    public IEnumerator DownLoadTextJsonData()
    {
        var appId = string.IsNullOrEmpty(APPID) ? ThemeServerAddresses.HostApplicationId : APPID;
        var overlay = CurrentOverlay();
        var address = ThemeServerAddresses.CategoryList(CategoriesBase(), appId);
        if (address == null)
        {
            CategoriesFailed(overlay, $"category list of application '{appId}': no address to ask");
            yield break;
        }
        var request = WebRequest.GetText(address);
        yield return WaitFor(request);
        if (request.Error != null)
        {
            CategoriesFailed(overlay, $"category list of application '{appId}' ({address}): {request.Error}");
            yield break;
        }
        if (!ProcessTextjson(request.Text)) CategoriesFailed(overlay, null);
    }

    // The "Theme" value of the app state is replaced by a bundle path once a theme has been placed, so
    // the configuration itself is asked first; the app state's copy serves when there is none.
    static string ThemesBase() => Configured("Theme", Alive(StackManager.Instance) ? StackManager.Instance.TheamURL : null);

    static string CategoriesBase() => Configured("Category", Alive(StackManager.Instance) ? StackManager.Instance.CategoryURL : null);

    internal static string Configured(string key, string stateValue)
    {
        var configured = RemoteConfig.GetString(key);
        return ThemeServerAddresses.IsUsable(configured) ? configured : stateValue;
    }

    static SceneObject CurrentOverlay() => Alive(StackManager.Instance) ? StackManager.Instance.Loading : null;

    /// <summary>Removes the overlay the request started under, unless another step has shown its own since.</summary>
    static void EndOverlay(SceneObject overlay)
    {
        var state = StackManager.Instance;
        if (overlay != null && Alive(state) && ReferenceEquals(state.Loading, overlay)) state.DestoyLoading();
    }

    void PageFailed(int pageId, SceneObject overlay, string why)
    {
        if (why != null) Log.Error(why);
        EndOverlay(overlay);
        CatalogueToast.Show(pageId > 1 ? "Could not load more themes" : "Could not load the themes of this category");
        // A later drag past the end asks for the same page again.
        if (pageId > 1 && PAGEID == pageId) PAGEID = pageId - 1;
        if (Alive(GridManager.Instance)) GridManager.Instance.InNewlyCreated = false;
    }

    void CategoriesFailed(SceneObject overlay, string why)
    {
        if (why != null) Log.Error(why);
        // The theme page asked with it takes the overlay away when it comes.
        if (pagesInFlight == 0) EndOverlay(overlay);
        CatalogueToast.Show("Could not load the categories");
    }

    // ---------- replies ----------

    /// <summary>
    /// Appends the themes of a page reply to <see cref="PreviewList"/> and has the content creator build
    /// that page's tiles. A reply that is not a JSON array of theme objects stops at the bad element
    /// (the records before it stay) and builds nothing. Returns whether the tiles were built.
    /// </summary>
    public bool Processjson(string jsonString, int PageID)
    {
        try
        {
            var page = JsonTree.Parse(jsonString);
            if (!page.IsArray) throw new FormatException("the reply is not a JSON array");
            int count = 0;
            foreach (var element in page)
            {
                // A page holds at most six themes; more would break the tile numbering of the next page.
                if (count == PageSize)
                {
                    Log.Warning($"theme page {PageID} holds {page.Count} themes; only the first {PageSize} are shown");
                    break;
                }
                PreviewList.Add(new Preview
                {
                    Theme_URL = CatalogueJson.Member(element, "theme_image"),
                    Theme_Id = CatalogueJson.Member(element, "theme_id"),
                    Preview_URL = CatalogueJson.Member(element, "animation_preview_file"),
                    Preview_Name = CatalogueJson.Member(element, "animation_preview_file_name"),
                    App_Id = APPID,
                    CategoryID = CATEGORYID,
                });
                count++;
            }
        }
        catch (FormatException e)
        {
            Log.Error($"theme page {PageID}: {e.Message}");
            return false;
        }
        var creator = ContentCreater.Instance;
        if (!Alive(creator))
        {
            Log.Error($"theme page {PageID}: no content creator to build the tiles");
            return false;
        }
        creator.CreateContent(PageID);
        return true;
    }

    /// <summary>
    /// Replaces <see cref="CategoryTextList"/> with the categories of a list reply and has the content
    /// creator build the category buttons. A bad reply stops at the bad element and builds nothing.
    /// </summary>
    public bool ProcessTextjson(string jsonString)
    {
        try
        {
            var reply = JsonTree.Parse(jsonString);
            CategoryTextList.Clear();
            if (!reply.TryGet("data", out var data)) throw new FormatException("the reply has no \"data\" member");
            if (!data.IsArray) throw new FormatException("\"data\" is not an array");
            foreach (var element in data)
            {
                CategoryTextList.Add(new CategoryText
                {
                    App_Id = CatalogueJson.Member(element, "application_id"),
                    Category_Id = CatalogueJson.Member(element, "id"),
                    Category_Name = CatalogueJson.Member(element, "category_name"),
                });
            }
        }
        catch (FormatException e)
        {
            Log.Error($"category list: {e.Message}");
            return false;
        }
        var creator = ContentCreater.Instance;
        if (!Alive(creator))
        {
            Log.Error("category list: no content creator to build the buttons");
            return false;
        }
        creator.CreateContentOfText();
        return true;
    }
}
