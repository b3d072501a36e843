/*
 * Checks opening bundles from disk or a web address, loading templates and assets out of them,
 * unloading, and the refusal of damaged or hostile archives. Most tests build bytes with
 * TestBundles, write them under TempDir, open them and load an object by name. Opening and loading
 * are asynchronous, so each goes through Wait, which steps the world until the operation is done.
 * Failures arrive as a null result with an error text on the operation, not as exceptions.
 */
using System.Text;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Bundles;

public class BundleTests : EngineTest
{
    /// <summary>Steps frames, in real time, until the background work is done.</summary>
    internal static T Wait<T>(AsyncOperation<T> op)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 20 s limit turns an operation that never ends into a failed assertion instead of a
        // hung run.
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            World.Step(1f / 30);
            // Gives up the processor between frames so that background work can proceed.
            Thread.Sleep(1);
        }
        Assert.True(op.IsDone, "operation did not finish");
        // May be null: finishing is not the same as succeeding, so callers that care check Failed
        // or Error.
        return op.Result;
    }

    string WriteFile(string name, byte[] data)
    {
        var path = Path.Combine(TempDir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    Bundle Open(byte[] data)
    {
        // A fresh name each time lets one test open several bundles without overwriting a file.
        var op = Bundle.OpenFileAsync(WriteFile("b-" + Guid.NewGuid().ToString("N") + ".bundle", data));
        var bundle = Wait(op);
        Assert.Null(op.Error);
        return bundle;
    }

    [Fact]
    public void Opens_a_file_and_loads_a_named_template_with_assets_and_references()
    {
        var bundle = Open(TestBundles.Make());
        Assert.Contains("Party", bundle.ObjectNames);

        var op = bundle.LoadObjectAsync("Party");
        var template = Assert.IsType<SceneObject>(Wait(op));
        Assert.False(template.IsInWorld); // a template, not a live object
        var root = template.GetComponent<BundleSlot>();
        var one = template.Find("Slots/One").GetComponent<BundleSlot>();
        // The "ref" in the template must lead to the very component on Slots/One, not to a copy of
        // it.
        Assert.Same(one, root.Next);
        Assert.Equal(5, root.Picture.Texture.Width);
        Assert.Equal(3, one.Picture.Texture.Height);
        Assert.Equal("one", one.Caption);

        // The copy is searched through its own children, which shows that the nested objects and
        // their field values were copied too.
        var copy = World.Instantiate(template);
        Assert.Equal("one", copy.Find("Slots/One").GetComponent<BundleSlot>().Caption);
    }

    [Theory]
    [InlineData("Nobody")]   // not in the manifest
    [InlineData("Dot")]      // a picture, not a scene object
    [InlineData(null)]
    public void A_name_without_a_template_yields_nothing(string name)
    {
        var bundle = Open(TestBundles.Make());
        var op = bundle.LoadObjectAsync(name);
        Assert.Null(Wait(op));
        // Finding nothing is an ordinary answer: the result is null but the operation has not
        // failed, unlike a template that exists and cannot be built.
        Assert.False(op.Failed);
    }

    [Fact]
    public void Other_kinds_load_when_asked_for()
    {
        var bundle = Open(TestBundles.Make());
        // The type argument makes the difference: the same name without it yields null, as the
        // test above shows.
        var texture = Assert.IsType<Texture2D>(Wait(bundle.LoadObjectAsync("Dot", typeof(Texture2D))));
        Assert.Equal(5, texture.Width);
    }

    [Fact]
    public void A_template_that_does_not_load_fails_with_its_reason()
    {
        // Only the child has the caption "one", so only its component becomes the unknown type.
        // The bundle still opens, and the failure comes when the object is loaded.
        var bad = TestBundles.Template.Replace("\"BundleSlot\", \"Picture\": \"img/dot.png\", \"Caption\": \"one\"", "\"NoSuchComponent\"");
        var bundle = Open(TestBundles.Make(bad));
        var op = bundle.LoadObjectAsync("Party");
        Assert.Null(Wait(op));
        Assert.True(op.Failed);
        Assert.Contains("NoSuchComponent", op.Error);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchComponent"));
    }

    public static IEnumerable<object[]> BrokenBundles()
    {
        var good = TestBundles.Make();
        yield return new object[] { "empty", Array.Empty<byte>(), "empty" };
        yield return new object[] { "not a zip", Encoding.UTF8.GetBytes("hello, not a zip at all"), "not a zip" };
        // A zip keeps its directory at the end, so cutting the file in half loses it.
        yield return new object[] { "truncated", good[..(good.Length / 2)], "zip" };
        yield return new object[] { "no manifest", TestBundles.RawZip(("party.json", "{}")), "no manifest" };
        yield return new object[] { "manifest not json", TestBundles.RawZip(("manifest.json", "{ nope")), "not JSON" };
        yield return new object[] { "manifest points nowhere", TestBundles.RawZip(("manifest.json", """{"objects":{"A":"a.json"}}""")), "missing entry" };
        // The manifest here is valid and does not mention the bad entry. Its mere presence must be
        // enough to refuse the archive.
        yield return new object[] { "climbing entry", TestBundles.RawZip(("manifest.json", """{"objects":{}}"""), ("../../evil.txt", "x")), "unsafe entry" };
        yield return new object[] { "absolute entry", TestBundles.RawZip(("manifest.json", """{"objects":{}}"""), ("/tmp/evil.txt", "x")), "unsafe entry" };
        // Here the climbing path stands in the manifest instead of in an entry's name, and it is
        // refused with a reason of its own.
        yield return new object[] { "manifest path climbs", TestBundles.RawZip(("manifest.json", """{"objects":{"A":"../a.json"}}""")), "bad entry path" };
    }

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void Broken_bundles_fail_with_a_reason_and_a_log_line(string what, byte[] data, string reason)
    {
        // Counted before broken.bundle is written, so the only growth allowed afterwards is that
        // one file.
        var before = Directory.GetFileSystemEntries(TempDir).Length;
        var op = Bundle.OpenFileAsync(WriteFile("broken.bundle", data));
        Assert.Null(Wait(op));
        Assert.True(op.Failed, what);
        Assert.Contains(reason, op.Error);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken.bundle"));
        // Nothing from inside the zip reached the disk.
        Assert.Equal(before + 1, Directory.GetFileSystemEntries(TempDir).Length);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(TempDir)!, "evil.txt")));
    }

    [Fact]
    public void A_damaged_entry_fails_the_load_not_the_program()
    {
        var data = TestBundles.Make();
        // Flip bytes inside the stored PNG (stored entries are not compressed, so it is findable).
        var png = TestBundles.Png();
        // Sixteen bytes cover the PNG signature plus the length and type of its first chunk,
        // enough to find the picture inside the archive.
        int at = IndexOf(data, png[..16]);
        Assert.True(at > 0);
        // In a PNG, byte 20 is the high byte of the height, so 3 becomes 0xFF000003. The entry's
        // zip checksum no longer matches either.
        data[at + 20] ^= 0xFF;
        // Open asserts that there is no error, so the damage must surface only when the entry is
        // used.
        var bundle = Open(data);
        var op = bundle.LoadObjectAsync("Party");
        Assert.Null(Wait(op));
        Assert.True(op.Failed);
    }

    /// <summary>
    /// Returns the first match, or -1 if there is none or the needle is longer than the data. The
    /// loop bound keeps the slice inside the array.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Fact]
    public void Missing_file_fails_quietly()
    {
        var op = Bundle.OpenFileAsync(Path.Combine(TempDir, "nope.bundle"));
        Assert.Null(Wait(op));
        Assert.Contains("no such file", op.Error);
    }

    [Fact]
    public void Unload_keeping_loaded_objects_leaves_templates_usable()
    {
        var bundle = Open(TestBundles.Make());
        var template = (SceneObject)Wait(bundle.LoadObjectAsync("Party"));
        bundle.Unload(true);
        Assert.False(bundle.IsLoaded);
        Assert.True(template.IsAlive);
        // Instantiating after the unload shows that the template and its texture do not depend on
        // the bundle staying open.
        var copy = World.Instantiate(template);
        Assert.Equal(5, copy.GetComponent<BundleSlot>().Picture.Texture.Width);

        var again = bundle.LoadObjectAsync("Party");
        Assert.Null(Wait(again));
        // A closed bundle answers with a failed operation that gives the reason, even for a name
        // it loaded before.
        Assert.Contains("unloaded", again.Error);
    }

    [Fact]
    public void Unload_without_keeping_destroys_loaded_templates()
    {
        var bundle = Open(TestBundles.Make());
        var template = (SceneObject)Wait(bundle.LoadObjectAsync("Party"));
        bundle.Unload(false);
        // The template is checked after a frame has been stepped, not straight after Unload.
        Frames(1);
        Assert.False(template.IsAlive);
    }

    [Fact]
    public void Opens_a_web_address_too()
    {
        using var server = new FakeServer();
        server.Serve("/p.bundle", TestBundles.Make());
        // This goes straight through Bundle and not through BundleCache, so the address needs no
        // version number.
        var bundle = Wait(Bundle.OpenFileAsync(server.BaseUrl + "/p.bundle"));
        Assert.NotNull(bundle);
        Assert.IsType<SceneObject>(Wait(bundle.LoadObjectAsync("Party")));
    }

    [Fact]
    public void Writer_output_is_the_same_for_the_same_input()
    {
        // The arrays are compared byte by byte, so a time stamp or entry order that varied between
        // calls would fail here.
        Assert.Equal(TestBundles.Make(), TestBundles.Make());
        Assert.True(BundleArchive.Verify(TestBundles.Make(), out var error), error);
    }

    [Theory]
    [InlineData("img/a.png", "img/a.png")]
    [InlineData("./img//a.png", "img/a.png")]
    [InlineData("../a.png", null)]
    [InlineData("img/../../a.png", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("C:/x.png", null)]
    [InlineData("img\\a.png", null)]
    [InlineData("", null)]
    public void Entry_names_are_normalised_or_refused(string name, string expected)
    {
        // A null result means refused. "./img//a.png" loses its "." and its empty part, while
        // "img/../../a.png" steps back out of img and then above the root, so it is rejected.
        Assert.Equal(expected, BundleArchive.NormalizeEntryName(name));
    }
}
