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

    public const string MainActivity = HostMessages.MainActivity;
    public const string VideoCreatedPreview = HostMessages.VideoCreatedPreview;
    public const string PhotoSelection = HostMessages.PhotoSelection;
    public const string PhotoReArrange = HostMessages.PhotoReArrange;
    public const string SelectMusic = HostMessages.SelectMusic;
    public const string EditText = HostMessages.EditText;
}
