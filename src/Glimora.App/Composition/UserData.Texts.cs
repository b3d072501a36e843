using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme's texts: today's day and month in a freshly placed theme, the record read from the theme on
/// screen, the stored record applied to a theme placed again, and the round trip through the host's
/// text editor. The texts live in the text widgets of the placed theme's slots component: the
/// <see cref="VideoImageLoop"/> of a video theme, the <see cref="CardImageLoop"/> of a card.
/// </summary>
public partial class UserData
{
    public const string EditTextClass = HostMessages.EditText;
    public const string NoMessageToast = "There is no message for edit available for this theme.";

    /// <summary>Month names by month number − 1, in English whatever the system's language.</summary>
    public string[] FullMonth =
    {
        "January", "February", "March", "April", "May", "June",
        "July", "August", "September", "October", "November", "December",
    };

    /// <summary>The local clock that gives today's date (a test sets its own).</summary>
    internal static Func<DateTime> Today = () => DateTime.Now;

    /// <summary>The copy of the theme template this screen placed last.</summary>
    [NonSerialized] SceneObject placedTheme;

    /// <summary>
    /// The texts of the theme on screen: the copy placed last, while it lives; else the live slots
    /// component of a video theme or a card (a copy placed by other means); null when there is none.
    /// </summary>
    internal ThemeTextWidgets LiveTexts =>
        ThemeTextWidgets.Of(placedTheme)
        ?? (Alive(VideoImageLoop.instance) ? ThemeTextWidgets.Of(VideoImageLoop.instance) : null)
        ?? (Alive(CardImageLoop.instance) ? ThemeTextWidgets.Of(CardImageLoop.instance) : null);

    /// <summary>Puts today's day of the month and month name into the theme's date and month widgets.</summary>
    public void PutCurrentDateAndMonth() => LiveTexts?.PutDate(Today(), FullMonth);

    /// <summary>
    /// Reads the theme's texts into the app state's record and returns its text form; the empty string
    /// when there is no theme on screen.
    /// </summary>
    public string ReadData()
    {
        var texts = LiveTexts;
        if (texts == null) return "";
        var record = Alive(State) ? State.data ??= new TextData() : new TextData();
        return texts.Read(record).ToJson();
    }

    /// <summary>
    /// Applies the stored record text (<see cref="StackManager.EditedTextResponce"/>) to the theme on
    /// screen. What the record cannot fill (it does not parse, it has fewer messages than the theme has
    /// message widgets, a member is missing) keeps the template's own text.
    /// </summary>
    public void GetAllData()
    {
        var texts = LiveTexts;
        if (texts == null) return;
        var state = StackManager.Required("theme texts", "to take the record from");
        if (state == null) return;
        var record = TextData.FromJson(state.EditedTextResponce, out var error);
        if (record == null)
        {
            Log.Warning($"theme texts: the stored record cannot be read ({error}); the theme keeps its texts");
            return;
        }
        state.data = record;
        texts.Apply(record);
    }

    /// <summary>
    /// Hands the theme's texts to the host's text editor: pauses the theme, covers it and blocks the back
    /// key until the host answers (<see cref="FromEditeMessageResponce"/> or <see cref="ResumeTheme"/>).
    /// A theme without any text to edit says so in a toast, plays on, and keeps the back key.
    /// </summary>
    public void EditText()
    {
        var texts = LiveTexts;
        if (texts == null || !texts.HasAny)
        {
            Log.Info("EditText: the theme on screen shows no text to edit");
            showToastOnUiThread(NoMessageToast);
            return;
        }
        IsAlowBack = false;
        string record;
        try { record = texts.Read(Alive(State) ? State.data ??= new TextData() : new TextData(), forEditor: true).ToJson(); }
        catch (Exception e)
        {
            Log.Warning("EditText: the theme's texts cannot be read: " + e.Message, e);
            record = "";
        }
        HandOver("EditText", EditTextClass, "Call", overlayFirst: false, record);
    }

    /// <summary>
    /// Host message: the edited record. The theme is placed again and the record applied to it. A reply
    /// that is not a record keeps the texts stored before, so earlier edits are not lost.
    /// </summary>
    public void FromEditeMessageResponce(string Data)
    {
        var state = StackManager.Required("FromEditeMessageResponce");
        if (state == null) return;
        state.GoingToChange = true;
        if (TextData.FromJson(Data, out var error) == null)
            Log.Warning($"FromEditeMessageResponce: the host's reply is not a text record ({error}); the texts stay as they were");
        else
            state.EditedTextResponce = Data;
        StartPlacement(InstantiateObjectAll(state.AnimationURl, state.PrefabName));
    }
}
