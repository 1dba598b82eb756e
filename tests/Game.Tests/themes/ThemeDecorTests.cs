/*
 * Tests the small moving parts that decorate a theme: the spectrum, fireworks, wandering objects,
 * stars, lights, smoke, clouds and variant switches. Tests that depend on settings create the
 * object inactive, set the fields and then activate it, because several parts start work as they
 * are enabled. After that they step the host and check a range or a count over many frames, since
 * much of the motion is random. The 60 frames a second of the headless host turn the frame counts
 * into seconds.
 */
using System.Numerics;
using Tessera;

namespace Game.Tests.Themes;

public class ThemeDecorTests : ThemeTestBase
{
    /// <summary>
    /// Gives a column four cells a side, fewer than the five a hit asks for, so the cap at the cell
    /// count can be seen.
    /// </summary>
    static SpectrumContent Column(SceneObject parent, string name)
    {
        var o = Obj(name, parent.Transform, active: true);
        var c = o.AddComponent<SpectrumContent>();
        for (int k = 0; k < 4; k++)
        {
            c.listTop.Add(Sprite(Obj("Top" + k, o.Transform, active: true)));
            c.listBot.Add(Sprite(Obj("Bot" + k, o.Transform, active: true)));
        }
        return c;
    }

    /// <summary>
    /// Counts enabled renderers, since a dark cell keeps its object active and only its renderer is
    /// off.
    /// </summary>
    static (int top, int bot) Lit(SpectrumContent c) => (c.listTop.Count(r => r.Enabled), c.listBot.Count(r => r.Enabled));

    [Theory]
    [InlineData(true, 1, 90f, 4, 4)]   // a hit at the peak asks for 5 a side: all 4 cells lit
    [InlineData(false, 1, 90f, 3, 3)]
    [InlineData(false, 1, 30f, 1, 1)]  // sin 30 = 0.5 of 3 cells
    [InlineData(true, 0, 90f, 4, 0)]   // mode 0: the half of the wave's sign
    [InlineData(true, 0, 270f, 0, 4)]
    public void Spectrum_LightsItsCellsFromTheWave(bool hit, int mode, float angle, int top, int bot)
    {
        var o = Obj("Spectrum", active: false);
        var s = o.AddComponent<SpectrumController>();
        var c = Column(o, "Col");
        s.listContent.Add(c);
        s.isHit = hit;
        s.mode = mode;
        s.shouldRandomMode = false;
        s.angle = angle;
        // With no speed the angle stays as given, so the height can be worked out exactly.
        s.speed = 0f;
        o.SetActive(true);
        Host.Step();
        Assert.Equal((top, bot), Lit(c));
        // Holds the height asked for, which may be more than the column has cells.
        Assert.Equal(hit ? 5 : 3, s.maxTile);
    }

    [Fact]
    public void Spectrum_InModeTwo_DrawsRandomHeightsAtMostEveryDelay()
    {
        var o = Obj("Spectrum", active: false);
        var s = o.AddComponent<SpectrumController>();
        var c = Column(o, "Col");
        s.listContent.Add(c);
        s.mode = 2;
        s.shouldRandomMode = false;
        o.SetActive(true);
        var seen = new List<(int, int)>();
        for (int i = 0; i < 600; i++)
        {
            Host.Step();
            seen.Add((c.showTop, c.showBot));
            Assert.InRange(c.showTop, 0, 2);
            Assert.InRange(c.showBot, 0, 2);
        }
        // Counts frames whose pair differs from the one before. A draw that repeats the last pair
        // goes unseen, so the lower bound sits well under the 20 draws that fit in 10 s.
        int changes = seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, 5, 20); // 10 s, a draw at most every 0.5 s
    }

    [Fact]
    public void Spectrum_ChangesItsModeEveryThreeSeconds()
    {
        var s = Obj("Spectrum", active: true).AddComponent<SpectrumController>();
        var modes = new HashSet<int>();
        // One minute holds about twenty changes, enough for each of the three modes to turn up.
        for (int i = 0; i < 60 * 60; i++) { Host.Step(); modes.Add(s.mode); }
        Assert.Equal([0, 1, 2], modes.Order());
        // The timer must start again at each change; if it only grew it would be near 60 by now.
        Assert.InRange(s.changeModeElaspedTime, 0f, 3f);
    }

    [Fact]
    public void Spectrum_AReleaseKeepsTheHit_AndTheEndOfARoundEndsItOnlyAfterASecond()
    {
        var s = Obj("Spectrum", active: true).AddComponent<SpectrumController>();
        // The first argument says whether a hit is on, the second whether the call comes from a
        // release.
        s.NoteTouch(true, false);
        Assert.True(s.isHit);
        Host.StepSeconds(0.5f);
        s.NoteTouch(true, true); // a release
        Assert.True(s.isHit);
        Host.StepSeconds(0.6f);
        s.NoteTouch(false, false); // 0.6 s since the release: refused, and the wait starts again
        Assert.True(s.isHit);
        // This makes 1.2 s since the release but only 0.6 s since the refused call. The next call
        // is refused as well, which shows that the wait counts from the last refusal.
        Host.StepSeconds(0.6f);
        s.NoteTouch(false, false);
        Assert.True(s.isHit);
        Host.StepSeconds(1.05f);
        s.NoteTouch(false, false);
        Assert.False(s.isHit);
        s.NoteTouch(false, false);
        Assert.False(s.isHit);
    }

    [Fact]
    public void Spectrum_InitContent_MakesSixteenColumnsSpacedApart()
    {
        var o = Obj("Spectrum", active: true);
        var s = o.AddComponent<SpectrumController>();
        s.size = 0.5f;
        // The column is only a child of the spectrum and is not put in listContent here;
        // InitContent has to pick it up and copy it.
        var first = Column(o, "Col");
        first.Transform.LocalPosition = new Vector3(-4, 1, 0);
        s.InitContent();
        Assert.Equal(16, s.listContent.Count);
        Assert.Equal("Col15", s.listContent[15].Name);
        // Positions run on from the first column: with a size of 0.5 the last one stands at -4 +
        // 15 * 0.5 = 3.5.
        for (int i = 0; i < 16; i++) Assert.Equal(-4 + i * 0.5f, s.listContent[i].Transform.LocalPosition.X, 4);
        Assert.All(s.listContent, c => Assert.Equal(4, c.listTop.Count));
    }

    [Fact]
    public void Fireworks_WithoutAnAnimation_NeverStart()
    {
        var f = Obj("Fireworks", active: true).AddComponent<FireworkShow>();
        f.ActiveEffect(0.1f, 0.2f);
        // Checked before any frame runs, so nothing may even be queued; the two seconds after it
        // go well past the longest delay of 0.2 s.
        Assert.Equal(0, Delayed.Count);
        Host.StepSeconds(2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void RandomPosMove_BetweenBoundsOfOneHeight_MovesOnlySideways_AndShrinksAway()
    {
        var area = Obj("Area", active: true);
        var bl = Obj("BL", area.Transform, active: true).Transform;
        var tr = Obj("TR", area.Transform, active: true).Transform;
        bl.LocalPosition = new Vector3(-3, 2, 0);
        tr.LocalPosition = new Vector3(3, 2, 0);
        // Shares its parent with both bounds, so the local positions can be compared directly.
        var o = Obj("Bird", area.Transform);
        var m = o.AddComponent<RandomPosMove>();
        m.bottomLeft = bl;
        m.topRight = tr;
        m.limmitTimeWait = new Vector2(0.1f, 0.2f);
        m.normalSpeed = new Vector2(4, 4);
        o.SetActive(true);
        float minScale = 1f;
        for (int i = 0; i < 600; i++)
        {
            Host.Step();
            var p = o.Transform.LocalPosition;
            Assert.Equal(2f, p.Y, 4);
            Assert.InRange(p.X, -3f, 3f);
            Assert.Equal(90f, MathF.Abs(o.Transform.LocalRotation), 2); // its up points along the move
            minScale = MathF.Min(minScale, o.Transform.LocalScale.X);
        }
        // Ten seconds cover several journeys, since 6 units at speed 4 take at most 1.5 s, so the
        // shrinking at the end of one must have been seen.
        Assert.True(minScale < 0.2f);
    }

    [Fact]
    public void RandomPosMove_NeverMovesDown()
    {
        var area = Obj("Area", active: true);
        var bl = Obj("BL", area.Transform, active: true).Transform;
        var tr = Obj("TR", area.Transform, active: true).Transform;
        // The bottom left bound stays where it was created, so journeys have room to rise as well
        // as to move sideways.
        tr.LocalPosition = new Vector3(4, 8, 0);
        var o = Obj("Bubble", area.Transform);
        var m = o.AddComponent<RandomPosMove>();
        (m.bottomLeft, m.topRight) = (bl, tr);
        m.limmitTimeWait = new Vector2(0f, 0.1f);
        m.normalSpeed = new Vector2(8, 16);
        o.SetActive(true);
        float lastY = o.Transform.LocalPosition.Y;
        int starts = 0;
        for (int i = 0; i < 1200; i++)
        {
            var before = o.Transform.LocalScale.X;
            Host.Step();
            var y = o.Transform.LocalPosition.Y;
            // A new journey starts from a new point while the object has shrunk away; seen, it only rises.
            var now = o.Transform.LocalScale.X;
            // A frame that begins or ends with the object shrunk away is exempt from the height
            // check, as the position may jump then. A jump from nothing to over half size counts
            // as a new journey.
            if (now < 1e-3f || before < 1e-3f) { if (now > 0.5f) starts++; }
            else Assert.True(y >= lastY - 1e-4f, $"moved down from {lastY} to {y}");
            lastY = y;
        }
        // Without this the test could pass on a single journey and never see a restart.
        Assert.True(starts >= 3);
    }

    [Fact]
    public void StarEffect_GrowsTurnsAndShrinks_OverAndOver_UntilHidden()
    {
        var o = Obj("Star");
        var s = o.AddComponent<starEffect>();
        o.SetActive(true);
        // Holds at once, before any frame, so the star never flashes at full size.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        float max = 0;
        int peaks = 0;
        bool rising = false;
        for (int i = 0; i < 60 * 10; i++)
        {
            float before = o.Transform.LocalScale.X;
            Host.Step();
            float now = o.Transform.LocalScale.X;
            max = MathF.Max(max, now);
            // A peak is counted on the first frame that shrinks after one that grew.
            if (rising && now < before) peaks++;
            rising = now > before;
        }
        Assert.Equal(1.5f, max, 2);
        // Four to ten peaks in 10 s means a cycle of roughly 1 to 2.5 s.
        Assert.InRange(peaks, 4, 10);
        o.SetActive(false);
        Assert.True(s.disable);
        // No frame is stepped after hiding, so the tween has to be stopped by the hiding itself.
        Assert.False(Tween.IsTweening(o.Transform));
    }

    [Fact]
    public void LightFade_BreathesAfterItsDelayOnTheRealClock()
    {
        var o = Obj("Light");
        var r = Sprite(o);
        var l = o.AddComponent<LightFade>();
        o.SetActive(true);
        Host.StepSeconds(2.9f);
        // The fade must begin between this check at 2.9 s and the next at 3.5 s, by when alpha has
        // already fallen below half.
        Assert.Equal(1f, r.Alpha);
        Host.StepSeconds(0.6f);
        Assert.True(r.Alpha < 0.5f);
        var low = float.MaxValue;
        var high = 0f;
        // Two seconds of frames have to take in both ends of the swing, 0.2 and 1, each compared
        // to one decimal.
        for (int i = 0; i < 120; i++) { Host.Step(); low = MathF.Min(low, r.Alpha); high = MathF.Max(high, r.Alpha); }
        Assert.Equal(0.2f, low, 1);
        Assert.Equal(1f, high, 1);
        // The test never sets rend, so the component must have found the renderer on its own
        // object.
        Assert.Same(r, l.rend);
    }

    [Fact]
    public void SmokeEffect_PlaysAfterItsTime_OnTheRealClock_EachTimeItShows()
    {
        var o = Obj("Smoke");
        var anm = Clip(o, length: 0.2f);
        var s = o.AddComponent<SmokeEffect>();
        s.anm = anm;
        s.time = 1.5f;
        // Scaled time stands still, so only a wait on the real clock can start the clip.
        Time.TimeScale = 0f;
        o.SetActive(true);
        Host.StepSeconds(1.4f);
        Assert.False(anm.IsPlaying);
        // At 1.6 s the clip is about 0.1 s past its start, inside its 0.2 s length, so it can
        // still be caught playing.
        Host.StepSeconds(0.2f);
        Assert.True(anm.IsPlaying);
        o.SetActive(false);
        o.SetActive(true);
        // Showing the object again must not carry on the old clip; the full 1.5 s wait begins
        // anew.
        Assert.False(anm.IsPlaying);
        Host.StepSeconds(1.6f);
        Assert.True(anm.IsPlaying);
    }

    [Theory]
    [InlineData(ABSceneThemesAug2.None, ABSceneThemesAug2.None, true)]
    [InlineData(ABSceneThemesAug2.Op2, ABSceneThemesAug2.Op2, true)]
    [InlineData(ABSceneThemesAug2.Op2, ABSceneThemesAug2.Op4, false)]
    [InlineData(ABSceneThemesAug2.Current, ABSceneThemesAug2.None, false)]
    public void ShowHideForThemes_KeepsItsObjectForOneVariant(ABSceneThemesAug2 shows, ABSceneThemesAug2 session, bool kept)
    {
        // Set before the object is activated, because the choice is made on activation; the result
        // is read without stepping a frame.
        World.Override<ISceneThemes>(new FakeSceneThemes(session));
        var o = Obj("Decor");
        o.AddComponent<ShowHideForThemes>().themesShow = shows;
        o.SetActive(true);
        Assert.Equal(kept, o.ActiveSelf);
    }

    [Fact]
    public void RandomRotateObj_WaitsForItsAnimation_ThenTiltsWithinRange()
    {
        var o = Obj("Bird");
        var anm = Clip(o, length: 1f);
        var r = o.AddComponent<RandomRotateObj>();
        r.anm = anm;
        r.limmitTimeWait = new Vector2(0.2f, 0.5f);
        r.limmitRotate = new Vector2(-10, 10);
        o.SetActive(true);
        int plays = 0;
        for (int i = 0; i < 60 * 10; i++)
        {
            bool before = anm.IsPlaying;
            Host.Step();
            // Counts only a change from stopped to playing across a frame, so a clip already
            // running before the first step is left out.
            if (anm.IsPlaying && !before) plays++;
            Assert.InRange(o.Transform.LocalRotation, -10f, 10f);
        }
        // A round lasts 1.2 to 1.5 s, so 10 s hold between 6.7 and 8.3 of them; the bounds leave
        // room for a partial round at either end.
        Assert.InRange(plays, 6, 9); // 1 s of play and 0.2 to 0.5 s of pause each time
        Assert.Same(o.Transform, r.my_tranform);
    }

    [Fact]
    public void CloudsMove_CrossesInItsTime_WithOneOfItsPictures()
    {
        var o = Obj("Cloud");
        var c = o.AddComponent<CloudsMove>();
        c.rend = Sprite(o);
        c.clounds = [Tessera.Sprite.Create(Texture.White, name: "a"), Tessera.Sprite.Create(Texture.White, name: "b")];
        c.startPos = new Vector2(-8, 3);
        // The end is set higher than the start, yet the height is expected to stay at 3: only the
        // X of this point steers the cloud.
        c.endPos = new Vector2(8, 5);
        // Acts as the seconds one crossing takes: after 1.05 of 2 s the cloud is just past the
        // middle of its 16 units, near X = 0.4.
        c.speed = 2f;
        c.randomDelay = 0f;
        o.SetActive(true);
        Assert.Equal(new Vector3(-8, 3, 0), o.Transform.LocalPosition);
        Assert.Contains(c.rend.Sprite, c.clounds);
        Host.StepSeconds(1.05f);
        Assert.InRange(o.Transform.LocalPosition.X, -1f, 1f);
        Assert.Equal(3f, o.Transform.LocalPosition.Y);
        Host.StepSeconds(1.0f);
        // At about 2.05 s a new crossing has just begun, so the cloud is close to -8 again.
        Assert.True(o.Transform.LocalPosition.X < -6f); // crossed, and back at the start
    }
}
