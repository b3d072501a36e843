using Glimora.Engine;

namespace Glimora.Host;

/// <summary>The first-run screen: what the app does with the user's things, and the agreement to go on.</summary>
public sealed class ConsentScreen : HostScreen
{
    public const string Body =
        "Glimora turns your photos, names and music into greeting videos.\n\n" +
        "• Your photos stay on this computer; they are only read to make your videos.\n" +
        "• Themes, pictures and music come from the theme server.\n" +
        "• Finished videos are saved in your Videos folder.\n\n" +
        "No adverts, no account, no tracking.";

    public Button Agree { get; private set; }
    public Button Quit { get; private set; }

    public ConsentScreen() : base("Consent") { }

    protected override void Create()
    {
        HostUi.Backdrop(Root, HostUi.Plum, HostUi.Rose);
        HostUi.Label(HostUi.Node("Title", Root).At(0, 470, 660, 150), "Welcome to Glimora", 66, Color.White, HostUi.TitleFont);
        HostUi.Label(HostUi.Node("Subtitle", Root).At(0, 370, 640, 60), "Before we start", 34, new Color(1, 1, 1, 0.85f), HostUi.SoftFont);

        var card = HostUi.Node("Card", Root).At(0, 0, 640, 620);
        HostUi.Box(card, new Color(1, 1, 1, 0.97f), 44, raycast: false).Shadow = 18;
        var body = HostUi.Label(HostUi.Node("Body", card).At(0, 0, 560, 560), Body, 29, HostUi.Ink, HostUi.BodyFont, TextAnchor.MiddleLeft);
        body.LineSpacing = 1.15f;

        Agree = HostUi.MakeButton(Root, "Agree", "Agree and continue", 0, -420, 520, 110, HostUi.Gold, HostUi.Ink, () => Host.Agree(), 36);
        Quit = HostUi.MakeButton(Root, "Quit", "Not now", 0, -545, 300, 80, new Color(1, 1, 1, 0.18f), Color.White, () => Host.Leave(), 30);
    }

    // Back on the consent screen means "not now", as on a phone.
    public override void Back() => Host.Leave();
}
