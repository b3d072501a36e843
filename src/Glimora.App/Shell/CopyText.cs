using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// When it starts, shows what <see cref="originaltext"/> shows (once; later changes are not followed).
/// No scene or template of ours carries it: none shows one text twice. It stays for templates that name it
/// (components are found by name).
/// </summary>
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
