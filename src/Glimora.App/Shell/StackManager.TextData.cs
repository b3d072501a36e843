namespace Glimora.App;

public partial class StackManager
{
    /// <summary>The theme text record, an empty one from start-up.</summary>
    public TextData data = new();
}
