/*
 * Builds a complete playable theme in memory from JSON texts, drawn pictures and a generated tone,
 * so tests need no asset files. Files ties the parts together: it gives each text and picture the
 * path under which the JSON refers to it. LoadTemplate hands those files to the loader directly,
 * while Bundle packs the same files with a manifest for tests that go through the theme server.
 * The links between the texts are plain strings, so a renamed object or file has to be changed in
 * the template, the clips and Files alike. Nothing is cached, and a call to Files draws and
 * encodes the pictures anew.
 */
using System.Text;
using Glimora.Engine;
using SkiaSharp;

namespace Glimora.App.Tests;

/// <summary>
/// A small video theme made by the tests: three photo slots (the first with a reflection two levels deep
/// and one object three levels deep that must keep its picture), a frame beside slot 1, a background, a fade
/// layer, duplicates, a group that repeats its first image, message/name/date/month widgets, and the
/// Intro/Show/Fade/Finish controller whose Show loop calls CheckImageCount once per slot.
/// </summary>
public static class TestTheme
{
    /// <summary>
    /// Default key of the bundle's manifest, and the name a test asks for when it fetches the
    /// theme. The template text repeats it as a literal, so both must change together.
    /// </summary>
    public const string Name = "TestTheme";
    /// <summary>
    /// Matches the three VideoImg entries in Template and the three CheckImageCount events in Show.
    /// Both are written out by hand, so another slot count means editing those texts as well as
    /// this number.
    /// </summary>
    public const int Slots = 3;

    /// <summary>
    /// References are paths of object names from the root, with "." for the root itself, and the
    /// clips address their curves the same way. The order of VideoImg is the slot order that tests
    /// compare with the order of the photos. Slot2 and Slot3 start at scale 0 because Show opens
    /// them only at 1.0 and 2.0; otherwise they would cover Slot1, which has the same position and
    /// size. Sample pictures mark the images that belong to a slot, while frame.png marks objects
    /// such as Deep that do not.
    /// </summary>
    public const string Template = """
    {
      "name": "TestTheme",
      "rect": { "stretch": true },
      "components": [
        { "type": "Animator", "controller": "anim/main.controller.json" },
        {
          "type": "VideoImageLoop",
          "VideoImg": [
            { "ref": "Slots/Slot1", "component": "Image" },
            { "ref": "Slots/Slot2", "component": "Image" },
            { "ref": "Slots/Slot3", "component": "Image" }
          ],
          "MainpreviewAnim": { "ref": ".", "component": "Animator" },
          "bgImage": { "ref": "Background", "component": "Image" },
          "fadeImg": { "ref": "FadeLayer/Holder/Fade", "component": "Image" },
          "YourName_BDay_video": [
            { "ref": "Texts/Greeting", "component": "Text" },
            { "ref": "Texts/Name", "component": "Text" },
            { "ref": "Texts/QuoteA", "component": "Text" },
            { "ref": "Texts/QuoteB", "component": "Text" }
          ],
          "Name_BDay_video": [ { "ref": "Texts/Signature", "component": "Text" } ],
          "Date_Bday_video": [ { "ref": "Texts/Day", "component": "Text" } ],
          "Month_Bday_video": [ { "ref": "Texts/Month", "component": "Text" } ],
          "quates": [ "", "Every year with you is a gift", "Make a wish!" ],
          "duplicateVideoImg": [ { "ref": "Dup/Holder/Copy", "component": "Image" } ],
          "multipleVideoImg": [
            { "Img": [ { "ref": "Group/A", "component": "Image" }, { "ref": "Group/B", "component": "Image" }, { "ref": "Group/C", "component": "Image" } ] },
            { "Img": [ { "ref": "Single/Only", "component": "Image" } ] }
          ]
        }
      ],
      "children": [
        { "name": "Background", "rect": { "stretch": true },
          "components": [ { "type": "Image", "sprite": "img/bg.png", "color": "#323232FF" } ] },
        { "name": "Slots", "rect": { "stretch": true }, "children": [
          { "name": "Slot1", "rect": { "anchoredPosition": [0, 160], "sizeDelta": [480, 480] },
            "components": [ { "type": "Image", "sprite": "img/sample1.png" } ],
            "children": [
              { "name": "Reflection", "rect": { "anchoredPosition": [0, -500], "sizeDelta": [480, 480], "scale": [1, -0.3] },
                "components": [ { "type": "Image", "sprite": "img/sample1.png", "color": "#FFFFFF40" } ],
                "children": [
                  { "name": "Glow", "components": [ { "type": "Image", "sprite": "img/sample1.png" } ],
                    "children": [ { "name": "Deep", "components": [ { "type": "Image", "sprite": "img/frame.png" } ] } ] }
                ] }
            ] },
          { "name": "Slot1Frame", "rect": { "anchoredPosition": [0, 160], "sizeDelta": [520, 520] },
            "components": [ { "type": "Image", "sprite": "img/frame.png" } ] },
          { "name": "Slot2", "rect": { "anchoredPosition": [0, 160], "sizeDelta": [480, 480], "scale": [0, 0] },
            "components": [ { "type": "Image", "sprite": "img/sample2.png" } ] },
          { "name": "Slot3", "rect": { "anchoredPosition": [0, 160], "sizeDelta": [480, 480], "scale": [0, 0] },
            "components": [ { "type": "Image", "sprite": "img/sample3.png" } ] }
        ] },
        { "name": "Dup", "active": false, "children": [ { "name": "Holder", "children": [
          { "name": "Copy", "rect": { "sizeDelta": [120, 120] }, "components": [ { "type": "Image" } ] } ] } ] },
        { "name": "Group", "children": [
          { "name": "A", "components": [ { "type": "Image", "sprite": "img/sample2.png" } ] },
          { "name": "B", "components": [ { "type": "Image", "sprite": "img/frame.png" } ] },
          { "name": "C", "components": [ { "type": "Image" } ] } ] },
        { "name": "Single", "children": [ { "name": "Only", "components": [ { "type": "Image", "sprite": "img/frame.png" } ] } ] },
        { "name": "FadeLayer", "active": false, "rect": { "stretch": true }, "children": [ { "name": "Holder", "children": [
          { "name": "Fade", "rect": { "sizeDelta": [480, 480] }, "components": [ { "type": "Image" } ] } ] } ] },
        { "name": "Texts", "rect": { "stretch": true }, "children": [
          { "name": "Greeting", "rect": { "anchoredPosition": [0, 540], "sizeDelta": [680, 110] },
            "components": [ { "type": "Text", "text": "Happy Birthday", "size": 72, "color": "#FFE9A8FF", "alignment": "Center" } ] },
          { "name": "Name", "rect": { "anchoredPosition": [0, -260], "sizeDelta": [680, 90] },
            "components": [ { "type": "Text", "text": "Anna", "size": 60, "alignment": "Center" } ] },
          { "name": "QuoteA", "rect": { "anchoredPosition": [0, -360], "sizeDelta": [640, 70] },
            "components": [ { "type": "Text", "text": "", "size": 36, "alignment": "Center" } ] },
          { "name": "QuoteB", "rect": { "anchoredPosition": [0, -360], "sizeDelta": [640, 70] },
            "components": [ { "type": "Text", "text": "", "size": 36, "alignment": "Center" } ] },
          { "name": "Signature", "rect": { "anchoredPosition": [0, -460], "sizeDelta": [640, 60] },
            "components": [ { "type": "Text", "text": "Anna", "size": 34, "alignment": "Center" } ] },
          { "name": "Day", "rect": { "anchoredPosition": [-60, -540], "sizeDelta": [120, 60] },
            "components": [ { "type": "Text", "text": "18", "size": 40, "alignment": "Right" } ] },
          { "name": "Month", "rect": { "anchoredPosition": [90, -540], "sizeDelta": [240, 60] },
            "components": [ { "type": "Text", "text": "May", "size": 40, "alignment": "Left" } ] }
        ] }
      ]
    }
    """;

    /// <summary>
    /// Intro passes to Show by exit time alone, without a condition. Show loops until isFade or
    /// isFinish becomes true, which picks the ending. Fade and Finish have no transition out, so
    /// each is a last state and reports its end through the _End event in its clip. The clip paths
    /// must be keys in Files.
    /// </summary>
    public const string Controller = """
    {
      "parameters": { "isLoop": false, "isFade": false, "isFinish": false },
      "defaultState": "Intro",
      "states": {
        "Intro":  { "clip": "anim/intro.clip.json" },
        "Show":   { "clip": "anim/show.clip.json", "loop": true },
        "Fade":   { "clip": "anim/fade.clip.json" },
        "Finish": { "clip": "anim/finish.clip.json" }
      },
      "transitions": [
        { "from": "Intro", "to": "Show", "exitTime": 1.0 },
        { "from": "Show", "to": "Fade", "conditions": { "isFade": true } },
        { "from": "Show", "to": "Finish", "conditions": { "isFinish": true } }
      ]
    }
    """;

    /// <summary>
    /// The greeting slides down from y 700 to 540, which is the resting position the template gives
    /// it, so nothing jumps when Show takes over. The falseValue event fires at time 0, before the
    /// first loop of Show.
    /// </summary>
    public const string Intro = """
    { "length": 0.5,
      "curves": [ { "path": "Texts/Greeting", "property": "anchoredPosition", "keys": [ [0.0, [0, 700], "smooth"], [0.5, [0, 540], "smooth"] ] } ],
      "events": [ { "time": 0.0, "function": "falseValue" } ] }
    """;

    // Each slot comes in, stays, and leaves; CheckImageCount fires when it has left. Slot 1 waits a tenth
    // of a second after the loop wraps, so a page turned at the end of a cycle is never seen changing.
    public const string Show = """
    { "length": 3.0,
      "curves": [
        { "path": "Slots/Slot1", "property": "scale", "keys": [ [0.0, [0, 0]], [0.1, [0, 0], "smooth"], [0.4, [1, 1], "smooth"], [0.8, [1, 1]], [1.0, [0, 0]] ] },
        { "path": "Slots/Slot1Frame", "property": "scale", "keys": [ [0.0, [0, 0]], [0.1, [0, 0], "smooth"], [0.4, [1, 1], "smooth"], [0.8, [1, 1]], [1.0, [0, 0]] ] },
        { "path": "Slots/Slot2", "property": "scale", "keys": [ [1.0, [0, 0], "smooth"], [1.3, [1, 1], "smooth"], [1.8, [1, 1]], [2.0, [0, 0]] ] },
        { "path": "Slots/Slot3", "property": "scale", "keys": [ [2.0, [0, 0], "smooth"], [2.3, [1, 1], "smooth"], [2.8, [1, 1]], [3.0, [0, 0]] ] }
      ],
      "events": [
        { "time": 0.0, "function": "BGChange" },
        { "time": 1.0, "function": "CheckImageCount" },
        { "time": 1.5, "function": "ChangeQuote" },
        { "time": 2.0, "function": "CheckImageCount" },
        { "time": 3.0, "function": "CheckImageCount" }
      ] }
    """;

    /// <summary>
    /// FadeLayer is inactive in the template, so the first curve has to switch it on before the
    /// alpha curve can be seen. Alpha then runs from 1 to 0 over the whole second, and _End fires
    /// at 1.0, when the picture has fully faded.
    /// </summary>
    public const string Fade = """
    { "length": 1.0,
      "curves": [
        { "path": "FadeLayer", "property": "active", "keys": [ [0.0, true] ] },
        { "path": "FadeLayer/Holder/Fade", "property": "Image.color.a", "keys": [ [0.0, 1], [1.0, 0, "smooth"] ] }
      ],
      "events": [ { "time": 1.0, "function": "_End" } ] }
    """;

    /// <summary>
    /// Shrinks the whole text group to 0.8 of its size; the scale keys are single numbers here,
    /// where Show writes pairs. As in Fade, _End sits exactly at the clip's length, so it comes
    /// after the last key is reached.
    /// </summary>
    public const string Finish = """
    { "length": 1.0,
      "curves": [ { "path": "Texts", "property": "scale", "keys": [ [0.0, 1], [1.0, 0.8] ] } ],
      "events": [ { "time": 1.0, "function": "_End" } ] }
    """;

    /// <summary>A PNG (or JPEG) of one colour.</summary>
    public static byte[] Picture(int w, int h, SKColor color, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        // The white mark drawn below covers an eighth of each side in the top left corner, and at
        // least one pixel: 48 by 48 gives a 6 by 6 mark, and 4 by 4 gives 1 by 1. The middle keeps
        // the plain colour, which tests that sample the centre of a slot depend on.
        using var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        bmp.Erase(color);
        // a corner mark so orientation and copies can be told apart
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White })
            canvas.DrawRect(0, 0, Math.Max(1, w / 8), Math.Max(1, h / 8), paint);
        // The quality of 90 matters for JPEG only, as PNG is lossless. A JPEG's colours can come
        // back slightly changed, so compare them with a tolerance.
        using var data = bmp.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>The template's files (template, controller, clips, pictures) by path inside the bundle.</summary>
    public static Dictionary<string, byte[]> Files() => new()
    {
        ["theme.json"] = Encoding.UTF8.GetBytes(Template),
        ["anim/main.controller.json"] = Encoding.UTF8.GetBytes(Controller),
        ["anim/intro.clip.json"] = Encoding.UTF8.GetBytes(Intro),
        ["anim/show.clip.json"] = Encoding.UTF8.GetBytes(Show),
        ["anim/fade.clip.json"] = Encoding.UTF8.GetBytes(Fade),
        ["anim/finish.clip.json"] = Encoding.UTF8.GetBytes(Finish),
        ["img/bg.png"] = Picture(72, 128, new SKColor(40, 30, 90)),
        ["img/sample1.png"] = Picture(48, 48, new SKColor(200, 40, 40)),
        ["img/sample2.png"] = Picture(48, 48, new SKColor(40, 200, 40)),
        ["img/sample3.png"] = Picture(48, 48, new SKColor(40, 40, 200)),
        ["img/frame.png"] = Picture(52, 52, new SKColor(230, 190, 60)),
    };

    /// <summary>The template loaded straight from memory (no bundle).</summary>
    public static SceneObject LoadTemplate()
    {
        // The source must hold the files before the load, because the template names its
        // controller and sprites by path. The last argument of the load is the template's own key
        // in Files.
        var source = new MemoryAssetSource("test-theme");
        foreach (var (path, data) in Files()) source.Add(path, data);
        return TemplateLoader.LoadTemplate(Template, source, "theme.json");
    }

    /// <summary>The theme as a bundle: the template under <see cref="Name"/>.</summary>
    public static byte[] Bundle(string objectName = Name)
    {
        var manifest = new BundleManifest();
        // Only the manifest key follows objectName; the template's own "name" stays TestTheme.
        // Bundle("SomethingElse") therefore gives a valid bundle in which a lookup of TestTheme
        // finds nothing, which is how the missing-template case is made.
        manifest.Objects[objectName] = "theme.json";
        return BundleWriter.Write(manifest, Files());
    }

    /// <summary>A short mono WAV tone (ffmpeg decodes it like any music file).</summary>
    public static byte[] Wav(double seconds = 1.0, int rate = 22050)
    {
        // Number of samples, with a fraction cut off: 1.0 second at 22050 gives 22050, and 0
        // seconds gives a header with no sound after it.
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as bare bytes, whereas a string would get a length prefix and
        // spoil the header. The size counts what follows the first 8 bytes: 4 for WAVE, 24 for the
        // format chunk, 8 for the data chunk's header, and two bytes a sample. One second at 22050
        // gives 36 + 44100 = 44136.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // Format chunk of 16 bytes: PCM, one channel, rate, bytes per second, bytes per sample
        // frame, bits per sample. The casts to short are needed, since an int would write four
        // bytes and shift each field after it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // A 440 Hz sine with a peak of 8000, about a quarter of the 16-bit range, so the cast
        // cannot overflow and the tone is still well above the level a test for silence looks for.
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000));
        // Flushed before the copy so that the array holds all that was written; ToArray returns
        // its own copy, which outlives the stream.
        w.Flush();
        return ms.ToArray();
    }
}
