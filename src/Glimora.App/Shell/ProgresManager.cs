using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>Shows the host's progress while it adds the sound to an exported video, as a percentage.</summary>
public class ProgresManager : Behaviour
{
    public static ProgresManager Instance;

    /// <summary>The picture whose opacity follows the progress.</summary>
    public Image Progres;
    /// <summary>The percentage as text ("42 %").</summary>
    public Text Text;
    /// <summary>The last percentage shown.</summary>
    public int Value;

    public override void OnStart()
    {
        if (!Alive(Instance)) Instance = this;
    }

    /// <summary>Shows <paramref name="value"/> (a whole number in text) as "N %"; anything else is ignored.</summary>
    public void StoredValue(string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Log.Warning($"sound progress '{value}' is not a whole number; ignored");
            return;
        }
        Value = v;
        if (Alive(Text)) Text.Content = v.ToString(CultureInfo.InvariantCulture) + " %";
        if (Alive(Progres)) Progres.Color = new Color(1, 1, 1, Math.Clamp(v / 100f, 0f, 1f));
    }
}
