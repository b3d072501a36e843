using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// Anniversary cards show some texts twice (front and inside of the card); when the card starts this
/// copies each of the six source widgets into its second widget, once.
/// </summary>
public class SetAnniVersaryCardText : Behaviour
{
    public Text happyAnni, happyAnni2;
    public Text date, date1;
    public Text jornystarted, jornystarted2;
    public Text month, month1;
    public Text bride, bride1;
    public Text groom, groom1;

    public override void OnStart() => setData();

    public void setData()
    {
        Copy(happyAnni, happyAnni2, nameof(happyAnni));
        Copy(date, date1, nameof(date));
        Copy(jornystarted, jornystarted2, nameof(jornystarted));
        Copy(month, month1, nameof(month));
        Copy(bride, bride1, nameof(bride));
        Copy(groom, groom1, nameof(groom));
    }

    void Copy(Text from, Text to, string pair)
    {
        if (Alive(from) && Alive(to)) to.text = from.text;
        else Log.Warning($"anniversary card '{Object.Path}': the '{pair}' pair is not set in the template; not mirrored");
    }
}
