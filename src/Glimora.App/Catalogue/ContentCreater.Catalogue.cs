using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>The content creator's catalogue side: theme records become tiles, category records buttons.</summary>
public partial class ContentCreater
{
    public const string TileTemplate = "Preview";
    public const string CategoryButtonTemplate = "CategoryButton";

    /// <summary>Builds the tiles of page <paramref name="PageID"/> from the catalogue's records and lays the grid out again.</summary>
    public void CreateContent(int PageID)
    {
        var reader = JsonReader.Instance;
        var grid = Alive(Parent) ? Parent.GetComponent<GridManager>() : null;
        if (!Alive(grid)) grid = GridManager.Instance;
        if (!Alive(reader) || !Alive(grid))
        {
            Log.Error($"theme page {PageID}: {(!Alive(reader) ? "no catalogue loader" : "no theme grid")} in this scene");
            return;
        }
        int n = reader.PreviewList.Count;
        grid.ColumnCount = n / 2;
        if (n % 2 == 1)
        {
            grid.ColumnCount += 1;
            grid.SetHight(false);
        }
        else grid.SetHight(true);

        int first = Math.Max(0, JsonReader.PageSize * PageID - JsonReader.PageSize);
        if (first < n)
        {
            var template = Resources.Load<SceneObject>(TileTemplate);
            if (template == null)
            {
                Log.Error($"theme page {PageID}: no tile template \"{TileTemplate}\"");
                return;
            }
            for (int a = first; a < n; a++)
            {
                var record = reader.PreviewList[a];
                var tile = Instantiate(template, Parent, keepWorldPosition: false);
                tile.Name = TileTemplate + (a + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var manager = tile.GetComponent<PreviewManager>();
                if (manager == null)
                {
                    Log.Error($"tile template \"{TileTemplate}\" has no PreviewManager");
                    return;
                }
                manager.URL = record.Theme_URL;
                manager.ID = record.Theme_Id;
                manager.PreviewURL = record.Preview_URL;
                manager.PreviewName = record.Preview_Name;
                manager.AppID = record.App_Id;
                manager.CategoryID = record.CategoryID;
                manager.FullAnimationClip();
                manager.PreviewClip();
                manager.SawPreviewPhoto(manager.PreviewName);
            }
        }
        grid.SetAllChild(PageID);
    }

    /// <summary>
    /// A tab as wide as its name (within bounds), so the bar holds every name whole instead of cutting the
    /// last one at the window's edge.
    /// </summary>
    static void FitTabToLabel(SceneObject tab, Text label)
    {
        const float padding = 30, narrowest = 100, widest = 280;
        float width = Math.Clamp(label.PreferredWidth + padding, narrowest, widest);
        tab.Rect.SetSize(new System.Numerics.Vector2(width, tab.Rect.Size.Y));
    }

    /// <summary>Builds the category buttons from the catalogue's category list.</summary>
    public void CreateContentOfText() => StartRoutine(CreatingContentOfText());

    /// <summary>
    /// One button per category, in list order, under <see cref="Parent2"/>; the old buttons go first.
    /// The category being shown gets the selected look.
    /// </summary>
    public IEnumerator CreatingContentOfText()
    {
        var reader = JsonReader.Instance;
        if (!Alive(reader) || !Alive(Parent2)) yield break;
        ClearChildren(Parent2, spareOverlay: false);
        var template = Resources.Load<SceneObject>(CategoryButtonTemplate);
        if (template == null)
        {
            Log.Error($"category bar: no button template \"{CategoryButtonTemplate}\"");
            yield break;
        }
        CategoryItem selected = null;
        foreach (var record in reader.CategoryTextList.ToArray())
        {
            var button = Instantiate(template, Parent2, keepWorldPosition: false);
            // Host answers reach the button by its object's name, so each name is its own.
            button.Name = "Category_" + record.App_Id + "_" + record.Category_Id;
            var item = button.GetComponent<CategoryItem>();
            if (item == null)
            {
                Log.Error($"category button template \"{CategoryButtonTemplate}\" has no CategoryItem");
                yield break;
            }
            item.App_ID = record.App_Id;
            item.Category_ID = record.Category_Id;
            if (item.CategoryName != null)
            {
                item.CategoryName.Content = record.Category_Name ?? "";
                FitTabToLabel(button, item.CategoryName);
            }
            item.TapOnCategory();
            if (record.Category_Id == reader.CATEGORYID && record.App_Id == reader.APPID) selected = item;
        }
        if (selected != null)
        {
            selected.UnSelectCategory();
            selected.SelectCategory();
        }
    }
}
