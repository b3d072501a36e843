using Glimora.Engine;

namespace Glimora.App;

/// <summary>When it starts, shows what <see cref="originaltext"/> shows (once; later changes are not followed).</summary>
public class CopyText : Behaviour
{
    public Text originaltext;

    public override void OnStart()
    {
        var own = GetComponent<Text>();
        if (own == null || !Alive(originaltext))
        {
            Log.Warning($"'{Object.Path}': nothing to copy (needs a text widget and an original)");
            return;
        }
        own.text = originaltext.text;
    }
}
