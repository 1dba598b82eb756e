using System.Numerics;
using Brivelo.Keymoors;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Widgets;

/// <summary>The record rows of the older continue popups, from their template: slots switched on and hidden by
/// count, laid out on the next frame, and the row faded in and out.</summary>
public sealed class RecordViewTests : HeadlessTest
{
    static (RecordView Stars, RecordView Crowns) Rows()
    {
        var root = SceneObject.CreateUI("Popup");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var record = Template.Load(RecordView.TemplatePath).Instantiate();
        record.Transform.SetParent(root.Transform, false);
        return (record.Find("Stars")!.GetComponent<RecordView>()!, record.Find("Crowns")!.GetComponent<RecordView>()!);
    }

    static string Slots(RecordView row) => string.Concat(row.recordItem.Select(t =>
        !t.SceneObject.ActiveSelf ? "-" : t.value && t.activeSprite!.ActiveSelf ? "1" : !t.value && !t.activeSprite!.ActiveSelf ? "0" : "?"));

    /// <summary>(count, hide the off slots, the slots after: 1 on, 0 off and shown, - hidden).</summary>
    [Theory]
    [InlineData(2, true, "11-")]
    [InlineData(2, false, "110")]
    [InlineData(3, true, "111")]
    [InlineData(0, true, "---")]
    [InlineData(0, false, "000")]
    public void A_count_switches_that_many_slots_on_and_the_rest_off_or_hidden(int num, bool hide, string slots)
    {
        var (stars, crowns) = Rows();
        Host.Step();
        stars.ShowNumRecord(num, hide);
        crowns.ShowNumRecord(num, hide);
        Assert.Equal(slots, Slots(stars));
        Assert.Equal(slots, Slots(crowns));
    }

    [Fact]
    public void A_count_above_the_slots_changes_nothing()
    {
        var (stars, _) = Rows();
        Host.Step();
        stars.ShowNumRecord(1, true);
        int laidOut = stars.gridLayout!.Repositions;
        stars.ShowNumRecord(4, false);
        Host.Step(2);
        Assert.Equal("1--", Slots(stars));
        Assert.Equal(laidOut + 1, stars.gridLayout.Repositions);
    }

    [Fact]
    public void The_grid_lays_out_the_shown_slots_on_the_next_frame_centred()
    {
        var (stars, _) = Rows();
        Host.Step();
        var grid = stars.gridLayout!;
        int before = grid.Repositions;
        stars.ShowNumRecord(2, true);
        Assert.Equal(before, grid.Repositions);
        Host.Step(2);
        Assert.Equal(before + 1, grid.Repositions);
        Assert.Equal(new[] { -grid.cellWidth / 2, grid.cellWidth / 2 }, stars.recordItem.Take(2).Select(t => t.Transform.LocalPosition.X));
    }

    /// <summary>(visible, fade seconds): the row's state at once, and once the fade has had its time.</summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 0f)]
    public void A_row_fades_to_its_state_and_a_hidden_row_ends_inactive(bool visible, float fade)
    {
        var (stars, _) = Rows();
        Host.Step();
        var widget = stars.widget!;
        if (visible) stars.SetVisible(false, 0f);
        stars.SetVisible(visible, fade);
        if (fade > 0f)
        {
            // the row stays shown while it fades, whichever way
            Assert.True(widget.SceneObject.ActiveSelf);
            Host.StepSeconds(fade / 2);
            Assert.InRange(widget.alpha, 0.2f, 0.8f);
        }
        Host.StepSeconds(fade + 0.1f);
        Assert.Equal(visible, widget.SceneObject.ActiveSelf);
        Assert.Equal(visible ? 1f : 0f, widget.alpha);
    }
}
