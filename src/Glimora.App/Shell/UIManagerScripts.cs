using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Drives the "isHidden" flag of the gear image's animation. No scene or template of ours carries it: none
/// has a gear menu to hide. It stays for templates that name it (components are found by name).
/// </summary>
public class UIManagerScripts : Behaviour
{
    public Animator gearImage;

    public override void OnStart() => SetHidden(false);

    /// <summary>Hides the gear (it sets the flag; it does not toggle it).</summary>
    public void ToggleMenu() => SetHidden(true);

    void SetHidden(bool hidden)
    {
        if (Alive(gearImage)) gearImage.SetBool("isHidden", hidden);
        else Log.Warning($"'{Object.Path}': no gear animation set");
    }
}
