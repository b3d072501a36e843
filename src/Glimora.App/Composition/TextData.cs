using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glimora.App;

/// <summary>
/// The theme text record: the messages shown by the theme (entry 0 is also the name), the day of the
/// month and the month name. It travels as compact JSON, <c>{"date":…,"month":…,"messages":[…]}</c>,
/// between the app state, the host's text editor and the recording scene.
/// </summary>
[Serializable]
public class TextData
{
    public string date;
    public string month;
    public string[] messages;

    /// <summary>The text form: exactly the members date, month, messages, in that order, without whitespace.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, TextDataJson.Compact.TextData);

    /// <summary>Reads the text form; null when <paramref name="json"/> is not a record (the reason in <paramref name="error"/>).</summary>
    public static TextData FromJson(string json, out string error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the record text is empty";
            return null;
        }
        try
        {
            var record = JsonSerializer.Deserialize(json, TextDataJson.Compact.TextData);
            if (record == null) error = "the record text is null";
            return record;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}

// Readable text for every script: the host's editor reads it as JSON, never as HTML.
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(TextData))]
internal partial class TextDataJson : JsonSerializerContext
{
    public static readonly TextDataJson Compact = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
