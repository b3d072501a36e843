using Glimora.Engine;

namespace Glimora.App;

/// <summary>An empty component that theme templates may carry; it keeps no state and does nothing.</summary>
public class ani : Behaviour
{
}
