#nullable enable
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The names of the app's scene objects that take host messages, and the class suffixes the app calls.
/// A host addresses the app only by these names, as a phone host does.
/// </summary>
public static class AppObjects
{
    public const string SplashScreen = "SplashScreen";
    public const string ForPermission = "ForPermission";
    public const string StackManager = HostMessages.StackManager;
    public const string ContentCreater = "ContentCreater";
    public const string UserData = HostMessages.UserData;
    public const string ShowToast = "ShowToast";

    public const string MainActivity = ".MainActivity";
    public const string VideoCreatedPreview = ".QV_VideoCreatedPreviewActivity";
    public const string PhotoSelection = ".QV_PhotoSelectionActivity";
    public const string PhotoReArrange = ".QV_PhotoReArrangeActivity";
    public const string SelectMusic = ".selectaudio.QV_SelectMusicActivity";
    public const string EditText = ".QV_EditTextActivity";
}
