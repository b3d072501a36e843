using Glimora.Engine;

namespace Glimora.App;

/// <summary>One theme tile of a category page.</summary>
public class Preview
{
    public string Theme_Id;
    public string Theme_URL;
    public string Preview_URL;
    public string Preview_Name;
    public string App_Id;
    public string CategoryID;
}

/// <summary>One category of the catalogue.</summary>
public class CategoryText
{
    public string Category_Id;
    public string Category_Name;
    public string App_Id;
}

/// <summary>Reading members of the theme server's JSON replies.</summary>
public static class CatalogueJson
{
    /// <summary>
    /// The text form of a required member: a string as it stands, a number as its decimal text.
    /// A missing member, null or any other kind of value throws <see cref="FormatException"/>.
    /// </summary>
    public static string Member(JsonTree element, string name)
    {
        if (element == null || !element.IsObject) throw new FormatException($"an element is not a JSON object (looking for \"{name}\")");
        if (!element.TryGet(name, out var value)) throw new FormatException($"member \"{name}\" is missing");
        if (value.IsNull) throw new FormatException($"member \"{name}\" is null");
        if (!value.IsString && !value.IsNumber) throw new FormatException($"member \"{name}\" is neither text nor a number");
        return value.Text;
    }
}
