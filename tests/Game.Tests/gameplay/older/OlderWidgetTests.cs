/*
 * Checks the older scenes' widgets by making each from its template, calling it as play would, and
 * reading the fields and scene objects it changed. Time moves only when a test steps Host, so a
 * countdown, fade or pop is followed frame by frame, with a margin past its nominal end before the
 * final state is read. Some tests also write shared state (Counter.score,
 * GlobalService.BoxEventInGame), which they set themselves before the widget reads it. The tests
 * compare against the templates' own contents, such as three event boxes and four touch flashes,
 * so a change to a template can break them.
 */
using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play scenes' widgets, made from their shipped templates.</summary>
public class OlderWidgetTests : HeadlessTest
{
    /// <summary>
    /// The template's root must carry a T, since the typed component is what the test gets back;
    /// the folder is fixed, so callers pass the bare template name.
    /// </summary>
    static T Make<T>(string template) where T : Component => Template.Load("templates/gameplay/older/" + template).Instantiate<T>();

    // ---- countdown ----

    [Fact]
    public void ACountdownOf8s_Shows8ThenEachSecondDownTo0_AndCompletesAfter8s()
    {
        var view = Make<CountdownView>("countdown");
        // Hidden first, so that the check after DoCountdown proves the call itself activates the
        // view.
        view.SceneObject.SetActive(false);
        var shown = new List<(string Text, double At)>();
        // -1 stands for "not completed yet"; the loop below runs on while the value is negative.
        double completedAt = -1;
        double start = Time.GameTimeExact;

        view.DoCountdown(8f, 1f, () => completedAt = Time.GameTimeExact - start);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(0f, view.spriteCountdown!.fillAmount);
        string last = "";
        // Nine seconds of frames at 60 a second is the limit, so a countdown that never completes
        // fails the assertions instead of hanging the test.
        for (int frame = 0; frame < 60 * 9 && completedAt < 0; frame++)
        {
            // The label is read before the step, so "8" is recorded at time 0, and a text is
            // stored just when it differs from the last one.
            if (view.lbCountdown!.text != last) shown.Add((last = view.lbCountdown.text, Time.GameTimeExact - start));
            // Frame 240 is 4 s into 8 s, so the fill, which started at 0, should be about half.
            if (frame == 4 * 60) Assert.InRange(view.spriteCountdown.fillAmount, 0.45f, 0.55f);
            Host.Step();
        }
        // The loop ends in the step that completes the countdown, before the label is read again,
        // so a "0" written in that step is picked up here.
        if (view.lbCountdown!.text != last) shown.Add((view.lbCountdown.text, Time.GameTimeExact - start));

        Assert.Equal(new[] { "8", "7", "6", "5", "4", "3", "2", "1", "0" }, shown.Select(s => s.Text));
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i].At - shown[i - 1].At, 0.95, 1.05);
        Assert.InRange(completedAt, 7.98, 8.05);
        Assert.Equal(1f, view.spriteCountdown.fillAmount);
        Assert.Equal(0f, view.currentCountdown);
    }

    [Fact]
    public void AStoppedCountdown_NeverCompletes_AndANewOneStartsAfresh()
    {
        var view = Make<CountdownView>("countdown");
        int completed = 0;
        view.DoCountdown(3f, 1f, () => completed++);
        // At 1.5 s of 3 s the label has gone from "3" to "2". The 3 s stepped after the stop pass
        // the old end, so a callback still pending would have raised the count.
        Host.StepSeconds(1.5f);
        view.StopCountdown();
        Host.StepSeconds(3f);
        Assert.Equal(0, completed);
        Assert.Equal("2", view.lbCountdown!.text);

        view.DoCountdown(2f, 0.5f, () => completed++);
        Assert.Equal("2", view.lbCountdown.text);
        Host.StepSeconds(2.2f);
        // The counter is shared by both countdowns, so 1 means that the second completed once and
        // the stopped one added nothing.
        Assert.Equal(1, completed);
        Assert.Equal("0", view.lbCountdown.text);
    }

    // ---- sprite numbers ----

    public static TheoryData<int, string, float> Numbers() => new()
    {
        // number, the columns drawn ("_" a blank), the number's x (placed at 0, digits 40 apart)
        { 0, "0________", 0f },
        { 7, "7________", 0f },
        { 42, "42_______", -20f },
        { 999999, "999999___", -100f },
        { 1000000, "0________", 0f },
        { int.MaxValue, "0________", 0f },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ANumber_IsDrawnMostSignificantFirst_AndCentred(int number, string columns, float x)
    {
        var score = Make<SpriteNumberGeneric>("sprite_number");
        // Drawing 123 first leaves three filled columns and a shifted position, so every case also
        // proves that old digits are blanked and the centring is worked out afresh.
        score.RenderNumber(123);

        score.RenderNumber(number);

        Assert.Equal(columns, Columns(score));
        // Each digit after the first moves the number 20 to the left, half of the 40 between
        // digits: 42 gives -20 and 999999 gives -(6 - 1) * 20 = -100. A number of seven digits or
        // more is drawn as a single 0, so it stays at 0.
        Assert.Equal(x, score.Transform.LocalPosition.X, 3);
        Assert.Equal(760f, score.Transform.LocalPosition.Y);
        // The length counts the digits drawn, not those of the number passed in: 1000000 gives 1.
        Assert.Equal(columns.TrimEnd('_').Length, score.lastLenght);
    }

    [Fact]
    public void ANegativeNumber_LeavesTheDisplayAsItWas()
    {
        var score = Make<SpriteNumberGeneric>("sprite_number");
        // made showing its default, 0
        Assert.Equal("0________", Columns(score));
        score.RenderNumber(356);
        // Three digits put the number off centre, so an unchanged place shows that -1 did not lay
        // it out again.
        var place = score.Transform.LocalPosition;

        score.RenderNumber(-1);

        Assert.Equal("356______", Columns(score));
        Assert.Equal(place, score.Transform.LocalPosition);
        Assert.Equal(3, score.lastLenght);
    }

    [Fact]
    public void TheScoreFollowsThePlaysScore_OnlyWhileActive()
    {
        var score = Make<SpriteNumberGeneric>("sprite_number");
        var scoring = new SceneObject("Score").AddComponent<IncreaseScoreInGame>();
        // The score is shared state, so it is set to a known 0 before adding to it.
        Counter.score = 0;

        scoring.AddScoreToGame(25);
        Assert.Equal("25_______", Columns(score));

        score.SceneObject.SetActive(false);
        scoring.AddScoreToGame(5);
        score.SceneObject.SetActive(true);
        // Activating the widget does not redraw it: the 5 added while it was hidden appears with
        // the next change, when 25 + 5 + 100 shows as 130.
        Assert.Equal("25_______", Columns(score));
        scoring.AddScoreToGame(100);
        Assert.Equal("130______", Columns(score));
    }

    [Fact]
    public void FadingTheScore_FadesTheDrawnDigits()
    {
        var score = Make<SpriteNumberGeneric>("sprite_number");
        score.RenderNumber(88);
        score.FadeOutScore(0.5f);
        Host.StepSeconds(0.6f);
        Assert.All(score.numbers, n => Assert.Equal(0f, n.render!.Color.A));
    }

    /// <summary>The digit each column shows, "_" for a blank.</summary>
    static string Columns(SpriteNumberGeneric score) => string.Concat(score.numbers.Select(n =>
    {
        // IndexOf gives -1 for a sprite that is not in the column's list, and that counts as
        // blank, as do the Blank entry and a column flagged invisible. Indexes below Blank are the
        // digits themselves.
        int i = Array.IndexOf(n.numbers, n.render!.Sprite);
        return i is >= 0 and < SpriteNumberItem.Blank && !n.isInvisible ? (char)('0' + i) : '_';
    }));

    // ---- event box ----

    [Theory]
    // boxes collected, the banner picture (four pictures shipped)
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(9, 1)]
    [InlineData(-1, 1)]
    public void TheBannerShowsTheCountsPicture_OrPicture1PastTheLast(int boxes, int picture)
    {
        var pop = Make<EventBoxInGameController>("event_box");
        GlobalService.BoxEventInGame = boxes;

        pop.PlayAnimation(new Vector3(100, 200, 0));

        Assert.Same(pop.sps[picture], pop.text!.Sprite);
        Assert.True(pop.showBoxCollected!.SceneObject.ActiveSelf);
        Assert.Equal("Show", pop.showBoxCollected.CurrentState);
        // The rule is also checked without the scene, given four pictures: indexes 0 to 3 are
        // kept, while 4, 9 and -1 fall back to 1.
        Assert.Equal(picture, EventBoxInGameController.BannerIndex(boxes, 4));
    }

    [Fact]
    public void ABoxPops_TheFirstIdleOne_AndIsIdleAgainAfterItsPop()
    {
        var pop = Make<EventBoxInGameController>("event_box");
        var boxes = pop.listAnm;

        pop.PlayAnimation(new Vector3(10, 20, 0));
        pop.PlayAnimation(new Vector3(30, 40, 0));
        // canPlay is false while a box is popping, so two pops take boxes 0 and 1 and leave the
        // third idle.
        Assert.Equal(new[] { false, false, true }, boxes.Select(b => b.canPlay));
        Assert.True(boxes[1].SceneObject.ActiveSelf);

        // every box busy: the first pops again, from the new place
        pop.PlayAnimation(new Vector3(50, 60, 0));
        // The third pop took the last idle box, so this fourth one restarts box 0, whose X is then
        // 70 rather than 10.
        pop.PlayAnimation(new Vector3(70, 80, 0));
        Assert.Equal(new[] { false, false, false }, boxes.Select(b => b.canPlay));
        Host.Step();
        Assert.Equal(70f, boxes[0].Transform.Position.X, 3);

        Host.StepSeconds(BoxAnimation.Seconds + 0.1f);
        Assert.All(boxes, b => Assert.True(b.canPlay));
        Assert.All(boxes, b => Assert.False(b.SceneObject.ActiveSelf));
        // The pop ends 160 above the point it was given, here the 80 of the fourth call, so the
        // restart replaced the first pop's path too.
        Assert.Equal(80f + 160f, boxes[0].Transform.Position.Y, 3);
    }

    // ---- touch effects ----

    [Fact]
    public void ATap_FlashesTheFirstIdleEffect_For04s()
    {
        var effects = Make<EffectTouchPopularController>("touch_effects");
        Host.Step();

        effects.ShowEffectTouch(new Vector3(5, 6, 0), 0, false);
        effects.ShowEffectTouch(new Vector3(7, 8, 0), 1, false);

        Assert.Equal(new[] { true, true, false, false }, effects.effectSimpleNotes.Select(e => e.ActiveSelf));
        Assert.Equal(new Vector3(7, 8, 0), effects.effectSimpleNotes[1].Transform.Position);
        // Looking at 0.3 s and again at 0.5 s brackets the 0.4 s flash without depending on the
        // exact frame it ends.
        Host.StepSeconds(0.3f);
        Assert.True(effects.effectSimpleNotes[0].ActiveSelf);
        Host.StepSeconds(0.2f);
        Assert.All(effects.effectSimpleNotes, e => Assert.False(e.ActiveSelf));
    }

    [Fact]
    public void LongTiles_EachTakeAFreeEffect_AndWhenAllAreBusyTheNextShowsNone()
    {
        var effects = Make<EffectTouchPopularController>("touch_effects");
        effects.AddYNoMulti = 12f;
        Host.Step();
        var longs = effects.getListMulti();
        Assert.Equal(3, longs.Count);
        // dicLong maps each long effect to the tile holding it, with -1 for a free one.
        Assert.All(effects.dicLong.Values, v => Assert.Equal(-1, v));

        for (int tile = 10; tile < 13; tile++) effects.ShowEffectTouch(new Vector3(tile, 0, 0), tile, true);
        Assert.Equal(new[] { 10, 11, 12 }, longs.Select(l => effects.dicLong[l]));
        // The tile was pressed at Y 0, so the 12 comes wholly from AddYNoMulti.
        Assert.Equal(12f, longs[0].Transform.LocalPosition.Y);

        // a fourth while every one is busy: no effect, and its end frees nothing
        effects.ShowEffectTouch(new Vector3(99, 0, 0), 13, true);
        effects.EndedEffectLong(13);
        Assert.Equal(new[] { 10, 11, 12 }, longs.Select(l => effects.dicLong[l]));
        Assert.All(longs, l => Assert.True(l.ActiveSelf));

        // the end of a hold frees its effect for the next long tile
        effects.EndedEffectLong(11);
        Assert.False(longs[1].ActiveSelf);
        effects.ShowEffectTouch(new Vector3(14, 0, 0), 14, true);
        // Tile 14 takes the slot that tile 11 gave up, and the holds of 10 and 12 are left alone.
        Assert.Equal(new[] { 10, 14, 12 }, longs.Select(l => effects.dicLong[l]));
        Assert.True(longs[1].ActiveSelf);
    }
}
