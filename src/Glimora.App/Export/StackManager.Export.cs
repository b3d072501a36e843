namespace Glimora.App;

public partial class StackManager
{
    /// <summary>The recorder of the recording scene; it registers itself when it starts, the theme's end stops it.</summary>
    public ScreenRecorder replay;
}
