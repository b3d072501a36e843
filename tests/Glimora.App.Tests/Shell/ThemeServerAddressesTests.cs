/*
 * Pins down how ThemeServerAddresses joins a base address and ids into request addresses, and when
 * it gives null in place of one. The cases are plain inputs and outputs, with no scene or server
 * involved.
 */
using Glimora.App;

namespace Glimora.App.Tests.Shell;

public class ThemeServerAddressesTests : AppTest
{
    /// <summary>
    /// A closing slash on the base isn't doubled, and the id is escaped as one path segment: "a
    /// b/c" becomes "a%20b%2Fc". A base that is no web address, such as the "Default" stored when
    /// configuration fails, gives null, and so does an empty or ".." id.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/api/categories", "99", "http://127.0.0.1:5000/api/categories/99")]
    [InlineData("http://127.0.0.1:5000/api/categories/", "99", "http://127.0.0.1:5000/api/categories/99")]
    [InlineData("http://h/api/categories", "a b/c", "http://h/api/categories/a%20b%2Fc")]
    [InlineData("Default", "99", null)]
    [InlineData("", "99", null)]
    [InlineData("not an address", "99", null)]
    [InlineData("http://h/api/categories", "..", null)]
    [InlineData("http://h/api/categories", "", null)]
    public void Category_list_address(string baseAddress, string appId, string expected) =>
        Assert.Equal(expected, ThemeServerAddresses.CategoryList(baseAddress, appId));

    /// <summary>
    /// Pages count from 1, so page 0 has no address.
    /// </summary>
    [Theory]
    [InlineData(1, "http://h/api/themes/99/7/1")]
    [InlineData(3, "http://h/api/themes/99/7/3")]
    [InlineData(0, null)]
    public void Theme_page_address(int page, string expected) =>
        Assert.Equal(expected, ThemeServerAddresses.ThemePage("http://h/api/themes", "99", "7", page));

    [Fact]
    public void Theme_description_address_escapes_the_ids()
    {
        Assert.Equal("http://h/api/theme/99/7/7_3", ThemeServerAddresses.ThemeDescription("http://h/api/theme", "99", "7", "7_3"));
        Assert.Equal("http://h/api/theme/99/7/..%2F..%2Fconfig", ThemeServerAddresses.ThemeDescription("http://h/api/theme", "99", "7", "../../config"));
    }
}
