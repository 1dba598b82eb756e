/*
 * Checks which promoted apps remain on offer once some links have been tapped, and where an app's
 * picture is loaded from. ClickFilter is tested as a plain function over a table of cases, then
 * through a manager that reads the taps stored in Prefs. A recorded tap shows up in the manager's
 * list when RefeshData runs again. The picture test swaps the static base address and puts it back
 * afterwards.
 */
using Tessera;

namespace Game.Tests.CrossPromo;

/// <summary>Which promoted apps list rows still offer, from the remote list and the links tapped so far.</summary>
public sealed class CrossPromotionFilterTests : IDisposable
{
    /// <summary>
    /// The test runner creates the class anew for every test, so each one gets its own world and
    /// disposes of it.
    /// </summary>
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An entry is a list of fields joined by "#", with the link third. Three fields are therefore
    /// the fewest that still carry a link, and a smaller count makes an entry the filter cannot
    /// key.
    /// </summary>
    static string App(string link, int fields = 8)
    {
        var f = new[] { "banner.png", "icon.png", link, link + "/2", "tap", "title", "popup_imp", "row_imp" };
        return string.Join("#", f.Take(fields));
    }

    /// <summary>
    /// A link counts as tapped when the stored text contains it anywhere, not only as a whole item.
    /// That is why a longer tapped address also removes the app whose link it begins with, and why
    /// an empty link, which any text contains, is always removed. When every app with a link is
    /// tapped, the first of them comes back, so the result is empty only if no entry has a link.
    /// </summary>
    public static TheoryData<string, string[], string, string[]> Table() => new()
    {
        { "nothing tapped: every app, in list order", [App("https://a.example"), App("https://b.example")], "", [App("https://a.example"), App("https://b.example")] },
        { "a tapped app drops out", [App("https://a.example"), App("https://b.example")], "https://a.example", [App("https://b.example")] },
        { "a link inside a tapped link counts as tapped", [App("https://a.example"), App("https://b.example")], "https://a.example/more", [App("https://b.example")] },
        { "every app tapped: the first is offered again", [App("https://a.example"), App("https://b.example")], "https://a.example,https://b.example", [App("https://a.example")] },
        { "one app, tapped: still offered", [App("https://a.example")], "https://a.example", [App("https://a.example")] },
        { "an empty link always counts as tapped", [App(""), App("https://b.example")], "", [App("https://b.example")] },
        { "three fields are enough to be keyed", [App("https://a.example", 3)], "", [App("https://a.example", 3)] },
        { "an entry without a link is left out", ["banner.png#icon.png", App("https://b.example")], "", [App("https://b.example")] },
        { "nor is it the one offered again", ["only-one-field", App("https://b.example")], "https://b.example", [App("https://b.example")] },
        { "nothing but entries without links: nothing", ["a#b", "", "x"], "", [] },
        { "an empty list: nothing", [], "https://a.example", [] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_click_filter(string why, string[] list, string tapped, string[] offered)
    {
        // The list starts with an old entry to prove that the filter empties it before adding its
        // own results.
        var into = new List<string> { "left from before" };
        CrossPromotionsManager.ClickFilter(list, tapped, into);
        Assert.True(offered.SequenceEqual(into), why + ": " + string.Join(" | ", into));
    }

    [Fact]
    public void Taps_are_kept_in_order_also_a_repeated_one_and_the_manager_filters_by_them()
    {
        var list = new List<string> { App("https://a.example"), App("https://b.example"), App("https://c.example") };
        var manager = new CrossPromotionsManager();
        manager.RefeshData(list);
        Assert.Equal(3, manager.newData!.Count);

        CrossPromotionsManager.RecordClick("https://b.example");
        CrossPromotionsManager.RecordClick("https://b.example");
        // Taps are appended with a comma and not checked for repeats, so the stored text grows
        // with each one; the filter gives the same answer either way.
        Assert.Equal("https://b.example,https://b.example", Prefs.GetString(CrossPromotionsManager.CACHE_CROSS_ITEM_CLICK));
        manager.RefeshData(list);
        Assert.Equal([App("https://a.example"), App("https://c.example")], manager.newData);
        Assert.True(manager.CheckHaveCross());
    }

    /// <summary>
    /// The placeholder leads to a local file only if that file exists inside the content folder.
    /// Otherwise it is replaced by the base address and the rest is kept as written, so a path that
    /// climbs out with ".." ends up as a web address and not as a local file. Text without the
    /// placeholder passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("{CONTENT_URL}/sprites/crosspromo/kite_harbour_icon.png", "built-in")]
    [InlineData("{CONTENT_URL}/sprites/crosspromo/not_shipped.png", "https://content.example/sprites/crosspromo/not_shipped.png")]
    [InlineData("{CONTENT_URL}/../../../etc/passwd", "https://content.example/../../../etc/passwd")]
    [InlineData("https://cdn.example/app.png", "https://cdn.example/app.png")]
    [InlineData("", "")]
    public void A_shipped_picture_is_read_from_the_content_folder_and_any_other_from_where_it_points(string url, string expected)
    {
        var old = ContentUrls.BaseUrl;
        ContentUrls.BaseUrl = "https://content.example";
        try
        {
            var address = CrossPromotionsManager.PictureAddress(url);
            // "built-in" stands for a path that differs by machine, so that case is checked by its
            // properties below instead of by its text.
            if (expected != "built-in") { Assert.Equal(expected, address); return; }
            var file = new Uri(address);
            Assert.True(file.IsFile && File.Exists(file.LocalPath), address);
            Assert.True(SafePath.IsInside(Storage.ContentPath, file.LocalPath), address);
        }
        finally { ContentUrls.BaseUrl = old; }
    }
}
