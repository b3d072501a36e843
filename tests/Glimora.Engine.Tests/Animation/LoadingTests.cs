/*
 * Checks that controllers and clips load from JSON, play as written and report mistakes clearly.
 * One group reads an example template from disk; the other uses Bundle, an in-memory set of files
 * that tests load, play or deliberately damage. Templates go through TemplateLoader and are then
 * instantiated, stepped and inspected, while the last test reaches the same files through
 * Resources. Many expected values follow from the JSON in Bundle, so editing its text means
 * revisiting them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Animation;

public class LoadingTests : EngineTest
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the examples are read from the source
    /// tree beside it and not from the build output. That path must exist where the tests run.
    /// </summary>
    static string ExamplesDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here), "Examples");

    // The sketch template with only its animator kept (the widgets and theme components live elsewhere).
    static SceneObject LoadSketch()
    {
        var dir = ExamplesDir();
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "theme.json")));
        Strip(doc);
        return TemplateLoader.LoadTemplate(doc.ToJsonString(), new FolderAssetSource(dir), "theme.json");

        // Recurses through the children and removes components in place. Walking the array
        // backwards keeps each removal from shifting entries not yet visited. An entry without a
        // type is removed too, since null differs from "Animator".
        static void Strip(JsonNode n)
        {
            if (n is not JsonObject o) return;
            if (o["components"] is JsonArray comps)
                for (int i = comps.Count - 1; i >= 0; i--)
                    if (comps[i]?["type"]?.ToString() != "Animator") comps.RemoveAt(i);
            if (o["children"] is JsonArray kids) foreach (var k in kids) Strip(k);
        }
    }

    [Fact]
    public void The_sketch_controller_and_loop_clip_load_as_written()
    {
        var root = LoadSketch();
        var ctl = root.GetComponent<Animator>().Controller;
        Assert.Equal(new[] { "Intro", "Show", "Fade", "Finish" }, ctl.States.Select(s => s.Name));
        Assert.Equal("Intro", ctl.DefaultState);
        Assert.Equal(new[] { "isLoop", "isFade", "isFinish" }, ctl.Parameters.Select(p => p.Name));
        Assert.All(ctl.Parameters, p => Assert.Equal(ParameterType.Bool, p.Type));
        var show = ctl.FindState("Show");
        Assert.True(show.Loops);
        Assert.Equal(7.5f, show.Clip.Length);
        Assert.Equal(5, show.Clip.Curves.Count);
        Assert.Equal(new[] { "BGChange", "CheckImageCount", "ChangeQuote", "CheckImageCount", "CheckImageCount" },
            show.Clip.Events.Select(e => e.Operation));
        Assert.Equal(new float?[] { 1f }, ctl.FindState("Intro").Transitions.Select(t => t.ExitTime));
        // Without an exit time the switch to Fade waits only for its condition and can happen
        // anywhere in Show.
        Assert.Null(show.Transitions.Single(t => t.To == "Fade").ExitTime);
    }

    [Fact]
    public void The_sketch_plays_intro_show_loops_and_fades_out_on_isFade()
    {
        var template = LoadSketch();
        var theme = World.Instantiate(template);
        var an = theme.GetComponent<Animator>();
        // Added to the copy before the first step, because the intro's event at 0 fires in that
        // step.
        var rec = theme.AddComponent<EventRecorder>();
        int checks = 0;
        // The counter rises only for CheckImageCount, because && skips the increment for other
        // calls. Each pass of Show brings three, so the fourth belongs to the second pass.
        rec.OnCall = c => { if (c == "CheckImageCount" && ++checks == 4) an.SetBool("isFade", true); };

        World.Step(0);
        Assert.Equal("falseValue", rec.Joined);
        Assert.Equal(Vector2.Zero, theme.Find("Slots/Slot1").Rect.LocalScale);

        Frames(39, 1f / 30); // 1.3 s: Intro ended at 1.0, Show is 0.3 s in
        Assert.True(an.GetCurrentStateInfo().IsName("Show"));
        var s1 = theme.Find("Slots/Slot1").Rect;
        Assert.InRange(s1.LocalScale.X, 0.3f, 0.95f);
        Assert.InRange(s1.Rotation, -19.9f, -0.1f);

        Frames(75, 1f / 30); // 3.8 s: Show 2.8 s in, Slot2 flying in
        var x2 = theme.Find("Slots/Slot2").Rect.AnchoredPosition;
        Assert.InRange(x2.X, -799f, -1f);
        Assert.Equal(120f, x2.Y, 3);

        // Two loops: BGChange at each start, three slot key frames and a quote each loop;
        // the 4th CheckImageCount (7.5 s + 2.5 s into Show) raises isFade.
        World.RunUntil(() => rec.Calls.Contains("_End"), 30 * 20);
        // The second pass ends at its first CheckImageCount. No ChangeQuote follows it, because
        // raising isFade leaves Show at that moment.
        Assert.Equal("falseValue,BGChange,CheckImageCount,ChangeQuote,CheckImageCount,CheckImageCount,BGChange,CheckImageCount,_End", rec.Joined);
        Assert.True(theme.Find("FadeLayer").ActiveSelf);
        Assert.Equal(0.8f, theme.Find("Texts").Rect.LocalScale.X, 4);
        // The sketch's Image curves have no Image here: skipped with one line each.
        Assert.Equal(1, Log.Messages.Count(m => m.StartsWith("animation clip 'show': curve 'Slots/Slot3' Image.color.a skipped")));
    }

    /// <summary>
    /// Builds a new source on each call, so a test that overwrites a file cannot affect another.
    /// The text mixes accepted forms on purpose: clip paths relative to the controller's folder and
    /// from the root, an inline clip, a comment inside the JSON, a sprite without its extension,
    /// and a scale given as one number.
    /// </summary>
    static MemoryAssetSource Bundle()
    {
        var png = new Texture2D(4, 4).EncodeToPng();
        return new MemoryAssetSource("bundle")
            .Add("img/a.png", png).Add("img/b.png", png)
            .Add("card.json", """
            { "name": "Card",
              "components": [ { "type": "Animator", "controller": "anim/card.controller.json", "Speed": 2 },
                              { "type": "EventRecorder" } ],
              "children": [ { "name": "Photo", "active": false, "components": [ { "type": "AnimTestWidget" } ] } ] }
            """)
            .Add("anim/card.controller.json", """
            { "parameters": { "open": false, "count": 0, "level": 0.0, "poke": "trigger" },
              // states as a list, one clip inline
              "states": [ { "name": "Closed", "clip": "closed.clip.json" },
                          { "name": "Open", "clip": "anim/open.clip.json", "loop": true },
                          { "name": "Poked", "clip": { "length": 0.5, "events": [ { "time": 0, "function": "Mark", "string": "poked" } ] } } ],
              "transitions": [ { "from": "Closed", "to": "Open", "conditions": { "open": true, "count": { "greater": 1 } }, "duration": 0.5 },
                               { "from": "*", "to": "Poked", "conditions": { "poke": true } },
                               { "from": "Poked", "to": "Closed", "exitTime": 1 } ] }
            """)
            .Add("anim/closed.clip.json", """
            { "length": 1, "curves": [ { "path": "Photo", "property": "AnimTestWidget.color.a", "keys": [ [0, 0.25] ] } ] }
            """)
            .Add("anim/open.clip.json", """
            { "length": 1,
              "curves": [ { "path": "Photo", "property": "active", "keys": [ [0, true] ] },
                          { "path": "Photo", "property": "AnimTestWidget.color", "keys": [ [0, "#FF000080"], [1, "#00FF00FF"] ] },
                          { "path": "Photo", "property": "AnimTestWidget.sprite", "keys": [ [0, "img/a.png"], [0.5, "img/b"] ] },
                          { "path": "Photo", "property": "AnimTestWidget.Count", "keys": [ [0, 0], [1, 10] ] },
                          { "path": "Photo", "property": "scale", "keys": [ { "time": 0, "value": 2 } ] } ],
              "events": [ { "time": 0.5, "function": "Count", "int": 7 } ] }
            """);
    }

    [Fact]
    public void A_controller_and_clips_load_as_asset_fields_of_a_template_and_copies_play_on_their_own()
    {
        // The text and the assets come from two separate Bundle calls, which is harmless as their
        // contents are equal.
        var template = TemplateLoader.LoadTemplate(Encoding(Bundle().Read("card.json")), Bundle(), "card.json");
        var a = World.Instantiate(template);
        var b = World.Instantiate(template);
        var an = a.GetComponent<Animator>();
        Assert.Equal(2f, an.Speed);
        var widget = a.Find("Photo").GetComponent<AnimTestWidget>();

        World.Step(0.1f);
        // Photo is still inactive at this point, so curves also write to components of inactive
        // objects.
        Assert.Equal(0.25f, widget.color.a);
        an.SetBool("open", true);
        // Both conditions must hold: open is true, and 2 is greater than 1.
        an.SetInteger("count", 2);
        Frames(1, 0.25f);  // at speed 2 this frame is the whole 0.5 s fade: Open is 0.5 s in
        Assert.True(an.GetCurrentStateInfo().IsName("Open"));
        Assert.Equal(0.5, an.GetCurrentStateInfo().Time, 5);
        Assert.False(an.IsInTransition);
        Assert.True(a.Find("Photo").ActiveSelf);
        Assert.Equal(new Vector2(2, 2), a.Find("Photo").Rect.LocalScale);
        // The second sprite's key is at 0.5, exactly where Open now stands, so the step has been
        // taken. The sprite is named after its file, without folder or extension.
        Assert.Equal("b", widget.sprite.Name);
        Assert.Equal(0.5f, widget.color.r, 4);
        Assert.Equal(0.5f, widget.color.g, 4);
        // Halfway between the two keys: hex 80 is 128, so alpha is (128/255 + 1) / 2, about 0.751.
        // Red falls from 1 to 0 while green rises, which puts both at 0.5.
        Assert.Equal((128 / 255f + 1) / 2, widget.color.a, 4);
        // The int member receives the interpolated value, 10 * 0.5 = 5.
        Assert.Equal(5, widget.Count);
        Assert.Equal("Count:7", a.GetComponent<EventRecorder>().Joined);
        // Another 0.25 s at speed 2 brings Open to 1.0, its full length. The loop flag is set on
        // the state in the controller, not in the clip.
        Frames(1, 0.25f);  // the loop starts again: the first sprite is back
        Assert.Equal("a", widget.sprite.Name);

        // The second copy shares the loaded controller but received no parameters, so it must
        // still be in Closed with its photo hidden.
        Assert.True(b.GetComponent<Animator>().GetCurrentStateInfo().IsName("Closed"));
        Assert.False(b.Find("Photo").ActiveSelf);

        // Cleared before the trigger, because count is still 2 and Closed would otherwise lead
        // straight back to Open when Poked ends.
        an.SetBool("open", false);
        an.SetTrigger("poke");
        World.Step(0.01f);
        Assert.True(an.GetCurrentStateInfo().IsName("Poked"));
        // The transition consumed the trigger, so reading it as a bool gives false again.
        Assert.False(an.GetBool("poke"));
        // Two frames at speed 2 make 1 s, more than the 0.5 s of Poked, so its exit at the end of
        // the clip has been passed.
        Frames(2, 0.25f);
        Assert.True(an.GetCurrentStateInfo().IsName("Closed"));
        Assert.Equal("Count:7,Mark:poked", a.GetComponent<EventRecorder>().Joined);
    }

    /// <summary>
    /// The name hides the framework's Encoding type inside this class, which is why the body spells
    /// out the full name.
    /// </summary>
    static string Encoding(byte[] b) => System.Text.Encoding.UTF8.GetString(b);

    /// <summary>
    /// Each row damages one spot of one file and names the part of the message that lets an author
    /// find it. The rows cover unknown keys, wrong value kinds or counts, missing assets, names
    /// that were not declared and broken syntax. In the last row the added brace closes an object
    /// too early.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        // file to replace, find, replace with, expected part of the message
        { "anim/open.clip.json", "\"length\": 1,", "\"length\": 1, \"speeed\": 2,", "anim/open.clip.json: unknown key \"speeed\"" },
        { "anim/open.clip.json", "[0, \"#FF000080\"]", "[0, \"#FF000080\", \"bouncy\"]", "\"bouncy\" is not a key mode" },
        { "anim/open.clip.json", "\"img/b\"", "\"img/missing.png\"", "Sprite \"img/missing.png\" not found" },
        { "anim/open.clip.json", "[1, \"#00FF00FF\"]", "[1, [0, 1]]", "expected 4 numbers like the first key" },
        { "anim/open.clip.json", "\"int\": 7", "\"int\": 7.5", "events[0].int: expected a whole number" },
        { "anim/card.controller.json", "\"to\": \"Open\"", "\"to\": \"Opened\"", "\"Opened\" is not a state" },
        { "anim/card.controller.json", "\"open\": true,", "\"opened\": true,", "\"opened\" is not a parameter" },
        { "anim/card.controller.json", "\"count\": { \"greater\": 1 }", "\"count\": { \"around\": 1 }", "\"around\" is not greater, less, equals or notEqual" },
        { "anim/card.controller.json", "\"closed.clip.json\"", "\"nothere.clip.json\"", "clip \"nothere.clip.json\" not found" },
        { "anim/card.controller.json", "\"exitTime\": 1", "\"exitTime\": 1 }", "card.controller.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_controller_or_clip_fails_the_template_load_naming_file_and_key(string file, string find, string replace, string expected)
    {
        var src = Bundle();
        var text = Encoding(src.Read(file));
        // Guards the table against edits to Bundle: if the snippet were gone, Replace would change
        // nothing and the load would not fail as the row expects.
        Assert.Contains(find, text);
        // Adding under an existing name replaces that file in the source.
        src.Add(file, text.Replace(find, replace));
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.LoadTemplate(Encoding(src.Read("card.json")), src, "card.json"));
        // The message must lead from the template to the object and its field, even when the fault
        // lies in a clip two files further down.
        Assert.Contains("card.json: 'Card': Animator.controller", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Curves_whose_target_is_missing_are_skipped_with_one_line_and_the_rest_play()
    {
        // The first four curves each fail for a different reason: a missing object, an unknown
        // component type, an unknown member and a wrong channel count. The fifth is valid and
        // shows that the others do not stop it.
        var clip = new AnimationClip("partial") { Length = 1, Loop = true };
        clip.AddCurve("Gone", "rotation").AddKey(0, 0f).AddKey(1, 10f);
        clip.AddCurve("", "NoSuchWidget.color.a").AddKey(0, 1f);
        clip.AddCurve("", "AnimTestWidget.Missing").AddKey(0, 1f);
        clip.AddCurve("", "AnimTestWidget.Alpha", 2).AddKey(0, KeyMode.Linear, 1, 2);
        clip.AddCurve("", "anchoredPosition.x").AddKey(0, 0f).AddKey(1, 100f);
        var ctl = new AnimatorController("p");
        ctl.AddState("S", clip);
        // ToArray matters here: without it, each later pass over the sequence would call Make
        // again and check new, untouched roots.
        var roots = Enumerable.Range(0, 2).Select(_ => Anim.Make(ctl).root).ToArray();
        foreach (var r in roots) { r.AddComponent<AnimTestWidget>(); r.Rect.AnchoredPosition = new Vector2(5, 7); }
        // 2.5 s is the middle of the third loop, so x is 50. The curve drives only x, which leaves
        // y at 7.
        Frames(25, 0.1f);
        Assert.All(roots, r => { Assert.Equal(50f, r.Rect.AnchoredPosition.X, 3); Assert.Equal(7f, r.Rect.AnchoredPosition.Y); });
        // Two animators played the clip for several loops, yet each skipped curve is logged once
        // in all.
        Assert.Equal(1, Log.Count("animation clip 'partial': curve 'Gone' rotation skipped: no object 'Gone' below 'Root'"));
        Assert.Equal(1, Log.Count("animation clip 'partial': curve '' NoSuchWidget.color.a skipped: no component type 'NoSuchWidget'"));
        Assert.Equal(1, Log.Count("animation clip 'partial': curve '' AnimTestWidget.Missing skipped: AnimTestWidget has no public field or property 'Missing'"));
        Assert.Equal(1, Log.Count("animation clip 'partial': curve '' AnimTestWidget.Alpha skipped: it has 1 channel(s), the keys have 2"));
    }

    [Fact]
    public void Controllers_and_clips_load_as_resources_by_path_without_extension()
    {
        Resources.AddRoot(Bundle());
        // The requested type decides which file is meant: a controller resolves to
        // card.controller.json and a clip to open.clip.json. The resulting name drops both the
        // folder and the extension.
        var ctl = Resources.Load<AnimatorController>("anim/card");
        Assert.NotNull(ctl);
        Assert.Equal("card", ctl.Name);
        Assert.Equal(1f, Resources.Load<AnimationClip>("anim/open").Length);
    }
}
