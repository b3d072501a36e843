/*
 * Builds small trees of text widgets so a test can run code that fills or reads a theme's texts
 * without loading a bundle. A factory hangs a new root under the given parent, adds the component
 * for that kind of theme and hands it arrays of new widgets. The same array instances stay on the
 * returned object, so a test sees whatever is written into the widgets through the component.
 */
using Glimora.App;
using Glimora.Engine;

namespace Glimora.App.Tests.Dialogs;

/// <summary>A video theme made in code with just the text widgets a test asks for, placed under a parent.</summary>
public sealed class TextTheme
{
    /// <summary>
    /// Place sets Slots and leaves Card null; PlaceCard does the reverse.
    /// </summary>
    public VideoImageLoop Slots;
    public CardImageLoop Card;
    public Text[] Messages, Names, Dates, Months;

    /// <summary>A card theme's texts: messages, dates and months on its <see cref="CardImageLoop"/> (a card has no name widgets).</summary>
    public static TextTheme PlaceCard(SceneObject parent, string[] messages = null, string[] dates = null, string[] months = null)
    {
        var root = new SceneObject("TextCard");
        root.SetParent(parent, false);
        var t = new TextTheme { Card = root.AddComponent<CardImageLoop>(), Names = Array.Empty<Text>() };
        t.Messages = t.Card.YourName_BDay = Widgets(root, "Message", messages);
        t.Dates = t.Card.Date_Bday = Widgets(root, "Date", dates);
        t.Months = t.Card.Month_Bday = Widgets(root, "Month", months);
        return t;
    }

    public static TextTheme Place(SceneObject parent, string[] messages = null, string[] names = null, string[] dates = null, string[] months = null)
    {
        var root = new SceneObject("TextTheme");
        root.SetParent(parent, false);
        var t = new TextTheme { Slots = root.AddComponent<VideoImageLoop>() };
        t.Messages = t.Slots.YourName_BDay_video = Widgets(root, "Message", messages);
        t.Names = t.Slots.Name_BDay_video = Widgets(root, "Name", names);
        t.Dates = t.Slots.Date_Bday_video = Widgets(root, "Date", dates);
        t.Months = t.Slots.Month_Bday_video = Widgets(root, "Month", months);
        return t;
    }

    /// <summary>
    /// Null texts give an empty array, never null. Objects are named by prefix and index, so two
    /// messages become Message0 and Message1.
    /// </summary>
    static Text[] Widgets(SceneObject root, string prefix, string[] texts) =>
        (texts ?? Array.Empty<string>()).Select((s, i) =>
        {
            var o = new SceneObject(prefix + i);
            o.SetParent(root, false);
            var w = o.AddComponent<Text>();
            w.text = s;
            return w;
        }).ToArray();

    public static string[] Of(IEnumerable<Text> widgets) => widgets.Select(w => w.text).ToArray();
}
