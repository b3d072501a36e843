using System.Globalization;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The text widgets of a placed theme, whatever its kind, and the moves between them and the theme text
/// record. A video theme keeps them in its <see cref="VideoImageLoop"/> (messages, name widgets that show
/// message 0, dates, months); a card theme in its <see cref="CardImageLoop"/> (messages, dates, months).
/// The theme screen and the recording scene both read and apply texts through this one piece of code.
/// </summary>
public sealed class ThemeTextWidgets
{
    public Text[] Messages = Array.Empty<Text>();
    public Text[] Names = Array.Empty<Text>();
    public Text[] Dates = Array.Empty<Text>();
    public Text[] Months = Array.Empty<Text>();

    /// <summary>The video theme's slots (its quotes), or null for a card.</summary>
    public VideoImageLoop Slots { get; private init; }

    /// <summary>The card's slots component, or null for a video theme.</summary>
    public CardImageLoop Card { get; private init; }

    /// <summary>The texts of a video theme's slots component.</summary>
    public static ThemeTextWidgets Of(VideoImageLoop v) => v == null ? null : new ThemeTextWidgets
    {
        Slots = v,
        Messages = v.YourName_BDay_video ?? Array.Empty<Text>(),
        Names = v.Name_BDay_video ?? Array.Empty<Text>(),
        Dates = v.Date_Bday_video ?? Array.Empty<Text>(),
        Months = v.Month_Bday_video ?? Array.Empty<Text>(),
    };

    /// <summary>The texts of a card's slots component.</summary>
    public static ThemeTextWidgets Of(CardImageLoop c) => c == null ? null : new ThemeTextWidgets
    {
        Card = c,
        Messages = c.YourName_BDay ?? Array.Empty<Text>(),
        Dates = c.Date_Bday ?? Array.Empty<Text>(),
        Months = c.Month_Bday ?? Array.Empty<Text>(),
    };

    /// <summary>
    /// The texts of <paramref name="placed"/> (a placed copy of a theme template), found on its slots
    /// component; null when the copy is gone or carries none.
    /// </summary>
    public static ThemeTextWidgets Of(SceneObject placed)
    {
        if (placed == null || !placed.IsAlive) return null;
        var video = placed.GetComponent<VideoImageLoop>() ?? placed.GetComponentInChildren<VideoImageLoop>(includeInactive: true);
        if (Component.Alive(video)) return Of(video);
        var card = placed.GetComponent<CardImageLoop>() ?? placed.GetComponentInChildren<CardImageLoop>(includeInactive: true);
        return Component.Alive(card) ? Of(card) : null;
    }

    /// <summary>
    /// The name among a record's messages: a video theme lists it first; a card lists its greeting first,
    /// then the name, so a card with more than one message has it second. A theme that shows a couple
    /// (<paramref name="couple"/>: the places of its two names) is named after both: "Anna & Ben".
    /// </summary>
    public static string NameIn(string[] messages, bool card, int[] couple = null) => string.Join(" & ", NamesIn(messages, card, couple));

    /// <summary>The names of <see cref="NameIn"/> one by one: the couple's two (those given), else the one name.</summary>
    public static string[] NamesIn(string[] messages, bool card, int[] couple = null)
    {
        if (messages is not { Length: > 0 }) return Array.Empty<string>();
        if (couple is { Length: 2 } && couple.All(i => i >= 0 && i < messages.Length))
        {
            var both = couple.Select(i => messages[i]?.Trim()).Where(n => !string.IsNullOrWhiteSpace(n)).ToArray();
            if (both.Length > 0) return both;
        }
        return new[] { card && messages.Length > 1 ? messages[1] : messages[0] };
    }

    /// <summary>The places among the messages of the two names an anniversary card shows (its bride's and groom's), or null.</summary>
    public int[] Couple
    {
        get
        {
            if (!Component.Alive(Card)) return null;
            var names = Card.Object.GetComponent<SetAnniVersaryCardText>();
            if (!Component.Alive(names)) return null;
            int a = Array.IndexOf(Messages, names.bride), b = Array.IndexOf(Messages, names.groom);
            return a >= 0 && b >= 0 ? new[] { a, b } : null;
        }
    }

    /// <summary>True when the theme shows any text the user can change.</summary>
    public bool HasAny => Messages.Length > 0 || Dates.Length > 0 || Months.Length > 0;

    /// <summary>Today's day of the month (no leading zero) into every date widget, its month name into every month widget.</summary>
    public void PutDate(DateTime today, string[] monthNames)
    {
        SetAll(Dates, today.Day.ToString(CultureInfo.InvariantCulture));
        SetAll(Months, monthNames[today.Month - 1]);
    }

    /// <summary>
    /// Reads the widgets into <paramref name="record"/>: one message per message widget, in order; the
    /// date and month of the last date and month widget, or "0" when the theme has none.
    /// </summary>
    public TextData Read(TextData record, bool forEditor = false)
    {
        record.messages = Messages.Select(TextOf).ToArray();
        // For the editor, a quote line that is blank between two quotes stands for the quote it shows next
        // (an empty field would say the line shows nothing); the stored record keeps what the line shows.
        Anim_event driver = null;
        int first = forEditor ? QuoteStart(out driver) : -1;
        for (int j = 0; first >= 0 && j < 2; j++)
        {
            int w = first + j;
            if (w >= record.messages.Length || !string.IsNullOrWhiteSpace(record.messages[w])) continue;
            var quotes = Slots.quates;
            int from = Component.Alive(driver) ? driver.quoteindex + 1 : 0;
            for (int k = Math.Max(0, from); k < quotes.Length; k++)
                if (k % 2 == j && !string.IsNullOrEmpty(quotes[k])) { record.messages[w] = quotes[k]; break; }
        }
        record.date = LastText(Dates);
        record.month = LastText(Months);
        return record;
    }

    // The count first, then each widget's text: the last widget's, or "0" when there is none.
    static string LastText(Text[] widgets)
    {
        string value = widgets.Length.ToString(CultureInfo.InvariantCulture);
        foreach (var w in widgets) value = TextOf(w);
        return value;
    }

    // What the widget says, not the reveal markup it may hold this frame.
    static string TextOf(Text w) => FadeInText.WordsOf(w);

    /// <summary>
    /// Puts the record into the widgets: message i into message widget i (message 0 also into every name
    /// widget), the date and month into theirs. What the record does not fill keeps the template's text.
    /// A quote line the user changed stays: the quotes that would replace it later are that text too.
    /// </summary>
    public void Apply(TextData record)
    {
        var messages = record.messages ?? Array.Empty<string>();
        if (messages.Length < Messages.Length)
            Log.Info($"theme texts: the record has {messages.Length} messages for {Messages.Length} message widgets; the others keep their texts");
        // A quote line given back as one of the theme's quotes is left to the theme's turns (a blank line
        // between two quotes stays blank until its quote comes).
        var quotes = Slots?.quates;
        int first = QuoteStart(out _);
        KeepEditedQuotes(messages);
        for (int i = 0; i < Messages.Length && i < messages.Length; i++)
        {
            if (messages[i] == null) continue;
            if (first >= 0 && (i == first || i == first + 1) && Array.IndexOf(quotes, messages[i]) >= 0) continue;
            if (Component.Alive(Messages[i])) Messages[i].text = messages[i];
            if (i == 0) SetAll(Names, messages[0]);
        }
        if (record.date != null) SetAll(Dates, record.date);
        if (record.month != null) SetAll(Months, record.month);
    }

    /// <summary>
    /// The two message widgets from <see cref="Anim_event.quoteStartAfter"/> on show the theme's quotes in
    /// turn (odd quotes in the second, even ones in the first). A line there that is neither the widget's
    /// own text nor one of the quotes was typed by the user: the quotes of that widget become that line,
    /// so the theme shows it instead of going back to its own.
    /// </summary>
    void KeepEditedQuotes(string[] messages)
    {
        int first = QuoteStart(out _);
        if (first < 0) return;
        var quotes = Slots.quates;
        string[] changed = null;
        for (int j = 0; j < 2; j++)
        {
            int w = first + j;
            if (w < 0 || w >= Messages.Length || w >= messages.Length || messages[w] == null) continue;
            var line = messages[w];
            if (line == TextOf(Messages[w]) || Array.IndexOf(quotes, line) >= 0) continue;
            changed ??= (string[])quotes.Clone();
            for (int k = 0; k < changed.Length; k++)
                if (first + k % 2 == w) changed[k] = line;
        }
        if (changed != null) Slots.quates = changed;
    }

    /// <summary>The first of the two quote lines among the messages, or -1 when the theme has no quotes; its quote driver.</summary>
    int QuoteStart(out Anim_event driver)
    {
        driver = null;
        if (Slots?.quates is not { Length: > 0 }) return -1;
        driver = Slots.Object.GetComponent<Anim_event>() ?? Slots.Object.GetComponentInChildren<Anim_event>(includeInactive: true);
        return Component.Alive(driver) ? driver.quoteStartAfter : 2;
    }

    static void SetAll(Text[] widgets, string value)
    {
        foreach (var w in widgets) if (Component.Alive(w)) w.text = value;
    }
}
