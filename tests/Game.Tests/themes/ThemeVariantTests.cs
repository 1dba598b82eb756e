/*
 * Sends star levels over the message bus and checks how the theme types react with objects, clips,
 * particles, animator states and fades. A theme is built on an inactive root, its public fields
 * are filled, and only then is the root activated, so its start-up code finds them set. Announce
 * sends a level and steps two frames; later effects appear only as the tests step more. Levels 1
 * to 3 are the stars and 4 to 6 the crowns. Two tests run over tables of types through reflection,
 * while the others follow a single theme or a small family.
 */
using System.Numerics;
using System.Reflection;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Tests.Themes;

/// <summary>How each kind of theme answers the star levels 1 to 6.</summary>
public class ThemeVariantTests : ThemeTestBase
{
    /// <summary>A theme whose object fields are all set to fresh inactive objects.</summary>
    ThemeController WithObjects(Type type, out Dictionary<string, SceneObject> objects)
    {
        // Keyed by field name, which is also the object's name, so the names in ShownByLevel must
        // match the fields exactly.
        var made = new Dictionary<string, SceneObject>();
        var root = new SceneObject("Theme");
        root.SetActive(false);
        var theme = (ThemeController)root.AddComponent(type);
        // Only fields declared exactly as SceneObject are filled. Arrays, clip players and
        // renderers keep their defaults, so the themes must also cope without them.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(SceneObject)))
        {
            var o = Obj(f.Name, root.Transform);
            f.SetValue(theme, o);
            made[f.Name] = o;
        }
        root.SetActive(true);
        objects = made;
        return theme;
    }

    // Which object fields each level shows (levels not listed show nothing new).
    public static TheoryData<Type, string[][]> ShownByLevel => new()
    {
        { typeof(ThemeBlueSky), [["chim"], [], ["song", "botbien"], [], [], []] },
        { typeof(ThemeValley), [["effectLacay"], [], ["effectChim"], [], [], []] },
        { typeof(ThemeRock), [["fireUp"], [], ["musicNote1", "musicNote2"], [], [], []] },
        { typeof(ThemeSummer), [[], ["chim"], [], [], [], []] },
        { typeof(ThemeWorldCup), [["cloud1", "cloud2"], ["smoke1", "smoke2"], [], [], [], []] },
    };

    /// <summary>
    /// The expected set only grows. For ThemeBlueSky it is chim after level 1, the same after level
    /// 2, and chim, song and botbien from level 3 through 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShownByLevel))]
    public void EachStarLevel_ShowsItsDecor_AndNothingIsHiddenAgain(Type type, string[][] shown)
    {
        WithObjects(type, out var objects);
        var expected = new HashSet<string>();
        for (int level = 1; level <= 6; level++)
        {
            Announce(level);
            // Level 1 is at index 0, so each type needs six entries, empty ones included.
            expected.UnionWith(shown[level - 1]);
            // Every object is checked at every level, so decor that appears too early fails as
            // well as decor that is missing.
            foreach (var (name, o) in objects)
                Assert.True(o.ActiveSelf == expected.Contains(name), $"{type.Name} at {level}: {name} should be {(expected.Contains(name) ? "shown" : "hidden")}");
        }
    }

    public static TheoryData<Type> AllVariants => new()
    {
        typeof(ThemeBlueSky), typeof(ThemeValley), typeof(ThemeRock), typeof(ThemeSummer), typeof(ThemeWorldCup),
        typeof(ThemeIndependenceDay), typeof(ThemeNormal), typeof(ThemeFaded), typeof(ShapeOfYouTheme),
        typeof(ThinkingOutLoudTheme), typeof(LetItGoTheme), typeof(XmasTheme),
    };

    /// <summary>
    /// A level counts only as a number: neither null nor the text "3" may start anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllVariants))]
    public void AMessageWithoutAStarLevel_IsIgnored(Type type)
    {
        var theme = WithObjects(type, out var objects);
        Assert.IsAssignableFrom<ThemeController>(theme);
        Announce(null);
        Announce("3");
        // Longer than the longest random wait tested in this class, 20 s, so a reaction that was
        // merely delayed would show.
        Host.StepSeconds(25);
        Assert.All(objects.Values, o => Assert.False(o.ActiveSelf));
        Assert.Empty(Errors);
        // No delayed call may be left pending either.
        Assert.Equal(0, Delayed.Count);
    }

    [Fact]
    public void Summer_AtTheFirstStar_SpeedsTheClouds_LoopsTheBall_AndColoursThemAtTheThird()
    {
        ClipPlayer? ball = null;
        var clouds = new List<CloudsMove>();
        var theme = Theme<ThemeSummer>((t, root) =>
        {
            for (int i = 0; i < 2; i++)
            {
                var c = Obj("Cloud" + i, root.Transform, active: true).AddComponent<CloudsMove>();
                c.rend = Sprite(c.SceneObject);
                c.endPos = new Vector2(5, 0);
                clouds.Add(c);
            }
            t.clouds = clouds.ToArray();
            t.colorClouds = Color.FromHex("#FFB070");
            ball = Clip(Obj("Ball", root.Transform, active: true), length: 1f);
            t.ballAnm = ball;
        });
        Announce(1);
        Assert.All(clouds, c => Assert.Equal((15f, 10f), (c.speed, c.randomDelay)));
        // The first star only starts the wait; the ball does not play at once.
        Assert.False(ball!.IsPlaying);
        int plays = 0;
        // 45 seconds at 60 frames a second, 2700 steps.
        for (int frame = 0; frame < 60 * 45; frame++)
        {
            bool before = ball.IsPlaying;
            Host.Step();
            // Counts the change from stopped to playing, so a one-second clip that plays over many
            // frames counts once.
            if (ball.IsPlaying && !before) plays++;
        }
        // Waits of 20 s give starts near 20 and 40 s, hence at least 2; waits of 8 s give at most
        // 5 within the time.
        Assert.InRange(plays, 2, 5); // every 8 to 20 s over 45 s
        Announce(3);
        Assert.All(clouds, c => Assert.Equal(Color.FromHex("#FFB070"), c.rend!.Color));
    }

    /// <summary>
    /// Both the ball and the cloud's renderer are left unset; neither may stop the speed change or
    /// raise an error.
    /// </summary>
    [Fact]
    public void Summer_WithoutABall_StillChangesItsCloudsAtTheFirstStar()
    {
        var cloud = (CloudsMove?)null;
        Theme<ThemeSummer>((t, root) =>
        {
            cloud = Obj("Cloud", root.Transform, active: true).AddComponent<CloudsMove>();
            t.clouds = [cloud];
        });
        Announce(1);
        Assert.Equal(15f, cloud!.speed);
        Assert.Equal(10f, cloud.randomDelay);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WorldCup_PlaysTheGoalForEveryStarAndCrown_AndStopsIt5sLater()
    {
        ClipPlayer? goal = null;
        SpriteRenderer? rend = null;
        Theme<ThemeWorldCup>((t, root) =>
        {
            var g = Obj("Goal", root.Transform, active: true);
            // Far longer than the 5.3 s stepped per level, so when the clip stops it is the theme
            // that stopped it.
            goal = Clip(g, length: 30f);
            rend = Sprite(g);
            t.goal = goal;
            t.goalRend = rend;
        });
        Host.Step(10);
        Assert.Equal(0.1f, rend!.Alpha, 3); // faded on enable
        for (int level = 1; level <= 6; level++)
        {
            // Raised by hand so that the return to 0.1 below proves a new fade for this level.
            rend.Alpha = 1f;
            Announce(level);
            Assert.True(goal!.IsPlaying, $"no goal at {level}");
            // The clip must restart from its beginning at each level; the two frames stepped by
            // Announce bring it only to about 0.03 s.
            Assert.True(goal.ClipTime < 0.1f);
            // Two frames plus 4.8 s stays just under the 5 s limit, and the next half second
            // passes it.
            Host.StepSeconds(4.8f);
            Assert.True(goal.IsPlaying);
            Host.StepSeconds(0.5f);
            Assert.False(goal.IsPlaying);
            Assert.Equal(0.1f, rend.Alpha, 3);
        }
    }

    [Fact]
    public void IndependenceDay_PlanesFromTheFirstStar_FireworksFromTheSecond_OnTheRealClock()
    {
        ClipPlayer? planes = null;
        FireworkShow? show = null;
        Theme<ThemeIndependenceDay>((t, root) =>
        {
            planes = Clip(Obj("Planes", root.Transform, active: true), length: 0.5f);
            t.planes = planes;
            var f = Obj("Firework", root.Transform, active: true);
            show = f.AddComponent<FireworkShow>();
            show.pars = Clip(f, length: 0.5f);
            // The two corners span a rectangle from (0, 0) to (4, 6), within which the burst's
            // position is checked below.
            show.bottomLeft = Obj("BL", root.Transform).Transform;
            show.topRight = Obj("TR", root.Transform).Transform;
            show.topRight.LocalPosition = new Vector3(4, 6, 0);
            show.tfMain = f.Transform;
            t.fireworks = [show];
            t.minRandomFirework = 1f;
            t.maxRandomFirework = 2f;
        });
        Time.TimeScale = 0f; // the waits run on the real clock
        Announce(1);
        int planeRuns = CountStarts(planes!, 60f);
        // 60 s divided by 14 is a little over 4, and divided by 5 is 12.
        Assert.InRange(planeRuns, 4, 12); // one every 5 to 14 s
        Announce(2);
        int bursts = CountStarts(show!.pars!, 10f);
        // In 10 s, waits of 2 s give 5 bursts and waits of 1 s give 10.
        Assert.InRange(bursts, 5, 10); // one every 1 to 2 s
        var p = show.tfMain!.LocalPosition;
        Assert.InRange(p.X, 0f, 4f);
        Assert.InRange(p.Y, 0f, 6f);
        Assert.Equal(2500f, p.Z);
        Assert.InRange(show.tfMain.LocalScale.X, 50f, 130f);
    }

    /// <summary>
    /// Steps 60 frames for each second asked for and returns how often the clip was started. It
    /// stops the clip itself, so the clip cannot be checked as playing afterwards.
    /// </summary>
    int CountStarts(ClipPlayer p, float seconds)
    {
        int n = 0;
        float last = -1;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            Host.Step();
            // With the game clock stopped a clip stays at 0 once started; count fresh starts by its restarts.
            if (p.IsPlaying && (last < 0 || p.ClipTime < last)) n++;
            last = p.IsPlaying ? p.ClipTime : -1;
            // Stopping the clip as soon as it is seen means that a clip found playing in a later
            // frame was started again, so each start counts once.
            if (p.IsPlaying) p.Stop();
            last = -1;
        }
        return n;
    }

    [Fact]
    public void Normal_FollowsTheStarsWithItsAnimatorAndParticles_AndBringsTheSnowBackAtTheSecondCrown()
    {
        ParticleSystem bubble = null!, snow = null!, fly = null!, winter = null!;
        var theme = Theme<ThemeNormal>((t, root) =>
        {
            var anim = root.AddComponent<Animator>();
            // The animator begins in the first state listed, Calm, as the check before the first
            // level confirms.
            anim.States.AddRange([new() { Name = "Calm" }, new() { Name = "Star" }, new() { Name = "Crown" }, new() { Name = "Crown2" }]);
            anim.Transitions.AddRange([
                new() { Trigger = ThemeNormal.TRIGGER_FIRST_STAR, To = "Star" },
                new() { Trigger = ThemeNormal.TRIGGER_FIRST_CROWN, To = "Crown" },
                new() { Trigger = ThemeNormal.TRIGGER_SECOND_CROWN, To = "Crown2" }]);
            t.bgAnimator = anim;
            t.particleBubble = bubble = Particles(root, "Bubble");
            t.particleSnow = snow = Particles(root, "Snow");
            t.particleStarFly = fly = Particles(root, "Fly");
            t.particleWinter = winter = Particles(root, "Winter");
        });
        var anim = theme.bgAnimator!;
        Assert.Equal("Calm", anim.CurrentState);

        Announce(1);
        Assert.Equal("Star", anim.CurrentState);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.Equal(10, bubble.MaxParticles);
        Host.StepSeconds(1);
        // The helper emits 200 particles a second with a life of 5 s, so after one second only the
        // cap of 10 can hold the count down.
        Assert.Equal(10, bubble.ParticleCount);
        Assert.False(winter.SceneObject.ActiveSelf); // no snow in game by default

        Announce(2);
        Assert.True(snow.SceneObject.ActiveSelf && snow.IsPlaying);

        Announce(3);
        Host.StepSeconds(1);
        Assert.Equal(100, bubble.MaxParticles);
        // Anything above 10 proves that the raised cap took effect on the running system.
        Assert.InRange(bubble.ParticleCount, 11, 100);

        Announce(4);
        Assert.Equal("Crown", anim.CurrentState);
        // Snow goes off at the first crown and must return at the second, so both changes are
        // checked.
        Assert.False(snow.SceneObject.ActiveSelf);
        Assert.True(fly.SceneObject.ActiveSelf && fly.IsPlaying);

        Announce(5);
        Assert.Equal("Crown2", anim.CurrentState);
        Assert.True(snow.SceneObject.ActiveSelf && snow.IsPlaying);

        // The last crown has no state of its own; the animator stays where the second crown put
        // it.
        Announce(6);
        Assert.Equal("Crown2", anim.CurrentState);
    }

    [Fact]
    public void Normal_ShowsTheWinterOnlyWhenTheConfigurationAsksForSnow()
    {
        // Set before the level is announced, since the first star is when the winter particles are
        // shown or left hidden.
        ConfigManager.Instance.GameConfigs.usesnowingame = true;
        var theme = Theme<ThemeNormal>((t, root) => t.particleWinter = Particles(root, "Winter"));
        Announce(1);
        Assert.True(theme.particleWinter!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Rock_LightsItsAudienceInTurn_AndHearsTheEngineOnce()
    {
        SpriteRenderer[] layers = null!;
        var theme = Theme<ThemeRock>((t, root) =>
        {
            layers = Enumerable.Range(0, 3).Select(i => Sprite(Obj("Crowd" + i, root.Transform, active: true), Color.White.WithAlpha(0))).ToArray();
            t.effects = layers;
            t.spectrum = Obj("Spectrum", root.Transform, active: true).AddComponent<SpectrumController>();
        });
        // Each step takes 2 s, and the extra 0.05 s puts the checks just past its end. Layer 0
        // lights by 2 s, layer 2 dims by 4 s, layer 1 lights by 6 s and layer 0 dims by 8 s.
        Host.StepSeconds(2.05f);
        Assert.Equal(1f, layers[0].Alpha, 2);
        Host.StepSeconds(2f); // layer 2 (the one before 0) dims: it was already dark
        Host.StepSeconds(2f);
        Assert.Equal(1f, layers[1].Alpha, 2);
        Host.StepSeconds(2f);
        Assert.Equal(0f, layers[0].Alpha, 2);

        // Switching off and on again must leave one subscription per event; a handler not removed
        // on disable would be counted twice.
        theme.SceneObject.SetActive(false);
        theme.SceneObject.SetActive(true);
        Assert.Equal(1, Handlers("OnTileHit_PointerDown").Count(d => d.Target == theme));
        Assert.Equal(1, Handlers("OnTileHit_PointerUp").Count(d => d.Target == theme));
        Assert.Equal(1, Handlers("OnGameEndRound").Count(d => d.Target == theme));
        theme.SceneObject.SetActive(false);
        Assert.DoesNotContain(Handlers("OnTileHit_PointerDown"), d => d.Target == theme);
        Assert.DoesNotContain(Handlers("OnGameEndRound"), d => d.Target == theme);

        theme.SceneObject.SetActive(true);
        theme.TileTouched(null!, default);
        Assert.True(theme.spectrum!.isHit);
        // A frame is stepped after Destroy before the tween is checked, so that the removal has
        // taken effect.
        SceneObject.Destroy(theme.SceneObject);
        Host.Step();
        Assert.False(theme.tween!.IsActive);
    }

    /// <summary>
    /// Reads the private field behind an event of GamePlayCore, which bears the event's name, so
    /// renaming the event breaks the lookup. An event without subscribers is null and gives an
    /// empty array.
    /// </summary>
    Delegate[] Handlers(string name)
    {
        var f = typeof(GamePlayCore).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        return ((Delegate?)f.GetValue(Core))?.GetInvocationList() ?? [];
    }

    [Fact]
    public void Faded_SwitchesItsBackground_FadesTheBlur_ThenShowsThePhaseDecor()
    {
        StateSwitcher bg = null!;
        SceneObject[] decor = null!;
        SpriteRenderer blur = null!;
        Theme<ThemeFaded>((t, root) =>
        {
            var bgObj = Obj("Bg", root.Transform, active: true);
            bg = bgObj.AddComponent<StateSwitcher>();
            // States are added in phase order, so the index of a state equals the level that
            // selects it; phase 0 is the look before any star.
            for (int i = 0; i < 3; i++) bg.AddState(i.ToString(), Obj("Phase" + i, bgObj.Transform, active: i == 0));
            t.bgVS = bg;
            decor = Enumerable.Range(0, 3).Select(i => Obj("Decor" + i, root.Transform, active: i == 0)).ToArray();
            t.effectsPhase = decor;
            blur = Sprite(Obj("Blur", root.Transform, active: true));
            t.blurEffect = [blur];
        });
        // The blur is switched off when the theme starts and comes on only during a change of
        // phase.
        Assert.False(blur.Enabled);
        Announce(1);
        Assert.Equal(1, bg.CurrentIndex);
        Assert.True(blur.Enabled);
        // The background switches at once but the decor waits about 2 s: at roughly 1.93 s the old
        // decor still shows, and at 2.13 s the new one has replaced it.
        Host.StepSeconds(1.9f);
        Assert.True(decor[0].ActiveSelf && !decor[1].ActiveSelf);
        Host.StepSeconds(0.2f);
        Assert.Equal(0f, blur.Alpha, 3);
        Assert.Equal([false, true, false], decor.Select(d => d.ActiveSelf));
        Announce(2);
        Host.StepSeconds(2.1f);
        Assert.Equal(2, bg.CurrentIndex);
        Assert.Equal([false, false, true], decor.Select(d => d.ActiveSelf));
        // Level 4 has no phase here, so the background must stay at index 2.
        Announce(4);
        Host.StepSeconds(2.1f);
        Assert.Equal(2, bg.CurrentIndex);
    }

    public static TheoryData<Type, bool> SongThemes => new()
    {
        { typeof(ShapeOfYouTheme), false }, { typeof(ThinkingOutLoudTheme), true }, { typeof(LetItGoTheme), false }, { typeof(XmasTheme), false },
    };

    [Theory]
    [MemberData(nameof(SongThemes))]
    public void SongThemes_FadeEachPhaseInOverThePrevious_AndIgnoreTheCrowns(Type type, bool keepsColour)
    {
        var root = new SceneObject("Theme");
        root.SetActive(false);
        var theme = (SongPhaseTheme)root.AddComponent(type);
        var tint = Color.FromHex("#FF8080");
        var layers = Enumerable.Range(0, 3).Select(i =>
        {
            var r = Sprite(Obj("Layer" + i, root.Transform, active: i == 0), tint);
            // Each layer gets a sprite of its own so that the Assert.Same below can tell whose
            // look the blur has taken.
            r.Sprite = Tessera.Sprite.Create(new Texture(1, 1, name: "layer" + i), pixelsPerUnit: 1);
            return r;
        }).ToArray();
        theme.effectsPhase = layers;
        theme.blurEffect = Sprite(Obj("Blur", root.Transform, active: true));
        root.SetActive(true);
        Assert.False(theme.blurEffect.SceneObject.ActiveSelf);

        // Layer 0 is already showing, so the first phase to fade in is 1, with layer 0 as the
        // previous look.
        for (int phase = 1; phase <= 2; phase++)
        {
            Announce(phase);
            var layer = layers[phase];
            Assert.True(layer.SceneObject.ActiveSelf);
            Assert.Equal(keepsColour ? tint.R : 1f, layer.Color.R, 3);
            // Two frames into the fade the new layer is still almost transparent.
            Assert.InRange(layer.Alpha, 0f, 0.1f);
            Assert.True(theme.blurEffect.SceneObject.ActiveSelf);
            Assert.Same(layers[phase - 1].Sprite, theme.blurEffect.Sprite); // the previous look stays under it
            Assert.True(layers[phase - 1].SceneObject.ActiveSelf);
            // The fade is over by 3.1 s; then the blur and the previous layer are hidden and only
            // the current layer stays active.
            Host.StepSeconds(3.1f);
            Assert.Equal(1f, layer.Alpha, 3);
            Assert.False(theme.blurEffect.SceneObject.ActiveSelf);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == phase), layers.Select(l => l.SceneObject.ActiveSelf));
        }
        // A crown must not start another fade: layer 2 stays and the blur remains hidden.
        Announce(4);
        Host.StepSeconds(3.1f);
        Assert.Equal([false, false, true], layers.Select(l => l.SceneObject.ActiveSelf));
        Assert.False(theme.blurEffect.SceneObject.ActiveSelf);
    }
}
