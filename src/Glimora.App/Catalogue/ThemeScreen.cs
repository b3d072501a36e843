using System.Reflection;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme screen's `IsAnimPlaying` flag, which comes with its dialogs: the reset clears it when the
/// theme screen has it, and skips the step when it does not.
/// </summary>
public static class ThemeScreen
{
    public static void SetAnimPlaying(bool playing)
    {
        var screen = UserData.Instance;
        if (!Component.Alive(screen)) return;
        var flag = typeof(UserData).GetField("IsAnimPlaying", BindingFlags.Public | BindingFlags.Instance);
        if (flag?.FieldType == typeof(bool)) flag.SetValue(screen, playing);
    }
}
