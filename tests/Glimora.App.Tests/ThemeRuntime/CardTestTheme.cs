/*
 * Builds a small card theme in memory, so that tests can place a card without any asset on disk.
 * Template writes the object tree as JSON for a given number of slots, and Files gathers it with
 * the controller, the clip and two drawn pictures under the paths by which they refer to each
 * other. From there LoadTemplate makes a scene object ready to instantiate, and Bundle packs the
 * same files behind a manifest. The parts are tied together by path and object names, so a rename
 * in one must be repeated in the others.
 */
using System.Text;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.App.Tests;

/// <summary>
/// The card variant of the test theme (theme kind "3D"): L photo slots, each with an image one level and
/// one two levels below it (they show the slot's photo) and a frame beside it (it keeps its picture); the
/// card's main animator opens the card and its last key frame calls stopCaptur; the anniversary texts
/// are mirrored by SetAnniVersaryCardText.
/// </summary>
public static class CardTestTheme
{
    /// <summary>
    /// Used both as the name of the root object and as the default key of the card in a bundle.
    /// </summary>
    public const string Name = "TestCard";
    /// <summary>
    /// Equals the length and the event time written as 2.0 in the Open clip. That text doesn't use
    /// this constant, so change them together.
    /// </summary>
    public const float Length = 2.0f;

    /// <summary>
    /// In these raw strings a single brace is plain JSON and only double braces insert a value.
    /// </summary>
    public static string Template(int slots)
    {
        // The order of these references decides which photo a slot gets: Slot1 is the first entry
        // and so takes photo 0.
        var refs = string.Join(",", Enumerable.Range(1, slots).Select(i => $$"""{ "ref": "Card/Slot{{i}}", "component": "Image" }"""));
        // Slots go down the card in steps of 120: Slot1 is centred at y = 180, Slot2 at 60, Slot5
        // at -300. With a height of 100 that leaves 20 between slots, and 10 between the frames of
        // height 110. Shine and Glint are nested in the slot, while the frame is its sibling, and
        // this difference is what decides which images receive the photo.
        var children = string.Join(",", Enumerable.Range(1, slots).Select(i => $$"""
            { "name": "Slot{{i}}", "rect": { "anchoredPosition": [0, {{300 - 120 * i}}], "sizeDelta": [200, 100] },
              "components": [ { "type": "Image", "sprite": "img/sample.png" } ],
              "children": [ { "name": "Shine", "components": [ { "type": "Image", "sprite": "img/sample.png" } ],
                              "children": [ { "name": "Glint", "components": [ { "type": "Image", "sprite": "img/sample.png" } ] } ] } ] },
            { "name": "Slot{{i}}Frame", "rect": { "anchoredPosition": [0, {{300 - 120 * i}}], "sizeDelta": [210, 110] },
              "components": [ { "type": "Image", "sprite": "img/frame.png" } ] }
            """));
        // References are paths from the root, with "." for the root itself. Each anniversary pair
        // joins a text under Texts with the one of the same name under Inside; the inner ones
        // start empty, so any words found there were copied by the component.
        return $$"""
        {
          "name": "{{Name}}",
          "rect": { "stretch": true },
          "components": [
            { "type": "Animator", "controller": "anim/card.controller.json" },
            { "type": "CardImageLoop",
              "CardImgs": [ {{refs}} ],
              "MainCardAnim": { "ref": ".", "component": "Animator" },
              "YourName_BDay": [ { "ref": "Texts/Message", "component": "Text" } ],
              "Date_Bday": [ { "ref": "Texts/Day", "component": "Text" } ],
              "Month_Bday": [ { "ref": "Texts/Month", "component": "Text" } ] },
            { "type": "SetAnniVersaryCardText",
              "happyAnni": { "ref": "Texts/Message", "component": "Text" }, "happyAnni2": { "ref": "Inside/Message", "component": "Text" },
              "date": { "ref": "Texts/Day", "component": "Text" }, "date1": { "ref": "Inside/Day", "component": "Text" },
              "jornystarted": { "ref": "Texts/Since", "component": "Text" }, "jornystarted2": { "ref": "Inside/Since", "component": "Text" },
              "month": { "ref": "Texts/Month", "component": "Text" }, "month1": { "ref": "Inside/Month", "component": "Text" },
              "bride": { "ref": "Texts/Bride", "component": "Text" }, "bride1": { "ref": "Inside/Bride", "component": "Text" },
              "groom": { "ref": "Texts/Groom", "component": "Text" }, "groom1": { "ref": "Inside/Groom", "component": "Text" } }
          ],
          "children": [
            { "name": "Card", "rect": { "stretch": true }, "children": [ {{children}} ] },
            { "name": "Texts", "children": [
              { "name": "Message", "components": [ { "type": "Text", "text": "Happy Anniversary" } ] },
              { "name": "Day", "components": [ { "type": "Text", "text": "12" } ] },
              { "name": "Since", "components": [ { "type": "Text", "text": "Since 2010" } ] },
              { "name": "Month", "components": [ { "type": "Text", "text": "June" } ] },
              { "name": "Bride", "components": [ { "type": "Text", "text": "Mia" } ] },
              { "name": "Groom", "components": [ { "type": "Text", "text": "Leo" } ] } ] },
            { "name": "Inside", "children": [
              { "name": "Message", "components": [ { "type": "Text", "text": "" } ] },
              { "name": "Day", "components": [ { "type": "Text", "text": "" } ] },
              { "name": "Since", "components": [ { "type": "Text", "text": "" } ] },
              { "name": "Month", "components": [ { "type": "Text", "text": "" } ] },
              { "name": "Bride", "components": [ { "type": "Text", "text": "" } ] },
              { "name": "Groom", "components": [ { "type": "Text", "text": "" } ] } ] }
          ]
        }
        """;
    }

    /// <summary>
    /// Closed has no clip of its own, so nothing turns the card further once Open has been left.
    /// </summary>
    public const string Controller = """
    { "parameters": { "isLoop": false },
      "states": { "Open": { "clip": "anim/open.clip.json" }, "Closed": {} },
      "transitions": [ { "from": "Open", "to": "Closed", "exitTime": 1.0 } ] }
    """;

    /// <summary>
    /// The curve turns the object named "Card" from 0 to 90, rising all the way, which lets tests
    /// tell from the angle whether the animation ran. The event shares its time with the last key,
    /// so stopCaptur comes at the very end.
    /// </summary>
    public const string Open = """
    { "length": 2.0,
      "curves": [ { "path": "Card", "property": "rotation", "keys": [ [0.0, 0], [2.0, 90] ] } ],
      "events": [ { "time": 2.0, "function": "stopCaptur" } ] }
    """;

    /// <summary>
    /// The keys must match the paths written in the JSON texts exactly. The picture file names
    /// matter too: tests look for sprites called "sample" and "frame". The two pictures differ in
    /// size and colour, and the dictionary is built anew on each call.
    /// </summary>
    public static Dictionary<string, byte[]> Files(int slots) => new()
    {
        ["card.json"] = Encoding.UTF8.GetBytes(Template(slots)),
        ["anim/card.controller.json"] = Encoding.UTF8.GetBytes(Controller),
        ["anim/open.clip.json"] = Encoding.UTF8.GetBytes(Open),
        ["img/sample.png"] = TestTheme.Picture(40, 20, new SKColor(180, 120, 40)),
        ["img/frame.png"] = TestTheme.Picture(42, 22, new SKColor(230, 190, 60)),
    };

    /// <summary>
    /// The slot count must be the same for the files and for the template text, hence the one
    /// argument passed to both.
    /// </summary>
    public static SceneObject LoadTemplate(int slots)
    {
        var source = new MemoryAssetSource("test-card");
        foreach (var (path, data) in Files(slots)) source.Add(path, data);
        // The JSON is handed over directly, and "card.json" names the place it has in the source.
        return TemplateLoader.LoadTemplate(Template(slots), source, "card.json");
    }

    /// <summary>The card as a bundle: the template under <see cref="Name"/>.</summary>
    public static byte[] Bundle(int slots, string objectName = Name)
    {
        var manifest = new BundleManifest();
        // Only the manifest key follows objectName. The root object inside the template is still
        // called TestCard, so a bundle can be made whose key differs from the object's own name.
        manifest.Objects[objectName] = "card.json";
        return BundleWriter.Write(manifest, Files(slots));
    }
}
