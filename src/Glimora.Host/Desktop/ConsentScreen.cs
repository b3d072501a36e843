using System.Diagnostics.CodeAnalysis;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>
/// The first-run screen: what the app does with the user's things, and the agreement to go on. "Not now"
/// does not close the app without a word: it first says what happens (Glimora cannot make videos without
/// the agreement, closes, and asks again next time), with "Close Glimora" to leave and Back (or the back
/// key) to return to the agreement.
/// </summary>
public sealed class ConsentScreen : HostScreen
{
    public const string Body =
        "Glimora turns your photos, names and music into greeting videos.\n\n" +
        "• Your photos stay on this computer; they are only read to make your videos.\n" +
        "• Themes, pictures and music come from the theme server.\n" +
        "• Finished videos are saved in your Videos folder.\n\n" +
        "No adverts, no account, no tracking.";

    public const string NotNowBody =
        "Glimora needs your agreement before it can make videos.\n\n" +
        "If you close it now, nothing is saved and nothing is sent anywhere. " +
        "The next time you start Glimora it asks again.";

    public const string CloseCaption = "Close Glimora", NotNowCaption = "Not now";

    public Button Agree { get; private set; }
    public Button Quit { get; private set; }
    /// <summary>Back to the agreement from the "Not now" explanation.</summary>
    public Button Return { get; private set; }
    /// <summary>True while the screen says what "Not now" means.</summary>
    public bool Declining { get; private set; }

    Text subtitle, body;

    public ConsentScreen(HostLayer layer) : base("Consent", layer) => Create();

    [MemberNotNull(nameof(body), nameof(subtitle), nameof(Agree), nameof(Quit), nameof(Return))]
    void Create()
    {
        HostUi.Backdrop(Root, HostUi.Plum, HostUi.Rose);
        HostUi.Label(HostUi.Node("Title", Root).At(0, 470, 660, 150), "Welcome to Glimora", 66, Color.White, HostUi.TitleFont);
        subtitle = HostUi.Label(HostUi.Node("Subtitle", Root).At(0, 370, 640, 60), "Before we start", 34, new Color(1, 1, 1, 0.85f), HostUi.SoftFont);

        var card = HostUi.Node("Card", Root).At(0, 0, 640, 620);
        HostUi.Box(card, new Color(1, 1, 1, 0.97f), 44, raycast: false).Shadow = 18;
        body = HostUi.Label(HostUi.Node("Body", card).At(0, 0, 560, 560), Body, 29, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft);
        body.LineSpacing = 1.15f;

        Agree = HostUi.MakeButton(Root, "Agree", "Agree and continue", 0, -420, 520, 110, HostUi.Gold, HostUi.Ink, () => Host.Agree(), 36);
        Quit = HostUi.MakeButton(Root, "Quit", NotNowCaption, 0, -545, 300, 80, new Color(1, 1, 1, 0.18f), Color.White, NotNow, 30);
        Return = HostUi.MakeButton(Root, "Return", "Back", -150, -545, 200, 80, new Color(1, 1, 1, 0.18f), Color.White, () => Decline(false), 30);
        Return.Object.SetActive(false);
    }

    void NotNow()
    {
        if (Declining) Host.Leave();
        else Decline(true);
    }

    void Decline(bool declining)
    {
        Declining = declining;
        subtitle.Content = declining ? "Not now?" : "Before we start";
        body.Content = declining ? NotNowBody : Body;
        HostUi.SetCaption(Quit, declining ? CloseCaption : NotNowCaption);
        // Side by side under the agreement while the choice is open; "Not now" alone in the middle otherwise.
        Quit.Object.Rect.AnchoredPosition = new System.Numerics.Vector2(declining ? 110 : 0, -545);
        Return.Object.SetActive(declining);
        Log.Info(declining ? "host: consent not given yet; the screen says what happens" : "host: back to the agreement");
    }

    // Back on the consent screen means "not now", as on a phone; on the explanation it returns to the agreement.
    public override void Back()
    {
        if (Declining) Decline(false);
        else Decline(true);
    }
}
