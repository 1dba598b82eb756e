/*
 * Checks the feedback for graded taps and earned stars: the grade pictures, the PERFECT streak
 * with its coins, and the stars, crowns and celebration. WithStyle picks the look through an A/B
 * option and builds the layer; the tests then mostly drive EffectGamePlayController through
 * OnTapped and OnStarCount. Taps are given as 3 for PERFECT, 2 for GREAT and 1 for COOL. The
 * streak's state lies partly in the controller and partly in static GlobalService fields, so both
 * are compared.
 */
using System.Numerics;
using Game.Tests.Gameplay.Stars;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Effects;

public class HitEffectTests : PlayLayerTestBase
{
    EffectGamePlayController Effects => Layer.Effects;

    /// <summary>
    /// Option −1 gives the default ring of labels and 1 the streak style. The option and the play
    /// mode are set before the layer is built, because the controller settles its style from both.
    /// </summary>
    void WithStyle(int option, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        World.Override<IAbOptions>(new FakeAbOptions(ab => ab == ABName.AB_IMPROVE_PROGESSIVE ? option : -1));
        GlobalService.SetPlayMode(mode);
        BuildLayer(SectionNotes(3, 20));
    }

    void Perfects(int n)
    {
        for (int i = 0; i < n; i++) Effects.OnTapped(3);
    }

    /// <summary>
    /// The NotEmpty check is needed because Assert.All passes on an empty list, which would hide a
    /// layer that loaded no effects.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_loaded_level_has_every_feedback_warmed_and_none_shown(int option)
    {
        WithStyle(option);
        var pieces = Effects.effectModePerfect.Concat(Effects.effectModeCool_Great).OfType<EffectContent>().ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, e => Assert.NotNull(e.mine));
        Assert.All(pieces, e => Assert.False(e.SceneObject.ActiveSelf, e.Name + " is left shown"));
    }

    /// <summary>
    /// The counter rests at −1, so n perfects in a row leave it at n − 1: 50 taps give 49 and no
    /// coins, the 51st gives 50 and pays 10. A break resets the counter but not the levels already
    /// paid, so a second run to 50 pays nothing and the next coins, 25 more, come at value 100.
    /// </summary>
    [Fact]
    public void TheStreakStyle_Pays10CoinsAfter51PerfectsInARow_AndAfterABreakNeedsTheNextLevelsValue()
    {
        WithStyle(1);
        Assert.Equal(1, Effects.cacheABOption);
        Perfects(50);
        Assert.Equal((49, 0), (Effects.cachePerfectContinuity, GlobalService.CoinBonusPerfectStreak));
        Perfects(1);
        Assert.Equal((50, 10), (Effects.cachePerfectContinuity, GlobalService.CoinBonusPerfectStreak));
        Assert.Equal(50, GlobalService.HightlessPerfect);
        Effects.OnTapped(2);                                   // a GREAT ends the streak
        Assert.Equal(-1, Effects.cachePerfectContinuity);
        Perfects(51);                                          // value 50 again: already paid
        Assert.Equal(10, GlobalService.CoinBonusPerfectStreak);
        Effects.OnTapped(1);
        Perfects(100);
        Assert.Equal(10, GlobalService.CoinBonusPerfectStreak);
        Perfects(1);                                           // 101 in a row: value 100
        Assert.Equal(35, GlobalService.CoinBonusPerfectStreak);
        Assert.Equal(100, GlobalService.HightlessPerfect);
    }

    /// <summary>
    /// The totals are cumulative: the steps at 50, 100, 200, 500 and 1000 add 10, 25, 50, 100 and
    /// 200 coins. It takes 1001 taps to reach value 1000, as the first perfect counts as 0.
    /// hieghtlessPerfect ends at 5, one for each level paid, and 2000 further perfects add nothing.
    /// </summary>
    [Fact]
    public void TheCoinTable_PaysEachLevelOnceInOrder()
    {
        WithStyle(1);
        var paid = new List<(int streak, int total)>();
        int last = 0;
        for (int i = 0; i < 1001; i++)
        {
            Effects.OnTapped(3);
            if (GlobalService.CoinBonusPerfectStreak != last)
            {
                last = GlobalService.CoinBonusPerfectStreak;
                paid.Add((Effects.cachePerfectContinuity, last));
            }
        }
        Assert.Equal(new[] { (50, 10), (100, 35), (200, 85), (500, 185), (1000, 385) }, paid);
        Assert.Equal(5, Effects.hieghtlessPerfect);
        Perfects(2000);
        Assert.Equal(385, GlobalService.CoinBonusPerfectStreak);
    }

    /// <summary>
    /// Ten perfects before each event bring the counter to 9, so a return to −1 can only come from
    /// the miss or the lost game.
    /// </summary>
    [Fact]
    public void AMissOrALose_EndsTheStreak()
    {
        WithStyle(1);
        Perfects(10);
        PlayLayerServices.RaiseOlderEngineMiss();
        Assert.Equal(-1, Effects.cachePerfectContinuity);
        Perfects(10);
        GamePlayLoseLogicForceLose();
        Assert.Equal(-1, Effects.cachePerfectContinuity);
    }

    void GamePlayLoseLogicForceLose() => Board.LoseLogic.ForceEndGame();

    /// <summary>
    /// Option 1 is asked for, but these modes turn it into 0. Sixty perfects would have paid 10
    /// coins in normal play, at the 51st.
    /// </summary>
    [Theory]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_BEGINNER)]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_MASTER)]
    [InlineData(GAME_PLAY_MODE.ONLINE)]
    public void TheStreakStyle_InAChallengeOrOnlinePlay_BehavesAsStyle0_NoNumberAndNoCoins(GAME_PLAY_MODE mode)
    {
        WithStyle(1, mode);
        Assert.Equal(0, Effects.cacheABOption);
        Perfects(60);
        Assert.Equal(0, GlobalService.CoinBonusPerfectStreak);
        var streak = Effects.effectModePerfect[0].GetComponentInChildren<PerfectContinuity>()!;
        Assert.All(streak.mainRendr, r => Assert.Null(r.Sprite));
    }

    /// <summary>
    /// The first perfect has value 0 and so shows no digits; the second shows 1. A GREAT hides the
    /// perfect effect and shows its own. When the 51st perfect pays, the flying effect runs first,
    /// and the coin number appears only after it has gone.
    /// </summary>
    [Fact]
    public void TheStreakNumber_ShowsFromTheSecondPerfect_AndTheCoinsFlyToTheCounter()
    {
        WithStyle(1);
        var perfect = (EffectPerfect)Effects.effectModePerfect[0];
        Effects.OnTapped(3);
        Assert.True(perfect.SceneObject.ActiveSelf);
        Assert.All(perfect.perShow!.mainRendr, r => Assert.Null(r.Sprite));
        Effects.OnTapped(3);
        Assert.Equal("streak1_1", perfect.perShow.mainRendr[0].Sprite!.Name);
        Effects.OnTapped(2);
        Assert.False(perfect.SceneObject.ActiveSelf);
        Assert.True(Effects.effectModeCool_Great[1].SceneObject.ActiveSelf);
        Perfects(51);
        var coin = (EffectCoin)Effects.effectCoinBonus!;
        Assert.True(Effects.effectMovetoBonus!.SceneObject.ActiveSelf);
        Host.StepSeconds(1.1f);
        Assert.False(Effects.effectMovetoBonus.SceneObject.ActiveSelf);
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "coin_0", "coin_1", "coin_plus", null }, coin.rers.Select(r => r.Sprite?.Name));
        Assert.Equal(Core.right!.Position.X - coin.posXWithRatio, coin.Transform.Position.X, 3);
    }

    /// <summary>
    /// The renderers are filled from the units upwards and the plus sign takes the next free one,
    /// so 250 becomes 0, 5, 2, plus. Renderers left over are emptied, and a negative amount shows
    /// the plus sign alone.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { "coin_7", "coin_plus", null, null })]
    [InlineData(250, new[] { "coin_0", "coin_5", "coin_2", "coin_plus" })]
    [InlineData(-3, new[] { "coin_plus", null, null, null })]
    public void TheCoinNumber_EndsWithItsPlusSign(int coins, string?[] sprites)
    {
        WithStyle(1);
        var coin = (EffectCoin)Effects.effectCoinBonus!;
        coin.OnShowEffect(coins);
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Equal(sprites, coin.rers.Select(r => r.Sprite?.Name));
        // nothing, or more than three digits, leaves the number as it was
        coin.OnShowEffect(0);
        coin.OnShowEffect(1000);
        Assert.Equal(sprites, coin.rers.Select(r => r.Sprite?.Name));
    }

    /// <summary>
    /// Digits run from the units upwards and end with the x, so 100 becomes 0, 0, 1, x. The set
    /// changes at 50 and at 100. Five renderers hold four digits and the x: 10000 does not fit and
    /// changes nothing, whereas 0 clears them all.
    /// </summary>
    [Theory]
    [InlineData(1, "streak1", new[] { "1", "x", null, null, null })]
    [InlineData(49, "streak1", new[] { "9", "4", "x", null, null })]
    [InlineData(50, "streak2", new[] { "0", "5", "x", null, null })]
    [InlineData(99, "streak2", new[] { "9", "9", "x", null, null })]
    [InlineData(100, "streak3", new[] { "0", "0", "1", "x", null })]
    [InlineData(9999, "streak3", new[] { "9", "9", "9", "9", "x" })]
    public void TheStreakDigits_TakeTheirColourFromTheValue(int value, string set, string?[] digits)
    {
        WithStyle(1);
        var streak = ((EffectPerfect)Effects.effectModePerfect[0]).perShow!;
        streak.ShowPerfect(value);
        Assert.Equal(digits.Select(d => d == null ? null : set + "_" + d), streak.mainRendr.Select(r => r.Sprite?.Name));
        streak.ShowPerfect(10000);
        Assert.Equal(digits.Select(d => d == null ? null : set + "_" + d), streak.mainRendr.Select(r => r.Sprite?.Name));
        streak.ShowPerfect(0);
        Assert.All(streak.mainRendr, r => Assert.Null(r.Sprite));
    }

    /// <summary>
    /// Three labels take four taps, so the last PERFECT overwrites the first label and count, which
    /// wraps at three, ends at 1. This style keeps no streak, so the counter stays at −1 and no
    /// coins are paid.
    /// </summary>
    [Fact]
    public void TheDefaultStyle_ShowsEachGradeOnTheNextLabelOfTheRing()
    {
        WithStyle(-1);
        var ring = Effects.perfectModeABCurr!;
        var flashes = new List<int>();
        ring.onShowStatus += s => flashes.Add(s);
        int[] modes = { 3, 2, 1, 3 };
        foreach (var m in modes) Effects.OnTapped(m);
        Assert.Equal(modes, flashes);
        Assert.Equal(new[] { "label_perfect", "label_great", "label_cool" }, ring.lstPerfect.Select(l => l.spriteImage!.Sprite!.Name));
        Assert.Equal(1, ring.count);     // the fourth went back to the first label
        // The animator enters its state on a frame, not at the moment of the tap.
        Host.Step();
        Assert.True(ring.lstPerfect[0].animator!.IsInState("Show"));
        Assert.Equal(-1, Effects.cachePerfectContinuity);
        Assert.Equal(0, GlobalService.CoinBonusPerfectStreak);
    }

    [Theory]
    [InlineData(HitPrecision.PERFECT, 3)]
    [InlineData(HitPrecision.GREAT, 2)]
    [InlineData(HitPrecision.COOL, 1)]
    [InlineData(HitPrecision.NONE, 0)]
    public void JudgeGrades_MapToFeedbackModes(HitPrecision grade, int mode) => Assert.Equal(mode, EffectGamePlayController.ModeOf(grade));

    /// <summary>
    /// The call on the inactive ring clears needShow, and activating the ring again does not bring
    /// it back, so the second call never advances count.
    /// </summary>
    [Fact]
    public void ARingAskedWhileItIsNotInTheScene_StaysOffForGood()
    {
        WithStyle(-1);
        var ring = Effects.perfectModeABCurr!;
        ring.SceneObject.SetActive(false);
        ring.ShowStatus(3);
        Assert.False(ring.needShow);
        ring.SceneObject.SetActive(true);
        ring.ShowStatus(3);
        Assert.Equal(0, ring.count);
    }

    /// <summary>
    /// The centre line gets its status from the ring through perfectCtr and ignores 0, keeping the
    /// picture it had; only ShowNormal returns it to the first one. A label does take 0 as its
    /// first picture, and a status beyond the list, such as 7, gives the last.
    /// </summary>
    [Fact]
    public void LabelsAndCentreLine_ShowTheirPictureOrFlashByStatus()
    {
        var o = new SceneObject("line");
        var ring = new SceneObject("ring").AddComponent<PerfectControl>();
        var op1 = o.AddComponent<LineCenterEffectOp1>();
        op1.perfectCtr = ring;
        op1.spriteImage = o.AddComponent<SpriteRenderer>();
        var pics = Enumerable.Range(0, 4).Select(i => Tessera.Sprite.Create(Texture.White, name: "s" + i)).ToList();
        op1.lstSprite.AddRange(pics);
        Host.Step();
        ring.ShowStatus(2);
        Assert.Same(pics[2], op1.spriteImage.Sprite);
        ring.ShowStatus(0);
        Assert.Same(pics[2], op1.spriteImage.Sprite);
        op1.ShowNormal();
        Assert.Same(pics[0], op1.spriteImage.Sprite);

        var label = new SceneObject("label").AddComponent<PerfectEffect>();
        label.spriteImage = label.SceneObject.AddComponent<SpriteRenderer>();
        label.lstSprite.AddRange(pics);
        foreach (var (status, pic) in new[] { (0, 0), (1, 1), (2, 2), (3, 3), (7, 3) })
        {
            label.Show(status);
            Assert.Same(pics[pic], label.spriteImage.Sprite);
        }
    }

    /// <summary>
    /// Counts 4 to 6 show one to three crowns in place of the stars. The row shifts by 0.7 for each
    /// mark short of three, so one mark moves it 1.4 and a full row stays at home.
    /// </summary>
    [Theory]
    [InlineData(1, 1.4f, 1, 0)]
    [InlineData(2, 0.7f, 2, 0)]
    [InlineData(3, 0f, 3, 0)]
    [InlineData(4, 1.4f, 0, 1)]
    [InlineData(5, 0.7f, 0, 2)]
    [InlineData(6, 0f, 0, 3)]
    public void TheDefaultStyle_ShowsTheStarsOrCrownsCentred(int star, float dx, int stars, int crowns)
    {
        WithStyle(-1);
        // The home position is read before OnStarCount moves the row.
        var home = Effects.cacheStarLocation;
        Effects.OnStarCount(star);
        Assert.Equal(stars, Effects.starList.Count(s => s.ActiveSelf));
        Assert.Equal(crowns, Effects.crownList.Count(s => s.ActiveSelf));
        Assert.Equal(home.X + dx, Effects.StarLocationControler!.LocalPosition.X, 4);
        Host.Step();
        Assert.True(Effects.animStarDisplay!.IsInState("Jump"));
    }

    /// <summary>
    /// The picture comes on at exactly three stars, is off again by 3.8 s, and a fourth star does
    /// not bring it back. The star sound belongs to the streak style, where each of the three
    /// OnStarCount calls plays it once; the default style plays none.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void ThreeStars_PlayTheCelebrationOnce_InEitherStyle(int style)
    {
        var fake = new Game.Tests.Audio.FakeSounds();
        World.Override<ISoundPlatform>(fake);
        WithStyle(style);
        // Plays count only while the source holds the star clip, so another sound on the same
        // source gives 0.
        int Sounds() => fake.Sources.TryGetValue("effectAu", out var s) && s.ClipName == "sounds/star_crown_show.wav" ? s.Plays : 0;
        var pic = Effects.endlessSprr!;
        Effects.OnStarCount(2);
        Assert.False(pic.Enabled);
        Effects.OnStarCount(3);
        Assert.True(pic.Enabled);
        Assert.True(Effects.endless!.IsPlaying);
        Host.StepSeconds(3.8f);
        Assert.False(pic.Enabled);
        Effects.OnStarCount(4);
        Assert.False(pic.Enabled);
        Assert.Equal(style < 0 ? 0 : 3, Sounds());
    }

    /// <summary>
    /// The first star arrives by way of a tile hit whose note carries an event, not by a direct
    /// call. The mode is changed after the layer is built, so the second star stays dark only
    /// because OnStarCount looks at the mode when called.
    /// </summary>
    [Fact]
    public void TheStarMessage_ReachesTheEffects_AndNothingShowsInAChallenge()
    {
        WithStyle(1);
        Layer.Stars.OnTileHit(TileAt(19, new NoteData { noteEvent = 2 }), Vector3.Zero);
        Host.Step(2);
        Assert.True(Effects.starUI!.stars[0].ActiveSelf);

        GlobalService.SetPlayMode(GAME_PLAY_MODE.CHALLENGE_SKILLED);
        Effects.OnStarCount(2);
        Assert.True(Effects.starUI.stars[0].ActiveSelf);
        Assert.False(Effects.starUI.stars[1].ActiveSelf);
    }

    /// <summary>
    /// The 51 perfects first earn 10 coins. Reactivating clears the streak, the paid levels and the
    /// GlobalService totals, while totalBonus still holds the 10.
    /// </summary>
    [Fact]
    public void BecomingActive_ResetsTheStreak_ButNotTheCoinsOfThisScene()
    {
        WithStyle(1);
        Perfects(51);
        Effects.SceneObject.SetActive(false);
        Effects.SceneObject.SetActive(true);
        Assert.Equal((-1, 0, 0, 0, 10), (Effects.cachePerfectContinuity, Effects.hieghtlessPerfect, GlobalService.HightlessPerfect,
            GlobalService.CoinBonusPerfectStreak, Effects.totalBonus));
    }

    [Fact]
    public void OutsideEnglish_TheLocalisedEffectSetsAreUsed_WhenTheRemoteFlagIsOn()
    {
        ConfigManager.Instance.GameConfigsFrb.globalConfig.turnOnGoogleFeature = true;
        Localization.language = "Japanese";
        try
        {
            World.Override<IAbOptions>(new FakeAbOptions(_ => 0));
            Board = PlayBoardScene.Build(new Random(1));
            var layer = PlayLayerScene.Build(Board);
            var effects = layer.Effects;
            // The controller chooses its effect sets on becoming active, so the localised one is
            // added while it is off.
            effects.SceneObject.SetActive(false);
            var localised = new SceneObject("jp", effects.Transform).AddComponent<EffectNormal>();
            effects.effectModelForLocalize.Add(new EffectGamePlayModel { key = EffectGamePlayController.KEY_PERFECT, prefabs = { localised } });
            effects.SceneObject.SetActive(true);
            Assert.Same(localised, effects.effectModePerfect[0]);
        }
        finally { Localization.language = "English"; }
    }
}
