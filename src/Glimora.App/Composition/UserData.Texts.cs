using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The theme's texts: today's day and month in a freshly placed theme, the record read from the theme on
/// screen, the stored record applied to a theme placed again, and the round trip through the host's
/// text editor. The texts live in the text widgets of the live <see cref="VideoImageLoop"/>; card themes
/// keep theirs elsewhere and are left alone here.
/// </summary>
public partial class UserData
{
    public const string EditTextClass = ".QV_EditTextActivity";
    public const string NoMessageToast = "There is no message for edit available for this theme.";

    /// <summary>Month names by month number − 1, in English whatever the system's language.</summary>
    public string[] FullMonth =
    {
        "January", "February", "March", "April", "May", "June",
        "July", "August", "September", "October", "November", "December",
    };

    /// <summary>The local clock that gives today's date (a test sets its own).</summary>
    internal static Func<DateTime> Today = () => DateTime.Now;

    /// <summary>The slots component of the theme on screen, or null when there is none (a card theme, or no theme).</summary>
    static VideoImageLoop LiveVideoSlots => Alive(VideoImageLoop.instance) ? VideoImageLoop.instance : null;

    /// <summary>Puts today's day of the month and month name into the theme's date and month widgets.</summary>
    public void PutCurrentDateAndMonth()
    {
        var slots = LiveVideoSlots;
        if (slots == null) return;
        var now = Today();
        SetAll(slots.Date_Bday_video, now.Day.ToString(CultureInfo.InvariantCulture));
        SetAll(slots.Month_Bday_video, FullMonth[now.Month - 1]);
    }

    /// <summary>
    /// Reads the theme's texts into the app state's record and returns its text form; the empty string
    /// when there is no video theme on screen.
    /// </summary>
    public string ReadData()
    {
        var record = Alive(State) ? State.data ??= new TextData() : new TextData();
        return ReadInto(record);
    }

    static string ReadInto(TextData record)
    {
        var slots = LiveVideoSlots;
        if (slots == null) return "";
        var messages = slots.YourName_BDay_video ?? Array.Empty<Text>();
        record.messages = messages.Select(TextOf).ToArray();
        record.date = LastText(slots.Date_Bday_video);
        record.month = LastText(slots.Month_Bday_video);
        return record.ToJson();
    }

    // The count first, then each widget's text: the last widget's, or "0" when there is none.
    static string LastText(Text[] widgets)
    {
        widgets ??= Array.Empty<Text>();
        string value = widgets.Length.ToString(CultureInfo.InvariantCulture);
        foreach (var w in widgets) value = TextOf(w);
        return value;
    }

    // What the widget says, not the reveal markup it may hold this frame.
    static string TextOf(Text w) => FadeInText.WordsOf(w);

    /// <summary>
    /// Applies the stored record text (<see cref="StackManager.EditedTextResponce"/>) to the theme on
    /// screen. What the record cannot fill (it does not parse, it has fewer messages than the theme has
    /// message widgets, a member is missing) keeps the template's own text.
    /// </summary>
    public void GetAllData()
    {
        var slots = LiveVideoSlots;
        if (slots == null) return;
        var state = State;
        if (!Alive(state)) { Log.Error("theme texts: no app state to take the record from"); return; }
        var record = TextData.FromJson(state.EditedTextResponce, out var error);
        if (record == null)
        {
            Log.Warning($"theme texts: the stored record cannot be read ({error}); the theme keeps its texts");
            return;
        }
        state.data = record;
        var widgets = slots.YourName_BDay_video ?? Array.Empty<Text>();
        var messages = record.messages ?? Array.Empty<string>();
        if (messages.Length < widgets.Length)
            Log.Info($"theme texts: the record has {messages.Length} messages for {widgets.Length} message widgets; the others keep their texts");
        for (int i = 0; i < widgets.Length && i < messages.Length; i++)
        {
            if (messages[i] == null) continue;
            if (Alive(widgets[i])) widgets[i].text = messages[i];
            if (i == 0) SetAll(slots.Name_BDay_video, messages[0]);
        }
        if (record.date != null) SetAll(slots.Date_Bday_video, record.date);
        if (record.month != null) SetAll(slots.Month_Bday_video, record.month);
    }

    /// <summary>
    /// Hands the theme's texts to the host's text editor: pauses the theme, covers it and blocks the back
    /// key until the host answers (<see cref="FromEditeMessageResponce"/> or <see cref="ResumeTheme"/>).
    /// A theme without any text to edit says so in a toast and plays on.
    /// </summary>
    public void EditText()
    {
        IsAlowBack = false;
        var slots = LiveVideoSlots;
        if (slots == null)
        {
            Log.Info("EditText: no video theme on screen, nothing to edit");
            return;
        }
        string record;
        try { record = ReadInto(Alive(State) ? State.data ??= new TextData() : new TextData()); }
        catch (Exception e)
        {
            Log.Warning("EditText: the theme's texts cannot be read: " + e.Message, e);
            record = "";
        }
        bool hasTexts = (slots.YourName_BDay_video?.Length ?? 0) > 0 || (slots.Date_Bday_video?.Length ?? 0) > 0
            || (slots.Month_Bday_video?.Length ?? 0) > 0;
        if (!hasTexts)
        {
            showToastOnUiThread(NoMessageToast);
            return;
        }
        HandOver("EditText", EditTextClass, "Call", overlayFirst: false, record);
    }

    /// <summary>
    /// Host message: the edited record. The theme is placed again and the record applied to it. A reply
    /// that is not a record keeps the texts stored before, so earlier edits are not lost.
    /// </summary>
    public void FromEditeMessageResponce(string Data)
    {
        var state = State;
        if (!Alive(state)) { Log.Error("FromEditeMessageResponce: no app state"); return; }
        state.GoingToChange = true;
        if (TextData.FromJson(Data, out var error) == null)
            Log.Warning($"FromEditeMessageResponce: the host's reply is not a text record ({error}); the texts stay as they were");
        else
            state.EditedTextResponce = Data;
        StartPlacement(InstantiateObjectAll(state.AnimationURl, state.PrefabName));
    }

    static void SetAll(Text[] widgets, string value)
    {
        if (widgets == null) return;
        foreach (var w in widgets) if (Alive(w)) w.text = value;
    }
}
