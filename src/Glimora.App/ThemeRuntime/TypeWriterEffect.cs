using Glimora.Engine;

namespace Glimora.App;

/// <summary>Named by templates beside their typewriter texts; it has no behaviour and no settings of its own.</summary>
public class TypeWriterEffect : Behaviour
{
}
