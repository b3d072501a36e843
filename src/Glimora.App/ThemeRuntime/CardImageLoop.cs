using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The photo slots of a card theme (theme kind "3D"): a fixed set of slots filled once when the card
/// starts (no page turns), the card's main animation that questions pause and resume, the text widgets
/// the recording scene fills, and the card's end (<see cref="stopCaptur"/>, its counterpart of
/// <see cref="Anim_event._End"/>).
/// </summary>
public class CardImageLoop : Behaviour
{
    /// <summary>The live card's component.</summary>
    public static CardImageLoop instance;

    public Image[] CardImgs;
    public Animator MainCardAnim;
    public Text[] YourName_BDay;
    public Text[] Date_Bday;
    public Text[] Month_Bday;

    // Copies created and not yet destroyed, newest last. A card placed again is created in the same
    // frame that its predecessor is destroyed in, so when the registered copy goes, the newest other
    // one takes over instead of leaving the live card unreachable.
    static readonly List<CardImageLoop> Copies = new();

    public override void OnCreate()
    {
        Copies.RemoveAll(c => !Alive(c));
        Copies.Add(this);
        if (!Alive(instance)) instance = this;
    }

    public override void OnDestroy()
    {
        Copies.Remove(this);
        if (instance != this) return;
        instance = null;
        for (int i = Copies.Count - 1; i >= 0 && instance == null; i--)
            if (Alive(Copies[i])) instance = Copies[i];
    }

    public override void OnStart()
    {
        Log.Info("Birthday");
        StartCardloop();
        // A card has no cycle-start event of its own: its music and background video start with it.
        Anim_event.StartPlayback();
    }

    /// <summary>
    /// Fills the slots: photo i in slot i while there are photos enough, otherwise the photos over again
    /// (slot i shows photo i mod N). With no photos at all the slots keep the template's pictures.
    /// </summary>
    public void StartCardloop()
    {
        int l = CardImgs?.Length ?? 0;
        if (l == 0) return;
        var photos = Alive(UserData.Instance) ? UserData.Instance.Card_GetImages : null;
        int n = photos?.Count ?? 0;
        if (n == 0)
        {
            Log.Info("card theme: no photos; the slots keep the card's own pictures");
            return;
        }
        int counter = 0;
        for (int i = 0; i < l; i++)
        {
            if (counter == n) counter = 0;
            if (Alive(CardImgs[i])) SlotPhoto.Show(CardImgs[i], photos[counter]);
            else Log.Warning($"card theme: slot {i} has no image");
            counter++;
        }
    }

    public void PauseAnimCard()
    {
        if (Alive(MainCardAnim)) MainCardAnim.Enabled = false;
    }

    public void ResumeAnimCard()
    {
        if (Alive(MainCardAnim)) MainCardAnim.Enabled = true;
    }

    /// <summary>The card's last key frame: stops the frame capture when exporting, otherwise asks watch-again-or-export.</summary>
    public void stopCaptur()
    {
        var state = StackManager.Instance;
        if (Alive(state) && state.IsExported)
        {
            if (Alive(RrcordOLD._instance)) RrcordOLD._instance.StopCapturing();
            else Log.Error("stopCaptur: exporting, but no frame-capture recorder is live");
            return;
        }
        if (Alive(UserData.Instance)) UserData.Instance.AskForConfirmation();
        else Log.Warning("stopCaptur: no theme screen is live to ask the user");
    }
}
