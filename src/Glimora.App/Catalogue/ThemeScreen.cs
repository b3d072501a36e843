using System.Reflection;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The catalogue's reach into the theme screen controller `UserData` (its live copy `Instance`, the
/// template last shown `PreviousPreview`, and `IsAnimPlaying`). That controller comes with the theme
/// screen; the catalogue finds it by its fixed names so it builds and runs with or without it, and a
/// step that has no theme screen to touch is skipped.
/// </summary>
public static class ThemeScreen
{
    const string ControllerType = "Glimora.App.UserData";

    static Type Controller => typeof(ThemeScreen).Assembly.GetType(ControllerType);

    static object Live()
    {
        var t = Controller;
        var instance = t?.GetField("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return Component.Alive(instance) ? instance : null;
    }

    static void Set(string field, object value)
    {
        var live = Live();
        if (live == null) return;
        var f = live.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (f == null || (value != null && !f.FieldType.IsInstanceOfType(value)) || (value == null && f.FieldType.IsValueType))
        {
            Log.Warning($"theme screen: no field {field} to set");
            return;
        }
        f.SetValue(live, value);
    }

    /// <summary>The template last shown, or null.</summary>
    public static SceneObject PreviousPreview
    {
        get
        {
            var live = Live();
            return live?.GetType().GetField("PreviousPreview", BindingFlags.Public | BindingFlags.Instance)?.GetValue(live) as SceneObject;
        }
        set => Set("PreviousPreview", value);
    }

    public static void ClearPreviousPreview() => Set("PreviousPreview", null);

    public static void SetAnimPlaying(bool playing) => Set("IsAnimPlaying", playing);
}
