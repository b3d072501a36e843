/*
 * Checks how rich text markup becomes styled spans and how recognised tags are stripped. Each
 * parse case joins the printed spans with " | " and compares them with one string, so a change to
 * the spans' text form breaks these tests as well as a change in parsing.
 */
namespace Glimora.Engine.Tests;

public class RichTextTests
{
    /// <summary>
    /// A span prints as its quoted text followed by the styles that apply. A six-digit colour gains
    /// FF as alpha, so #FF0000 prints as #FF0000FF. In the crossed case, closing the colour leaves
    /// bold running, so "c" keeps only b.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "plain", "\"plain\"" },
        { "<color=#FF0000>red</color>x", "\"red\" #FF0000FF | \"x\"" },
        { "<color=#FF000080>a</color>", "\"a\" #FF000080" },
        // The letter-reveal form: quoted eight-digit colour, alpha in the last two digits.
        { "AB<color=\"#FFFFFF19\">C</color>", "\"AB\" | \"C\" #FFFFFF19" },
        { "<b>b</b><i>i</i>", "\"b\" b | \"i\" i" },
        { "<b><i>bi</i></b>", "\"bi\" b i" },
        { "<size=40>big</size> small", "\"big\" size=40 | \" small\"" },
        { "<color=#FF0000>a<b>b</color>c</b>", "\"a\" #FF0000FF | \"b\" #FF0000FF b | \"c\" b" },
        // Left open: runs to the end.
        { "<color=#00FF00>open", "\"open\" #00FF00FF" },
        // Unknown, malformed or unbalanced tags stay as typed.
        { "<bogus>x", "\"<bogus>x\"" },
        { "a</b>c", "\"a</b>c\"" },
        { "<color=#12>x</color>", "\"<color=#12>x</color>\"" },
        { "<color=#GGGGGG>x", "\"<color=#GGGGGG>x\"" },
        { "<color=\"#FFFFFF19>x", "\"<color=\"#FFFFFF19>x\"" },
        { "<size=abc>x", "\"<size=abc>x\"" },
        { "<size=-3>x", "\"<size=-3>x\"" },
        { "<>", "\"<>\"" },
        { "1 < 2 > 0", "\"1 < 2 > 0\"" },
        { "<<b>x</b>", "\"<\" | \"x\" b" },
        { "x<b", "\"x<b\"" },
        { "<color=red>r</color>", "\"r\" #FF0000FF" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_markup_into_styled_spans(string input, string expected)
    {
        // Join calls ToString on each span, and no spans at all gives the empty string expected
        // for empty input.
        var got = string.Join(" | ", RichText.Parse(input));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Strip_removes_only_recognised_tags()
    {
        Assert.Equal("Hi <x> there", RichText.StripTags("<b>Hi</b> <x> <color=#FFFFFF>there</color>"));
    }
}
