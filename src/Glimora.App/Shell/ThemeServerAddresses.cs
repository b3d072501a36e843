using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme server as the app reaches it: request addresses made from the remote-configuration values
/// kept in the app state ("Category" → category lists, "Theme" → theme pages, "Preview" → theme
/// descriptions). Ids go into the address escaped, so an id from a host message cannot change the path.
/// A base that is empty, "Default" or not an absolute address gives no address (null, logged).
/// </summary>
public static class ThemeServerAddresses
{
    /// <summary>The application id sent for a category chosen in the host.</summary>
    public const string HostApplicationId = "99";

    /// <summary>Category list of an application: a JSON object whose "data" is an array of categories.</summary>
    public static string CategoryList(string categoryBase, string appId) =>
        Join(categoryBase, "Category", appId);

    /// <summary>Page <paramref name="page"/> (from 1) of a category: a JSON array of at most 6 themes.</summary>
    public static string ThemePage(string themesBase, string appId, string categoryId, int page) =>
        page < 1 ? Refuse($"theme page {page}: pages count from 1") : Join(themesBase, "Theme", appId, categoryId, page.ToString(CultureInfo.InvariantCulture));

    /// <summary>Description of one theme: a JSON array of objects with the theme's members.</summary>
    public static string ThemeDescription(string previewBase, string appId, string categoryId, string themeId) =>
        Join(previewBase, "Preview", appId, categoryId, themeId);

    /// <summary>True for a base that addresses can be made from.</summary>
    public static bool IsUsable(string baseAddress) =>
        !string.IsNullOrWhiteSpace(baseAddress) && baseAddress != RemoteConfig.DefaultValue &&
        Uri.TryCreate(baseAddress.Trim(), UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https" || u.Scheme == "file");

    static string Join(string baseAddress, string key, params string[] parts)
    {
        if (!IsUsable(baseAddress)) return Refuse($"theme server: no usable \"{key}\" address ('{baseAddress}')");
        var sb = new System.Text.StringBuilder(baseAddress.Trim().TrimEnd('/'));
        foreach (var p in parts)
        {
            if (string.IsNullOrEmpty(p) || p == "." || p == "..") return Refuse($"theme server: id '{p}' cannot go into the \"{key}\" address");
            sb.Append('/').Append(Uri.EscapeDataString(p));
        }
        return sb.ToString();
    }

    static string Refuse(string why)
    {
        Log.Warning(why);
        return null;
    }
}
