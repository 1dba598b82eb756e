/*
 * Proves what a theme does by comparing its state before and after a stimulus. Make creates a
 * theme and lets two frames pass; a test then posts a phase through Announce or writes to
 * KeymoorGameplayData, steps the host, and reads the components or the differences that Changes
 * finds between two Describe snapshots. PhaseTable and LongEffectHeights hold the expected results
 * per template. The log sink, the message bus and the KeymoorGameplayData instance are shared
 * beyond one test, so the sink, the current theme and the bus subscription are put back through
 * World.OnEnd.
 */
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Devtools;
using Game.Framework;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play's action-phase themes, made from their shipped templates as the older play scene makes
/// them, and driven through the bus and the play-state record as the older board drives them.</summary>
public class OlderThemeTests : HeadlessTest
{
    /// <summary>
    /// Warnings logged since the constructor ran, filled by the replaced log sink and searched by
    /// the fallback test.
    /// </summary>
    readonly List<string> _warnings = new();

    public OlderThemeTests()
    {
        // The earlier sink is kept in a local because the new one forwards each message to it, and
        // because it has to be restored at the end. The lock keeps the list intact should warnings
        // come from more than one thread.
        var sink = Log.Sink;
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) lock (_warnings) _warnings.Add(text); sink(level, text); };
        World.OnEnd(() => Log.Sink = sink);
        // The made theme registers itself as currentThemes on a shared instance; without this a
        // later test could start with a destroyed theme still attached.
        World.OnEnd(() => KeymoorGameplayData.Instance.currentThemes = null);
    }

    /// <summary>
    /// Creates the theme for a template id and returns it after two frames, so a snapshot taken by
    /// the caller comes after those first frames and not in the middle of them.
    /// </summary>
    ActionPhaseBGMainGameController Make(string id)
    {
        var theme = ActionPhaseThemeMaker.Create(id, null);
        Assert.NotNull(theme);
        Host.Step(2);
        return theme!;
    }

    /// <summary>
    /// Posts a phase payload on the bus and runs the host for the settle time, so that animations
    /// have moved on before the theme is read. Tests that must catch something midway pass a
    /// shorter time, such as 4.5 seconds for the five-second goal.
    /// </summary>
    void Announce(object? payload, float settle = OlderThemesReport.SettleSeconds)
    {
        MessageBus.Annouce(new Message(MessageBusType.ActionPhaseBG, payload));
        Host.StepSeconds(settle);
    }

    // what changed on the theme since `before`; the Rock audience pictures change by themselves and are left out
    static SortedSet<string> Changes(SortedDictionary<string, string> before, SortedDictionary<string, string> after)
    {
        // Ordinal order matters: the phase test sorts its expected entries the same way and then
        // compares the two sequences item by item.
        var changed = new SortedSet<string>(StringComparer.Ordinal);
        // A key counts when it is new or its value differs. If chim was absent before and reads
        // shown now, the entry is "chim=shown".
        foreach (var (k, v) in after)
            if (k != "effects" && (!before.TryGetValue(k, out var was) || was != v)) changed.Add(k + "=" + v);
        // The first loop can't see a key that has vanished, so those are gathered here with the
        // value "gone".
        foreach (var k in before.Keys)
            if (!after.ContainsKey(k)) changed.Add(k + "=gone");
        return changed;
    }

    // ---- phases ----

    // the goal plays, its picture lit by the goal's clip
    static readonly string[] Goal = ["goal=playing", "goalRend=alpha 1"];
    /// <summary>
    /// One entry per cloud, three in all. The text must match what Describe prints character for
    /// character, so a change to that format has to be made here too.
    /// </summary>
    const string SummerClouds = "clouds=speed 15 delay 10 colour #FFFFFF, speed 15 delay 10 colour #FFFFFF, speed 15 delay 10 colour #FFFFFF";
    // the template's own speeds, in the evening colour
    const string EveningClouds = "clouds=speed 40 delay 1 colour #FFC9A3, speed 32 delay 5 colour #FFC9A3, speed 48 delay 9 colour #FFC9A3";

    /// <summary>For each template (every class of the family), what phases 1 to 5 change on a fresh theme;
    /// 0 and 6 change nothing (the World Cup goal aside).</summary>
    public static TheoryData<string, string, string[][]> PhaseTable => new()
    {
        { "DEFAULT", "ActionPhaseBGMainGameController", [[], [], [], [], []] },
        { "NORMAL", "NormalActionPhaseThemes", [
            ["bgAnimator=state Star", "particleBubble=playing max 10"],
            ["particleSnow=playing max 260"],
            // the bubbles are capped at the template's 100 already
            [],
            ["bgAnimator=state FirstCrown", "particleStarFly=playing max 80"],
            ["bgAnimator=state SecondCrown", "particleSnow=playing max 260"]] },
        { "PIANO", "PianoActionPhaseThemes", [["chim=shown"], [], ["botbien=shown", "song=shown"], [], []] },
        { "BLUESKY_RESKIN", "BlueSkyReskinThemesActionThemes", [["chim=shown"], [], ["botbien=shown", "song=shown"], [], []] },
        { "BLUESKY", "BlueSkyActionPhaseThemes", [["effectLacay=shown"], [], ["effectChim=shown"], [], []] },
        { "VALLEY", "ValleyReskinThemesActionThemes", [["effectLacay=shown"], [], ["effectChim=shown"], [], []] },
        { "ROCKCONCERT", "RockThemesActionThemes", [["fireUp=shown"], [], ["musicNote1=shown", "musicNote2=shown"], [], []] },
        { "ROCK_RESKIN", "RockReskinThemesActionThemes", [["fireUp=shown"], [], ["musicNote1=shown", "musicNote2=shown"], [], []] },
        { "WORLDCUP", "WorldCupThemesActionThemes", [[.. Goal, "cloud1=shown", "cloud2=shown"], [.. Goal, "smoke1=shown", "smoke2=shown"], Goal, Goal, Goal] },
        { "WORLDCUP_RESKIN", "WorldCupReskinThemesActionThemes", [[.. Goal, "cloud1=shown", "cloud2=shown"], [.. Goal, "smoke1=shown", "smoke2=shown"], Goal, Goal, Goal] },
        { "SUMMER", "SummerActionPhaseThemes", [["ballLooping=on", SummerClouds], ["chim=shown"], [EveningClouds], [], []] },
        { "SUMMER_RESKIN", "SummerReskinThemesActionThemes", [["ballLooping=on", SummerClouds], ["chim=shown"], [EveningClouds], [], []] },
        { "POPULAR", "PopularActionPhaseThemes", [
            ["bgVS=state 1", "blurEffect=alpha 0", "effectsPhase=shown 1"], ["bgVS=state 2", "blurEffect=alpha 0", "effectsPhase=shown 2"], [], [], []] },
        { "POPULAR_FADED", "PopularFadedActionPhaseThemes", [
            ["bgVS=state 1", "blurEffect=alpha 0", "effectsPhase=shown 1"], ["bgVS=state 2", "blurEffect=alpha 0", "effectsPhase=shown 2"], [], [], []] },
        { "INDEPENDENCEDAY", "IndependenceDayAPThemes", [["planesLooping=on"], ["fireworks=burst 3"], [], [], []] },
        { "INDIPENDENTEFFECT", "IndipendentEffectActionThemes", [[], [], [], [], []] },
    };

    /// <summary>
    /// Runs payloads 0 to 6 against one template, with a new theme for each. A reused theme would
    /// hide changes: a part shown by phase 1 would already be showing when phase 3 is announced.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhaseTable))]
    public void EachPhase_ChangesWhatItsThemeShows_AndZeroAndSixChangeNothingButTheGoal(string id, string cls, string[][] byPhase)
    {
        // The prefix picks out both football classes, WorldCupThemesActionThemes and
        // WorldCupReskinThemesActionThemes, whose goal plays at 0 and 6 as well.
        var worldCup = cls.StartsWith("WorldCup", StringComparison.Ordinal);
        for (int payload = 0; payload <= 6; payload++)
        {
            var theme = Make(id);
            Assert.Equal(cls, theme.GetType().Name);
            var before = OlderThemesHarness.Describe(theme);
            Announce(payload);
            // Rows start at phase 1, so payload 3 reads byPhase[2]. Payloads 0 and 6 have no row
            // and expect the goal for the football themes and an empty list for the others.
            var expected = payload is >= 1 and <= 5 ? byPhase[payload - 1] : worldCup ? Goal : [];
            Assert.True(expected.Order(StringComparer.Ordinal).SequenceEqual(Changes(before, OlderThemesHarness.Describe(theme))),
                $"{id} at {payload}: expected [{string.Join("; ", expected)}], got [{string.Join("; ", Changes(before, OlderThemesHarness.Describe(theme)))}]");
            // The old theme listens on the same bus, so it is destroyed, with a frame for that to
            // take effect, before the next one is made.
            SceneObject.Destroy(theme.SceneObject);
            Host.Step();
        }
    }

    /// <summary>
    /// Sends a string, a double and a null payload, then calls the handler directly with no
    /// message. The snapshot must come out the same, so the handler has to tolerate null as well as
    /// a wrong type.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhaseTable))]
    public void APayloadThatIsNotAnInteger_OrNoMessage_ChangesNothing(string id, string cls, string[][] byPhase)
    {
        _ = cls; _ = byPhase;
        var theme = Make(id);
        var before = OlderThemesHarness.Describe(theme);
        Announce("1", 0.5f);
        // The value equals phase 1 but is boxed as a double, so being numerically equal to a phase
        // must not be enough.
        Announce(1.0, 0.5f);
        Announce(null, 0.5f);
        theme.OnChangeActionPhase(null);
        // The extra three seconds give a delayed effect time to show itself before the last
        // snapshot.
        Host.StepSeconds(3f);
        Assert.Empty(Changes(before, OlderThemesHarness.Describe(theme)));
    }

    /// <summary>
    /// Brackets the five seconds: the goal still plays at 4.5 and has stopped at 5.5. Payload 0 is
    /// enough to start it, since the goal plays at each payload from 0 to 6.
    /// </summary>
    [Fact]
    public void TheGoal_StopsAfterFiveSeconds_AndItsPictureDims()
    {
        var theme = (WorldCupThemesActionThemes)Make("WORLDCUP");
        // Raised to full first, so that the 0.1 read at the end can't be a value the picture
        // already had.
        theme.goalRend!.Alpha = 1f;
        Announce(0, 4.5f);
        Assert.True(theme.goal!.IsPlaying);
        Host.StepSeconds(1f);
        Assert.False(theme.goal.IsPlaying);
        Assert.Equal(0.1f, theme.goalRend.Alpha, 3);
    }

    /// <summary>
    /// Announces phase 3 on a theme that has been through phase 1. On a fresh theme phase 3 changes
    /// nothing, because the template's cap is already 100; only after the drop to 10 can the rise
    /// to 100 be seen.
    /// </summary>
    [Fact]
    public void TheBubbles_AreTenAtTheFirstStar_AndAHundredFromTheThird()
    {
        var theme = (NormalActionPhaseThemes)Make("NORMAL");
        Announce(1, 0.2f);
        Assert.Equal(10, theme.particleBubble!.MaxParticles);
        Announce(3, 0.2f);
        Assert.Equal(100, theme.particleBubble.MaxParticles);
        Assert.True(theme.particleBubble.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The three rows are snow off with particles, snow on without them, and both together; only
    /// the last may show the winter particles.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void WinterParticles_ShowAtTheFirstStar_OnlyWhenPresentAndSnowIsOn(bool snowOn, bool present)
    {
        var config = ConfigManager.Instance.GameConfigs;
        World.Set(() => config.usesnowingame, v => config.usesnowingame = v, snowOn);
        var theme = (NormalActionPhaseThemes)Make("NORMAL");
        var winter = theme.particleWinter!;
        // The local keeps the particle object reachable after the theme's own reference is
        // cleared, so the test can still check that it stayed hidden. It also shows that a null
        // reference is tolerated.
        if (!present) theme.particleWinter = null;
        Announce(1);
        Assert.Equal(snowOn && present, winter.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Announces the first star twice, a tenth of a second apart, and counts how often the ball
    /// plays. A second announcement that started another loop would push the count up.
    /// </summary>
    [Fact]
    public void TheSummerBall_PlaysNowAndThen_AndOneLoopRunsHoweverOftenTheFirstStarComes()
    {
        var theme = (SummerActionPhaseThemes)Make("SUMMER");
        var ball = theme.ballAnm!;
        // Stopped first so that the count starts from a ball at rest and a play already under way
        // is not taken for one of the loop's.
        ball.Stop();
        Announce(1, 0.1f);
        Announce(1, 0.1f);
        int plays = 0;
        bool was = false;
        // 3900 frames, which is 65 seconds at 60 frames a second.
        for (int frame = 0; frame < 60 * 65; frame++)
        {
            Host.Step();
            // Counts only the change from still to playing, so one play that lasts many frames
            // adds one.
            if (ball.IsPlaying && !was) plays++;
            was = ball.IsPlaying;
        }
        // 8 to 20 s apart over 65 s: 3 to 8 plays of one loop; two loops would play more than 8 times sooner or later
        Assert.InRange(plays, 3, 8);
    }

    /// <summary>
    /// Records each fade as the picture's index and a sign, "+" for brightening and "-" for
    /// dimming, and compares the whole run with the expected order. It then destroys the theme and
    /// checks that the tween driving the cycle has died with it.
    /// </summary>
    [Fact]
    public void TheRockAudience_LightsEachPictureAndDimsTheOneBefore_InTurn_UntilTheThemeGoes()
    {
        var theme = (RockThemesActionThemes)Make("ROCKCONCERT");
        var effects = theme.effects;
        Assert.Equal(3, effects.Length);
        // restart the cycle from a known look: the last picture lit
        OlderDecor.StopAudience(ref theme.tween);
        effects[0].Alpha = 0f; effects[1].Alpha = 0f; effects[2].Alpha = 1f;
        // Starting at picture 0 makes picture 2 the one before it, which is why 2 was lit above:
        // the first two moves are then "0+" and "2-".
        theme.PlayEffectAudience(0);
        var seen = new List<string>();
        var last = effects.Select(e => e.Alpha).ToArray();
        // 1410 frames, half a second short of 24 seconds, so that the run ends before a third
        // round adds a move.
        for (int frame = 0; frame < 60 * 24 - 30; frame++)
        {
            Host.Step();
            for (int i = 0; i < effects.Length; i++)
            {
                float a = effects[i].Alpha;
                if (a == last[i]) continue;
                var move = i + (a > last[i] ? "+" : "-");
                // A fade spans many frames, and repeats of the latest move are dropped so that it
                // gives one entry. Two pictures fading at the same time would alternate in the
                // list and fail the comparison, so this also proves that the fades take turns.
                if (seen.Count == 0 || seen[^1] != move) seen.Add(move);
                last[i] = a;
            }
        }
        // One round is six moves, and the list holds it twice.
        Assert.Equal(["0+", "2-", "1+", "0-", "2+", "1-", "0+", "2-", "1+", "0-", "2+", "1-"], seen);

        // Kept in a local before the theme goes, because the check needs the same tween
        // afterwards.
        var tween = theme.tween!;
        SceneObject.Destroy(theme.SceneObject);
        Host.Step();
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Presses reach the spectrum through the record: a call with (true, false) sets isHit and one
    /// with (false, true) clears it, each read one frame later.
    /// </summary>
    [Fact]
    public void TheRockThemes_HandThePressesToTheSpectrum()
    {
        var theme = (RockReskinThemesActionThemes)Make("ROCK_RESKIN");
        KeymoorGameplayData.Instance.NoteTouch(true, false);
        Host.Step();
        Assert.True(theme.spectrum!.isHit);
        KeymoorGameplayData.Instance.NoteTouch(false, true);
        Host.Step();
        Assert.False(theme.spectrum.isHit);
    }

    // ---- touches ----

    [Theory]
    [InlineData("VALLEY")]
    [InlineData("POPULAR")]
    [InlineData("POPULAR_FADED")]
    [InlineData("INDIPENDENTEFFECT")]
    public void Touches_ShowAFlashOnATap_AndAnEffectOnEachHeldTile_UntilItsHoldEnds(string id)
    {
        // Plays taps and holds through the record and counts the active objects in the two effect
        // lists. A tap's flash goes by itself within half a second, while a held tile's effect
        // stays until NoteEnded is called with its id.
        var theme = Make(id);
        var effects = theme.SceneObject.GetComponentInChildren<EffectTouchPopularController>(true)!;
        var record = KeymoorGameplayData.Instance;
        // The second argument is the tile's id and the last says whether it is held; false makes
        // this a tap.
        record.NoteTouch(new Vector3(100f, 200f, 0f), 1, false);
        Host.Step();
        Assert.Equal(1, effects.effectSimpleNotes.Count(e => e.ActiveSelf));
        Host.StepSeconds(0.5f);
        Assert.Equal(0, effects.effectSimpleNotes.Count(e => e.ActiveSelf));

        // every long-tile effect busy: the next held tile shows none, and its end frees none
        int longs = effects.effectMultiNotes.Count;
        // Each held tile takes one effect, so ids 10 and up, one per entry in the list, use them
        // all. Tile 99 then finds none free.
        for (int i = 0; i < longs; i++) record.NoteTouch(new Vector3(0.5f, 0.3f, 0f), 10 + i, true);
        record.NoteTouch(new Vector3(0.5f, 0.3f, 0f), 99, true);
        Host.Step();
        Assert.Equal(longs, effects.effectMultiNotes.Count(e => e.ActiveSelf));
        Assert.DoesNotContain(99, effects.dicLong.Values);
        // Tile 99 never got an effect, so ending it must not release one that belongs to another
        // tile.
        record.NoteEnded(99);
        Assert.Equal(longs, effects.effectMultiNotes.Count(e => e.ActiveSelf));

        record.NoteEnded(10);
        Assert.Equal(longs - 1, effects.effectMultiNotes.Count(e => e.ActiveSelf));
        // A released effect keeps its entry in dicLong, with a negative value to mark it as free;
        // the entry is not removed.
        Assert.Equal(1, effects.dicLong.Values.Count(v => v < 0));
        // With one effect free again, the tile that was turned away before now gets it.
        record.NoteTouch(new Vector3(0.5f, 0.3f, 0f), 99, true);
        Assert.Contains(99, effects.dicLong.Values);
    }

    /// <summary>
    /// Destroys a theme and then uses the record it listened to. The effects controller is fetched
    /// beforehand so that its dictionary can still be read.
    /// </summary>
    [Fact]
    public void AGoneTheme_HearsNothingFromTheRecord()
    {
        var theme = Make("VALLEY");
        var effects = theme.SceneObject.GetComponentInChildren<EffectTouchPopularController>(true)!;
        SceneObject.Destroy(theme.SceneObject);
        Host.Step();
        // A handler left on the record would store tile 1 in dicLong here, or react to the speed
        // on the next line.
        KeymoorGameplayData.Instance.NoteTouch(new Vector3(0.5f, 0.3f, 0f), 1, true);
        KeymoorGameplayData.Instance.CameraSpeed = 9000f;
        Assert.DoesNotContain(1, effects.dicLong.Values);
        // With no theme the count is -1, which differs from the 0 of a theme that has no
        // templates.
        Assert.Equal(-1, Engine.Services.Get<IThemeNoteTemplates>().CurrentThemeNoteTemplateCount());
    }

    // ---- speeds ----

    public static TheoryData<string, float, float> LongEffectHeights => new()
    {
        { "BLUESKY_RESKIN", 2500f, 315f }, { "BLUESKY_RESKIN", 2500.5f, 415f }, { "BLUESKY_RESKIN", 2600f, 415f },
        { "BLUESKY_RESKIN", 2601f, 515f }, { "BLUESKY_RESKIN", 2800f, 515f }, { "BLUESKY_RESKIN", 2801f, 615f },
        { "POPULAR_FADED", 2500f, 0f }, { "POPULAR_FADED", 2501f, 100f }, { "POPULAR_FADED", 2600f, 100f },
        { "POPULAR_FADED", 2601f, 150f }, { "POPULAR_FADED", 2800f, 150f }, { "POPULAR_FADED", 2801f, 200f },
        // the valley's bounds in rising order
        { "VALLEY", 0f, 340f }, { "VALLEY", 2600f, 340f }, { "VALLEY", 2601f, 440f }, { "VALLEY", 2650f, 440f },
        { "VALLEY", 2651f, 550f }, { "VALLEY", 3300f, 550f }, { "VALLEY", 3301f, 640f }, { "VALLEY", 3500f, 640f },
        { "VALLEY", 3501f, 740f }, { "VALLEY", 9000f, 740f },
    };

    /// <summary>
    /// The upper bound of each band belongs to it: for BLUESKY_RESKIN 2600 still gives 415 and 2601
    /// gives 515. The rows therefore sit on a bound and just past it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongEffectHeights))]
    public void TheHeldTileEffect_RisesWithTheSpeed_AtTheLaddersBounds(string id, float speed, float height)
    {
        var theme = Make(id);
        var effects = theme.SceneObject.GetComponentInChildren<EffectTouchPopularController>(true)!;
        // No frame is stepped before the height is read, so setting CameraSpeed must reach the
        // theme at once.
        KeymoorGameplayData.Instance.CameraSpeed = speed;
        Assert.Equal(height, effects.AddYNoMulti);

        // set only when the height changes: the same band leaves a height set from elsewhere alone
        effects.AddYNoMulti = -5f;
        // Setting the same speed again stays in the same band. If the height were written on each
        // change, -5 would be overwritten.
        KeymoorGameplayData.Instance.CameraSpeed = speed;
        Assert.Equal(-5f, effects.AddYNoMulti);
    }

    /// <summary>
    /// Here the lower bound belongs to the band, unlike the height ladders: 4499 gives -0.19, while
    /// 4500 already gives -0.15, and 5000 gives -0.13.
    /// </summary>
    [Theory]
    [InlineData(4499f, -0.19f)]
    [InlineData(4500f, -0.15f)]
    [InlineData(4999f, -0.15f)]
    [InlineData(5000f, -0.13f)]
    public void TheFootballReskin_MovesTheHeldEffectsPivot_WithTheSpeed(float speed, float pivot)
    {
        var theme = (WorldCupReskinThemesActionThemes)Make("WORLDCUP_RESKIN");
        // Only the first held effect gets a renderer. The second is left without one to show that
        // the theme passes over it and does not add one.
        var particles = theme.effectTouch!.getListMulti()[0].AddComponent<ThemeParticleRenderer>();
        var plain = theme.effectTouch.getListMulti()[1];
        KeymoorGameplayData.Instance.CameraSpeed = speed;
        Assert.Equal(pivot, theme.curPivot);
        Assert.Equal(new Vector3(0f, pivot, 0f), particles.pivot);
        Assert.Null(plain.GetComponent<ThemeParticleRenderer>());
    }

    // ---- making and blurring ----

    [Theory]
    [InlineData("BLUESKY", 0.1f)]
    [InlineData("VALLEY", 0.1f)]
    [InlineData("DEFAULT", 1f)]
    [InlineData("INDEPENDENCEDAY", 1f)]
    public void AMadeTheme_IsAttached_ShrunkUnlessDefaultOrIndependenceDay_AndAnnounced(string id, float scale)
    {
        // The handler is subscribed before Make, since the announcement comes while the theme is
        // being made; subscribing afterwards would count zero.
        int announced = 0;
        Action<Message> heard = _ => announced++;
        MessageBus.Subscribe(MessageBusType.finishInitThemes, heard);
        World.OnEnd(() => MessageBus.Unsubscribe(MessageBusType.finishInitThemes, heard));
        var theme = Make(id);
        Assert.Same(theme, KeymoorGameplayData.Instance.currentThemes);
        Assert.Equal(scale, theme.Transform.LocalScale.X);
        Assert.Equal(1, announced);
        Assert.NotNull(theme.noteStart);
        Assert.NotNull(theme.perfectImg);
    }

    /// <summary>
    /// The ids cover an unknown name, an empty one, null, a relative path and a real id in lower
    /// case. The last shows that ids are matched by case, so "bluesky" does not find BLUESKY.
    /// </summary>
    [Theory]
    [InlineData("NOPE")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("../gameplay/older/countdown")]
    [InlineData("bluesky")]
    public void AThemeWithoutATemplate_FallsBackToDefault_WithAWarning(string? id)
    {
        var theme = Make(id!);
        // Compares the exact type, because the other theme classes derive from this one and would
        // pass a looser check.
        Assert.Equal(typeof(ActionPhaseBGMainGameController), theme.GetType());
        Assert.Equal("DEFAULT", theme.SceneObject.Name);
        Assert.Contains(_warnings, w => w.Contains("DEFAULT", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the theme a tenth of a second before the fade ends and a tenth after it. The main
    /// background has to stay until the blur is fully opaque, or the scene would show through
    /// between them.
    /// </summary>
    [Fact]
    public void TheBlurredBackground_FadesIn_ThenTheMainOneHides_AndTheCompletionRuns()
    {
        var theme = Make("BLUESKY");
        Assert.False(theme.bgBlur!.Enabled);
        int done = 0;
        theme.EffectShowBlurBG(() => done++);
        // Checked before a frame passes: the call itself moves the perfect image under the theme.
        Assert.Same(theme.Transform, theme.perfectImg!.Transform.Parent);
        Host.StepSeconds(theme.fadeOutDuration - 0.1f);
        Assert.Equal(0, done);
        Assert.True(theme.bgMain!.ActiveSelf);
        Host.StepSeconds(0.2f);
        Assert.Equal(1, done);
        Assert.False(theme.bgMain.ActiveSelf);
        Assert.Equal(1f, theme.bgBlur.Alpha);
    }

    /// <summary>
    /// Uses three blur pictures because one could not tell a completion per picture from a single
    /// completion: the former would leave done at 3.
    /// </summary>
    [Fact]
    public void APopularTheme_KeepsItsOwnBlur_AndCompletesItsBlurOnce_AfterTheLastPicture()
    {
        var theme = (PopularActionPhaseThemes)Make("POPULAR");
        Assert.All(theme.blurEffect, r => Assert.False(r.Enabled));
        // three blur pictures: the completion runs once, when the last is in
        var more = new[] { theme.blurEffect[0], Extra(theme), Extra(theme) };
        theme.blurEffect = more;
        int done = 0;
        theme.EffectShowBlurBG(() => done++);
        Host.StepSeconds(theme.fadeOutDuration + 0.2f);
        Assert.Equal(1, done);
        Assert.False(theme.bgMain!.ActiveSelf);
        Assert.All(more, r => Assert.Equal(1f, r.Alpha));

        // Adds a blur picture under the theme at alpha 0, so that reaching 1 proves it was faded
        // in along with the first.
        static SpriteRenderer Extra(ActionPhaseBGMainGameController t)
        {
            var r = new SceneObject("Blur", t.Transform).AddComponent<SpriteRenderer>();
            r.Alpha = 0f;
            return r;
        }
    }

    /// <summary>
    /// Turns the blur on, then switches the theme off and on again. The popular themes leave it
    /// enabled, while BLUESKY and DEFAULT disable it on becoming active.
    /// </summary>
    [Theory]
    [InlineData("POPULAR", true)]
    [InlineData("POPULAR_FADED", true)]
    [InlineData("BLUESKY", false)]
    [InlineData("DEFAULT", false)]
    public void OnlyThePopularThemes_LeaveTheirBlurAsItIs_WhenTheyBecomeActive(string id, bool kept)
    {
        var theme = Make(id);
        theme.bgBlur!.Enabled = true;
        theme.SceneObject.SetActive(false);
        theme.SceneObject.SetActive(true);
        Assert.Equal(kept, theme.bgBlur.Enabled);
    }

    /// <summary>
    /// The completion runs inside the call, as no frame is stepped. The main background stays
    /// visible because there is no blur to cover it.
    /// </summary>
    [Fact]
    public void AThemeWithoutABlur_CompletesAtOnce()
    {
        var theme = Make("NORMAL");
        theme.bgBlur = null;
        int done = 0;
        theme.EffectShowBlurBG(() => done++);
        Assert.Equal(1, done);
        Assert.True(theme.bgMain!.ActiveSelf);
    }

    // ---- note templates ----

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void AThemeWithMoreThanOneNoteTemplate_HasThemedTiles(int templates, bool styled, bool offStyle)
    {
        var theme = Make("SUMMER");
        theme.notes.Clear();
        for (int i = 0; i < templates; i++) theme.notes.Add(new SceneObject("Note" + i, theme.Transform).AddComponent<SpriteRenderer>());
        // A null entry must not be counted: with one real template the list holds two items, yet
        // the count is 1 and the tiles are not themed.
        theme.notes.Add(null!);
        Assert.Equal(styled, theme.isHaveStyleNote);
        Assert.Equal(templates, Engine.Services.Get<IThemeNoteTemplates>().CurrentThemeNoteTemplateCount());
        Assert.Equal(offStyle, GlobalService.OffStyleTile());
        // One template is enough for GetNoteStyle to return something, although isHaveStyleNote
        // needs two.
        Assert.Equal(templates > 0, theme.GetNoteStyle<SpriteRenderer>() != null);
        // The templates carry no ParticleSystem, so asking for that component gives null.
        Assert.Null(theme.GetNoteStyle<ParticleSystem>());
    }
}
