/*
 * Checks the way from template JSON to objects, along with the type lookup, resource folders and
 * asset sources around it. The loader creates the object tree, finds component types by name,
 * fills their public fields by key and resolves references by object path; an error becomes a
 * TemplateException that names the place. Resources looks templates up in added folders and,
 * unlike the loader, logs a broken one and returns null. Slotted serves as the component under
 * test, so its name and field names must match the keys in the JSON strings.
 */
using System.Numerics;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

public class Slotted : Behaviour
{
    public float Speed;
    public string Title;
    public Color Tint;
    public Vector2 Offset;
    public Slotted Other;
    public SceneObject Panel;
    /// <summary>
    /// The references in the JSON list name no component, so the element type has to decide which
    /// one is taken from each object.
    /// </summary>
    public Slotted[] Slots;
    public Sprite Picture;
    public bool Flag;
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// Covers each kind of field in Slotted. Paths in "ref" start at the object that holds the
    /// component, and "." is that object itself. Child is inactive, so references must also resolve
    /// through inactive objects.
    /// </summary>
    const string Good = """
    {
      "name": "Root",
      "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0], "pivot": [0.5, 0.5], "rotation": 15, "scale": [2, 2] },
      "components": [ { "type": "Slotted", "Speed": 1.5, "Title": "Hi", "Tint": "#FF000080", "Offset": [3, 4],
                        "Other": { "ref": "Child/Leaf", "component": "Slotted" }, "Panel": { "ref": "Child" },
                        "Slots": [ { "ref": "Child/Leaf" }, { "ref": "." } ], "Picture": "pics/dot.png", "Flag": true } ],
      "children": [
        { "name": "Child", "active": false, "children": [ { "name": "Leaf", "components": [ { "type": "Slotted" } ] } ] }
      ]
    }
    """;

    static MemoryAssetSource Source()
    {
        // The width of 3 is what the loading test looks for to tell that this very picture was
        // decoded.
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Color(0, 1, 0, 1));
        return new MemoryAssetSource("test").Add("pics/dot.png", tex.EncodeToPng());
    }

    [Fact]
    public void Loads_objects_rects_fields_references_and_assets()
    {
        var root = TemplateLoader.LoadTemplate(Good, Source(), "good.json");
        var s = root.GetComponent<Slotted>();
        var leaf = root.Find("Child/Leaf");
        Assert.Equal(1.5f, s.Speed);
        Assert.Equal("Hi", s.Title);
        Assert.Equal(1f, s.Tint.r);
        // The last two hex digits are alpha: 80 is 128 of 255, about 0.502.
        Assert.Equal(128 / 255f, s.Tint.a, 3);
        Assert.Equal(new Vector2(3, 4), s.Offset);
        Assert.Same(leaf.GetComponent<Slotted>(), s.Other);
        Assert.Same(root.Find("Child"), s.Panel);
        Assert.Same(leaf.GetComponent<Slotted>(), s.Slots[0]);
        // Slot 1 refers to ".", which leads back to the component that holds the array.
        Assert.Same(s, s.Slots[1]);
        Assert.Equal(3, s.Picture.Texture.Width);
        Assert.True(s.Flag);
        Assert.False(root.Find("Child").ActiveSelf);
        Assert.Equal(15, root.Rect.Rotation);
        Assert.Equal(new Vector2(2, 2), root.Rect.LocalScale);
        Assert.Equal(Vector2.One, root.Rect.AnchorMax);
        // A loaded template stays out of the world; loading alone does not place it there.
        Assert.False(root.IsInWorld);
    }

    /// <summary>
    /// Every message gives file, then object path, then the fault; a nested object shows its whole
    /// path, as in 'R/C'. Broken JSON has no object to name, so only the file is given.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"R","components":[{"type":"Slotted","Sped":1}]}""", "bad.json: 'R': component 'Slotted' has no field 'Sped'")]
    [InlineData("""{"name":"R","children":[{"name":"C","components":[{"type":"Nope"}]}]}""", "bad.json: 'R/C': unknown component type \"Nope\"")]
    [InlineData("""{"name":"R","components":[{"type":"Slotted","Other":{"ref":"Missing"}}]}""", "bad.json: 'R': Slotted.Other: no object at \"Missing\"")]
    [InlineData("""{"name":"R","components":[{"type":"Slotted","Speed":"fast"}]}""", "bad.json: 'R': Slotted.Speed: expected a number")]
    [InlineData("""{"name":"R","components":[{"type":"Slotted","Picture":"none.png"}]}""", "bad.json: 'R': Slotted.Picture: asset \"none.png\" not found")]
    [InlineData("""{"name":"R","colour":1}""", "bad.json: 'R': unknown key \"colour\"")]
    [InlineData("""{"name":"R",""", "bad.json: not valid JSON")]
    public void Bad_templates_fail_with_a_message_naming_file_path_and_field(string json, string expected)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.LoadTemplate(json, Source(), "bad.json"));
        // Only the start is compared, which leaves room for further detail after it.
        Assert.StartsWith(expected, e.Message);
    }

    // Only assemblies that can define a component are listed for type names: the engine and those built on it.
    // Listing the others (the runtime's, the web server's) made the first template of a run wait for all their types.
    [Theory]
    [InlineData(typeof(Component), true)]
    [InlineData(typeof(Slotted), true)]
    [InlineData(typeof(System.Text.Json.JsonDocument), false)]
    [InlineData(typeof(object), false)]
    public void Component_names_are_looked_for_only_where_components_can_be(Type inAssembly, bool listed)
    {
        Assert.Equal(listed, ComponentTypes.CanHoldComponents(inAssembly.Assembly));
        // Slotted lives in this test assembly, so finding it shows that the lookup reaches beyond
        // the engine's own assembly.
        Assert.Equal(typeof(Slotted), ComponentTypes.Find(nameof(Slotted)));
        Assert.Null(ComponentTypes.Find("NoSuchComponentAnywhere"));
    }

    [Fact]
    public void Resources_load_templates_by_name_and_log_broken_ones()
    {
        var dir = Path.Combine(TempDir, "res");
        Directory.CreateDirectory(Path.Combine(dir, "Templates"));
        File.WriteAllText(Path.Combine(dir, "Templates", "Panel.json"), """{"name":"Panel"}""");
        File.WriteAllText(Path.Combine(dir, "Templates", "Broken.json"), """{"name":"B","oops":1}""");
        Resources.AddFolder(dir);
        // The bare name is found although the file lies in the Templates subfolder.
        Assert.Equal("Panel", Resources.Load<SceneObject>("Panel").Name);
        // Two loads of one path must give the same object, not two parsed copies.
        Assert.Same(Resources.Load<SceneObject>("Templates/Panel"), Resources.Load<SceneObject>("Templates/Panel"));
        Assert.Null(Resources.Load<SceneObject>("Broken"));
        Assert.Contains(Log.Messages, m => m.Contains("Broken") && m.Contains("unknown key \"oops\""));
        Assert.Null(Resources.Load<SceneObject>("Absent"));
    }

    [Fact]
    public void Folder_source_refuses_paths_that_leave_it()
    {
        // The file really exists, so the nulls below come from refusing the path and not from a
        // missing file. Both ways out are tried: climbing with ".." and an absolute path.
        File.WriteAllText(Path.Combine(TempDir, "secret.txt"), "x");
        var inner = Path.Combine(TempDir, "inner");
        Directory.CreateDirectory(inner);
        var src = new FolderAssetSource(inner);
        Assert.Null(src.Read("../secret.txt"));
        Assert.Null(src.Read(Path.Combine(TempDir, "secret.txt")));
    }
}
