using Glimora.Engine;

namespace Glimora.App;

/// <summary>An empty component that theme templates may carry; it keeps no state and does nothing.</summary>
#pragma warning disable CS8981, IDE1006 // templates name this component "ani": the name is theirs, lower case and all
public class ani : Behaviour
{
}
#pragma warning restore CS8981, IDE1006
