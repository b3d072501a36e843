/*
 * Rebuilds the state's data from its edited-text JSON, and writes date, month and messages into
 * the live card's text fields.
 */
using Glimora.Engine;

namespace Glimora.App;

public partial class RecordVideo
{
    partial void KeepRecord(StackManager state)
    {
        // A null parse result leaves the present data in place.
        var record = TextData.FromJson(state.EditedTextResponce, out _);
        if (record != null) state.data = record;
    }

    partial void ApplyToCard(string date, string month, string[] messages)
    {
        var c = CardImageLoop.instance;
        if (!Alive(c)) { Log.Warning("RecordVideo: the card theme has no CardImageLoop; texts not applied"); return; }
        // Pairs by index up to the shorter array: with three fields and two messages, the third
        // field is left untouched.
        for (int i = 0; i < (c.YourName_BDay?.Length ?? 0) && i < messages.Length; i++) Set(c.YourName_BDay[i], messages[i]);
        foreach (var t in c.Date_Bday ?? Array.Empty<Text>()) Set(t, date);
        foreach (var t in c.Month_Bday ?? Array.Empty<Text>()) Set(t, month);
    }
}
