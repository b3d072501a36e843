using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimora.Engine;

namespace Glimora.Host;

/// <summary>The theme's texts as the editor holds them: the date, the month and the messages.</summary>
public sealed class ThemeTexts
{
    public string Date = "", Month = "";
    public List<string> Messages = new();

    /// <summary>
    /// Reads the record text {"date","month","messages":[…]}. Numbers are taken as their digits; a record
    /// that does not parse gives an empty one and the reason.
    /// </summary>
    public static ThemeTexts Parse(string? json, out string? error)
    {
        error = null;
        var t = new ThemeTexts();
        if (string.IsNullOrWhiteSpace(json)) { error = "no texts were given"; return t; }
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o) { error = "the texts are not a record"; return t; }
            t.Date = TextOf(o["date"]);
            t.Month = TextOf(o["month"]);
            if (o["messages"] is JsonArray a) foreach (var m in a) t.Messages.Add(TextOf(m));
        }
        catch (JsonException e) { error = "the texts could not be read: " + e.Message; }
        return t;
    }

    static string TextOf(JsonNode? n) => n is JsonValue v
        ? v.GetValueKind() switch { JsonValueKind.String => v.GetValue<string>(), JsonValueKind.Number => v.ToJsonString(), _ => "" }
        : "";

    /// <summary>The compact text form, members in the order date, month, messages.</summary>
    public string ToJson()
    {
        var o = new JsonObject
        {
            ["date"] = Date ?? "",
            ["month"] = Month ?? "",
            ["messages"] = new JsonArray(Messages.Select(m => (JsonNode)JsonValue.Create(m ?? "")).ToArray()),
        };
        return o.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false });
    }
}

/// <summary>
/// The text editor: one field per message, the date and the month (those the theme shows), typed into
/// with the keyboard (any script), a paste button, "Done" sends the record back with every message it came with.
/// </summary>
public sealed class TextEditorScreen : HostScreen
{
    readonly List<TextField> messageFields = new();
    TextField? date, month;
    SceneObject list;
    ScrollRect scroll;

    public ThemeTexts Texts { get; private set; } = new();
    public IReadOnlyList<TextField> MessageFields => messageFields;
    public TextField? DateField => date;
    public TextField? MonthField => month;

    public TextEditorScreen(HostLayer layer) : base("EditText", layer) => Create();

    [MemberNotNull(nameof(list), nameof(scroll))]
    void Create()
    {
        HostUi.Header(Root, "Edit texts", Back, out _);
        list = HostUi.ScrollList(Root, "Fields", 0, 30, 680, 920, out scroll, spacing: 8);
        var bottom = HostUi.Node("Bottom", Root).At(0, 90, 720, 180, 0.5f, 0f);
        HostUi.Box(bottom, Color.White).Shadow = 10;
        HostUi.MakeButton(bottom, "Paste", "Paste", -200, 0, 220, 90, HostUi.Mist, HostUi.Plum, Paste, 30);
        HostUi.MakeButton(bottom, "Done", "Done", 140, 0, 320, 96, HostUi.Rose, Color.White, Done, 34);
    }

    public void Begin(string json)
    {
        Texts = ThemeTexts.Parse(json, out var error);
        if (error != null)
        {
            Log.Warning("host: text editor: " + error);
            Host.ShowToast("The theme's texts could not be read; you can type new ones.");
        }
        foreach (var c in list.Children.ToArray()) World.Destroy(c);
        messageFields.Clear();
        for (int i = 0; i < Texts.Messages.Count; i++)
        {
            Caption($"Message {i + 1}");
            messageFields.Add(Field("Message " + (i + 1), Texts.Messages[i], i == 0 ? "Type a name" : "Type a message"));
        }
        if (Texts.Messages.Count == 0) Caption("This theme shows no messages.");
        // A theme without a day or month widget sends "0" for it: no field that would change nothing.
        date = month = null;
        if (Texts.Date != NoWidget)
        {
            Caption("Day of the month");
            date = Field("Date", Texts.Date, "e.g. 18");
            date.MaxLength = 12;
        }
        if (Texts.Month != NoWidget)
        {
            Caption("Month");
            month = Field("Month", Texts.Month, "e.g. June");
            month.MaxLength = 24;
        }
        // A new record starts at the top of the list, whatever the last one was scrolled to.
        scroll.StopMovement();
        if (scroll.Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        AllFields().FirstOrDefault()?.Focus();
    }

    /// <summary>Scrolls the list just so far that the whole of <paramref name="f"/>'s row is in sight.</summary>
    void BringIntoSight(TextField f)
    {
        if (f.Object.Parent is not { } fieldRow || scroll.Viewport is not { } viewport || scroll.Content is not { } content) return;
        var view = viewport.GetWorldCorners();
        var row = fieldRow.Rect.GetWorldCorners();
        float viewTop = view.Max(p => p.Y), viewBottom = view.Min(p => p.Y);
        float rowTop = row.Max(p => p.Y), rowBottom = row.Min(p => p.Y);
        // World units, y up: a row below the list moves the content up, one above moves it down.
        float shift = rowBottom < viewBottom ? viewBottom - rowBottom : rowTop > viewTop ? viewTop - rowTop : 0;
        if (shift == 0) return;
        float scale = Vector2.TransformNormal(Vector2.UnitY, viewport.WorldMatrix).Length();
        if (scale <= 0) return;
        scroll.StopMovement();
        content.AnchoredPosition += new Vector2(0, shift / scale);
    }

    void Caption(string text)
    {
        var o = HostUi.Node("Caption", list).At(0, 0, 640, 54);
        HostUi.Label(o, text, 26, HostUi.Muted, HostUi.BodyFont, TextAnchor.LowerLeft, FontStyle.Bold);
    }

    TextField Field(string name, string value, string placeholder)
    {
        var row = HostUi.Node(name, list).At(0, 0, 640, 96);
        var f = TextField.Create(row, "Field", 0, 0, 640, 90, value, placeholder);
        f.Submitted = NextField;
        return f;
    }

    /// <summary>What the app sends for the day or the month of a theme that shows none.</summary>
    public const string NoWidget = "0";

    IEnumerable<TextField> AllFields() => messageFields.Append(date).Append(month).OfType<TextField>();

    void NextField(TextField f)
    {
        var all = AllFields().ToList();
        int i = all.IndexOf(f);
        if (i >= 0 && i + 1 < all.Count)
        {
            all[i + 1].Focus();
            BringIntoSight(all[i + 1]);
        }
        else TextField.Unfocus();
    }

    void Paste()
    {
        var text = AppClipboard.GetText();
        var f = TextField.Focused ?? AllFields().FirstOrDefault();
        if (string.IsNullOrEmpty(text)) { Host.ShowToast("The clipboard is empty."); return; }
        if (f == null) return;
        f.Focus();
        f.Insert(text);
    }

    /// <summary>The record as edited now (the number of messages is the number received).</summary>
    public ThemeTexts Edited()
    {
        var t = new ThemeTexts { Date = date?.Value.Trim() ?? Texts.Date, Month = month?.Value.Trim() ?? Texts.Month };
        t.Messages = messageFields.Select(f => f.Value).ToList();
        return t;
    }

    void Done()
    {
        TextField.Unfocus();
        Host.TextsEdited(Edited().ToJson());
    }

    public override void Back()
    {
        TextField.Unfocus();
        Host.Resume();
    }

    public override void Hidden() => TextField.Unfocus();
}
