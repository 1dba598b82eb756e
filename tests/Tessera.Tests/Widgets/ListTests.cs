/*
 * Tests a list view that shows many items with few row objects: scrolling, recycling, item counts,
 * refreshes and mixed row heights. MakeList builds the view, its scroller and its row templates; a
 * test then calls InitListView with a provider that fills or chooses the row for an index, and
 * steps the host before checking the rows. CreatedItemCount tells reuse from creation, and
 * AssertLaidOut checks that shown rows follow one another without gaps. Offsets are the content's
 * AnchoredPosition.Y, which grows as later rows come into view. In the assertions, a whole number
 * as third argument means decimal places and a fraction such as 0.5 means a tolerance.
 */
using System.Numerics;
using Tessera;
using Tessera.Tests.InputTests;

namespace Tessera.Tests.WidgetTests;

public sealed class ListTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input = new();
    public void Dispose() => _host.Dispose();

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A 300 x 500 list view at the screen's corner with 100-pixel rows (each a button).</summary>
    static (ListView List, ScrollView Scroll, RectTransform Content) MakeList(params (string Name, float Height)[] templates)
    {
        var screen = Ui.Screen();
        var viewport = Ui.Rect(screen, "List", 0, 0, 300, 500);
        viewport.SceneObject.AddComponent<ClipTo>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        var content = SceneObject.CreateUI("Content", viewport).RectTransform!;
        scroll.Content = content;
        var list = viewport.SceneObject.AddComponent<ListView>();
        // Without arguments the list gets one template named Row, 100 high; tests that ask for
        // rows by name rely on these names.
        if (templates.Length == 0) templates = new[] { ("Row", 100f) };
        foreach (var (name, h) in templates)
        {
            // The template is built under the content, so it counts among the content's children
            // beside the rows made from it.
            var row = Ui.Rect(content, name, 0, 0, 300, h);
            row.SceneObject.AddComponent<Button>();
            list.ItemTemplates.Add(row.SceneObject);
        }
        return (list, scroll, content);
    }

    static void AssertLaidOut(ListView list)
    {
        var rows = list.ShownItems;
        for (int i = 0; i < rows.Count; i++)
        {
            // Tops are measured downwards from the content's top but positions grow upwards, so a
            // row whose top is 300 sits at -300.
            Assert.Equal(-list.GetItemTop(rows[i].ItemIndex), rows[i].RectTransform!.AnchoredPosition.Y, 2);
            Assert.True(rows[i].SceneObject.ActiveSelf);
            if (i > 0)
            {
                // Shown rows must have consecutive indices, and each top must be the previous top
                // plus that row's real height and the spacing: 20 + 150 + 10 = 180.
                Assert.Equal(rows[i - 1].ItemIndex + 1, rows[i].ItemIndex);
                Assert.Equal(list.GetItemTop(rows[i - 1].ItemIndex) + rows[i - 1].RectTransform!.Size.Y + list.ItemSpacing,
                    list.GetItemTop(rows[i].ItemIndex), 2);
            }
        }
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_recycles_rows_without_making_new_ones_after_the_first_screenful()
    {
        var (list, scroll, content) = MakeList();
        // Inertia would add a glide after each release and spoil the exact offset computed below.
        scroll.Inertia = false;
        var bound = new List<int>();
        list.InitListView(10_000, (row, index) => { row.UserData = index; bound.Add(index); });
        _host.Step();

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, list.ShownItems.Select(r => r.ItemIndex));
        int made = list.CreatedItemCount;
        Assert.Equal(6, made);                                    // a screenful and the one a part-scrolled view needs
        Assert.Equal(10_000 * 100f, content.Size.Y);
        // Remembers the row objects from before the scroll; adding those shown afterwards may not
        // push the set past the six made, which proves that objects were reused.
        var rowObjects = new HashSet<SceneObject>(list.ShownItems.Select(r => r.SceneObject));

        // Each drag travels 420 in 6 steps of 70 and loses the first, leaving 350; eight of them
        // give 2800, so row 28 comes first.
        for (int i = 0; i < 8; i++) _input.Drag(_host, V(150, 40), V(150, 460), steps: 6);

        float offset = content.AnchoredPosition.Y;
        Assert.Equal(8 * 350f, offset, 1);                        // each drag moves it by the finger's travel after the first step
        Assert.Equal(made, list.CreatedItemCount);
        Assert.Equal(7, content.ChildCount);                      // the rows and the template, nothing more
        int first = (int)(offset / 100);
        Assert.Equal(first, list.ShownItems[0].ItemIndex);
        // Five rows fill the view exactly at a row boundary, and a slight offset from it brings a
        // sixth into view.
        Assert.InRange(list.ShownItemCount, 5, 6);
        Assert.All(list.ShownItems, r => Assert.Equal(r.ItemIndex, (int)r.UserData!));
        Assert.Contains(first + 4, bound);
        AssertLaidOut(list);
        foreach (var r in list.ShownItems) rowObjects.Add(r.SceneObject);
        Assert.True(rowObjects.Count <= made);
    }

    [Fact]
    public void Rows_scrolled_away_are_the_ones_reused_and_a_press_on_a_row_still_clicks()
    {
        var (list, scroll, content) = MakeList();
        scroll.Inertia = false;
        int clicked = -1;
        list.InitListView(100, (row, index) =>
        {
            var b = row.GetComponent<Button>()!;
            // The flag lives on the row object, so a recycled row does not gain a second handler;
            // ItemIndex is read at click time because the row may have moved to another index.
            if (!row.IsInitHandlerCalled) { row.IsInitHandlerCalled = true; b.Clicked += () => clicked = row.ItemIndex; }
        });
        _host.Step();
        list.MovePanelToItemIndex(42);
        _host.Step();
        Assert.Equal(42, list.ShownItems[0].ItemIndex);
        Assert.Equal(4200, content.AnchoredPosition.Y);

        // The view starts at 4200 and 250 is its middle, so the click lands at 4450 in the
        // content, which is row 44.
        _input.Click(V(150, 250));                               // the third row from the view's top (y grows downwards here)
        _host.Step(2);
        Assert.Equal(44, clicked);
        Assert.Equal(6, list.CreatedItemCount);
    }

    [Fact]
    public void Flung_content_glides_on_and_pulled_content_springs_back()
    {
        var (list, scroll, content) = MakeList();
        list.InitListView(100, (_, _) => { });
        _host.Step();

        _input.Press(V(150, 100));
        _host.Step();
        // Each move gets its own frame, so the scroller sees a steady speed of 40 a frame that it
        // can carry on after the release.
        for (int i = 1; i <= 5; i++) { _input.Move(V(150, 100 + i * 40)); _host.Step(); }
        _input.Release();
        _host.Step();
        float atRelease = content.AnchoredPosition.Y;
        _host.Step(30);
        Assert.True(content.AnchoredPosition.Y > atRelease + 100, "the content glides after the fling");
        _host.Step(600);
        // The glide must end in a velocity of exactly zero, not merely a small one, before the
        // next part starts from rest.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        list.MovePanelToItemIndex(0);
        _input.Press(V(150, 400));
        _host.Step();
        // The finger pulls 300 the other way from the first row, where there is nothing to show,
        // so the offset goes negative until the release lets it return.
        for (int i = 1; i <= 5; i++) { _input.Move(V(150, 400 - i * 60)); _host.Step(); }
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -280, -20);                         // pulled past the top, by less than the finger moved
        _input.Release();
        _host.Step(90);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.5);
    }

    // Wheel turns over the list (notches, + away from the player) from a start row, and the content's top after them:
    // 100-pixel rows in a 500-pixel view, 80 pixels a notch, 20 rows (1500 pixels to scroll).
    [Theory]
    [InlineData(0, new[] { -1f }, 80f)]              // a notch towards the player shows later rows
    [InlineData(0, new[] { -1f, -1f, -1f }, 240f)]   // notches add up, as a drag of their length
    [InlineData(0, new[] { 1f }, 0f)]                // above the first row there is nothing: it stays put
    [InlineData(10, new[] { 2f }, 840f)]             // away from the player shows earlier rows
    [InlineData(15, new[] { -3f }, 1500f)]           // stops at the last row, never stretched past it
    public void The_wheel_scrolls_the_list_as_a_drag_would_and_stops_at_its_ends(int startRow, float[] notches, float expectedTop)
    {
        // Worked ends: row 10 starts at 1000 and two notches back take off 160, giving 840; row 15
        // already starts at the limit of 20 * 100 - 500 = 1500.
        var (list, scroll, content) = MakeList();
        list.InitListView(20, (_, _) => { });
        _host.Step();
        list.MovePanelToItemIndex(startRow);
        _host.Step();
        foreach (var n in notches) { _input.Wheel(V(150, 250), n); _host.Step(); }
        // Extra frames let any leftover motion show itself, so the check covers where the list
        // comes to rest.
        _host.Step(60);
        Assert.Equal(expectedTop, content.AnchoredPosition.Y, 0.5);
        AssertLaidOut(list);
    }

    [Fact]
    public void The_wheel_beside_the_list_leaves_it_alone()
    {
        var (list, _, content) = MakeList();
        list.InitListView(20, (_, _) => { });
        _host.Step();
        // The list ends at x = 300, so 600 is outside it; over the list these two notches would
        // have moved it by 160.
        _input.Wheel(V(600, 250), -2);
        _host.Step(10);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.5);
    }

    [Fact]
    public void Changing_the_count_keeps_or_resets_the_position_and_refresh_asks_the_provider_again()
    {
        var (list, scroll, content) = MakeList();
        var data = Enumerable.Range(0, 100).Select(i => $"song {i}").ToList();
        list.InitListView(data.Count, (row, index) => row.UserData = data[index]);
        list.MovePanelToItemIndex(50);
        _host.Step();

        // The provider reads data live, so the list must grow before the count does, or the new
        // last index would be out of range.
        data.Insert(0, "new");
        list.SetListItemCount(data.Count, resetPos: false);
        Assert.Equal(5000, content.AnchoredPosition.Y);
        Assert.Equal("song 50", list.ShownItems[0].UserData);     // the shown rows keep their content until refreshed
        list.RefreshAllShownItem();
        Assert.Equal("song 49", list.ShownItems[0].UserData);
        Assert.Equal(6, list.CreatedItemCount);

        // Ten rows are 1000 high, so the furthest offset is 1000 - 500 = 500, and the old offset
        // of 5000 has to come back to it over several frames.
        list.SetListItemCount(10, resetPos: false);              // now past the end: springs back to the last screen
        _host.Step(120);
        Assert.Equal(500, content.AnchoredPosition.Y, 0.5);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, list.ShownItems.Select(r => r.ItemIndex));

        list.SetListItemCount(3, resetPos: true);
        _host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.Equal(new[] { 0, 1, 2 }, list.ShownItems.Select(r => r.ItemIndex));
        // Spare rows and the template stay under the content but must be inactive; an active child
        // that is not a shown row would be a leftover on screen.
        Assert.All(content.Children(), c => Assert.True(!c.ActiveSelf || list.ShownItems.Any(r => r.SceneObject == c)));
    }

    [Theory]
    [InlineData(250, 3)]     // two rows in view, and one more while part-scrolled
    [InlineData(80, 8)]
    public void The_first_screenful_makes_only_the_rows_a_view_can_show(float rowHeight, int expected)
    {
        // The expected count is the view's 500 divided by the row height, rounded up, plus one:
        // 500 / 80 = 6.25 gives 7 + 1 = 8.
        var (list, _, _) = MakeList(("Row", rowHeight));
        list.InitListView(1000, (_, _) => { });
        _host.Step();
        Assert.Equal(expected, list.CreatedItemCount);
        // A half-row offset leaves rows cut at the view's edge, the case the extra row is made
        // for, so nothing new may be created.
        list.MovePanelToItemIndex(500, offset: rowHeight / 2);
        _host.Step();
        Assert.Equal(expected, list.CreatedItemCount);
    }

    [Fact]
    public void Starting_a_list_again_rebinds_its_rows_with_the_new_provider()
    {
        var (list, _, _) = MakeList();
        list.InitListView(100, (row, index) => row.UserData = $"a{index}");
        list.MovePanelToItemIndex(20);
        _host.Step();
        // Starting again goes back to row 0 and binds through the new provider, yet the count of
        // six below shows that the old row objects are kept.
        list.InitListView(50, (row, index) => row.UserData = $"b{index}");
        _host.Step();
        Assert.Equal(0, list.ShownItems[0].ItemIndex);
        Assert.All(list.ShownItems, r => Assert.Equal($"b{r.ItemIndex}", r.UserData));
        Assert.Equal(6, list.CreatedItemCount);
    }

    [Fact]
    public void A_provider_that_gives_no_row_ends_the_list_there()
    {
        var (list, _, _) = MakeList();
        // This provider returns the row itself, taken by template name; null at index 3 ends the
        // list there although the count says 1000.
        list.InitListView(1000, (l, index) => index < 3 ? l.NewListViewItem("Row") : null);
        _host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, list.ShownItems.Select(r => r.ItemIndex));
    }

    [Fact]
    public void Rows_of_different_templates_and_heights_are_laid_out_one_after_another()
    {
        var (list, scroll, content) = MakeList(("Small", 50), ("Big", 150));
        list.ItemSpacing = 10;
        list.PaddingTop = 20;
        list.InitListView(1000, (l, index) => l.NewListViewItem(index % 3 == 0 ? "Big" : "Small"));
        _host.Step();
        Assert.Equal(20, list.GetItemTop(0));
        Assert.Equal(20 + 150 + 10, list.GetItemTop(1));
        AssertLaidOut(list);

        // Jumps of 150 skip rows that were never shown, so the tops must hold up across unvisited
        // indices of mixed heights.
        for (int target = 100; target <= 700; target += 150)
        {
            list.MovePanelToItemIndex(target);
            _host.Step();
            Assert.Equal(target, list.ShownItems[0].ItemIndex);
            // The row's top is compared with the actual offset after the step, so the list's own
            // positions and the scroller must agree.
            Assert.Equal(list.GetItemTop(target), content.AnchoredPosition.Y, 1);
            AssertLaidOut(list);
        }
        Assert.Equal(1000, list.ItemCount);
        Assert.True(list.CreatedItemCount < 20);
    }

    /// <summary>A refresh that gives shown rows of another template lays them out at their new heights.</summary>
    [Fact]
    public void Rows_refreshed_into_a_template_of_another_height_take_their_new_height()
    {
        var (list, _, _) = MakeList(("Small", 50), ("Big", 150));
        bool big = false;
        // The lambda reads big on each call, so changing the flag alone does nothing until a
        // refresh asks for the rows again.
        list.InitListView(20, (l, index) => l.NewListViewItem(big ? "Big" : "Small"));
        _host.Step();
        Assert.Equal(50, list.GetItemTop(1));
        big = true;
        list.RefreshAllShownItem();
        _host.Step();
        Assert.Equal(150, list.GetItemTop(1));
        AssertLaidOut(list);
        big = false;
        // Only row 0 turns small again, so row 1 moves up from 150 to 50, and the rows after it
        // must follow to stay without gaps.
        list.RefreshItemByItemIndex(0);
        _host.Step();
        Assert.Equal(50, list.GetItemTop(1));
        AssertLaidOut(list);
    }
}

static class TransformExtensions
{
    /// <summary>
    /// Yields inactive children too, which the check for leftover rows depends on; it runs lazily,
    /// so children must not be added or removed while it is being read.
    /// </summary>
    public static IEnumerable<SceneObject> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).SceneObject;
    }
}
