/*
 * Drives AudioEffectManager with fake sound sources, from which the tests read back playing state,
 * clip, volume and number of starts. The constructor sets up preferences, fakes and a menu screen
 * before it takes the manager, and the tests then step the clock to just before or just after a
 * wait. Music and preview depend on each other: a preview holds the music at volume 0 while it
 * keeps running, and the music returns three seconds after an ordinary stop.
 */
using Brivelo.Keymoors;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Audio;

/// <summary>Menu music with its waits and fades, and the one-shot effects, on the stepped clock.</summary>
public class AudioEffectManagerTests : HeadlessTest
{
    readonly FakeSounds _sounds = new();
    readonly AudioEffectManager _m;

    public AudioEffectManagerTests()
    {
        // A sound switch left over in the preferences would keep the music silent in tests that
        // expect it to play.
        Prefs.DeleteAll();
        // The fakes and the screen are put in place before Instance is read, so the manager never
        // meets the real platform.
        World.Override<ISoundPlatform>(_sounds);
        SceneManager.CurrentScene = Scenes.MergeSceneUI_1;
        _m = AudioEffectManager.Instance!;
    }

    public override void Dispose()
    {
        base.Dispose();
        Prefs.DeleteAll();
    }

    FakeSource Bg => _sounds["bgAu"];
    FakeSource Preview => _sounds["previewAu"];

    [Fact]
    public void TheNavigatorReachesIt_AsTheMenuMusic()
    {
        Assert.Same(_m, SceneManager.menuMusic);
        Assert.Equal(3f, SceneManager.MenuMusicDelay);
    }

    [Fact]
    public void AScreenChange_StartsTheMusicAfterThreeSeconds_Looped_AtHalfVolume()
    {
        _m.PlayBGwithCache(3);
        // The checks stand at 2.9 s and 3.1 s, a little to each side of the 3 s wait, so the exact
        // frame on which it ends does not matter.
        Host.StepSeconds(2.9f);
        Assert.False(Bg.IsPlaying);
        Host.StepSeconds(0.2f);
        Assert.True(Bg.IsPlaying);
        Assert.Equal("sounds/menu_music.wav", Bg.ClipName);
        Assert.True(Bg.Loop);
        Assert.Equal(0.5f, Bg.Volume);
        // Another screen change does not restart the running track.
        _m.PlayBGwithCache(3);
        // Long enough for the second request's wait to run out; a restart would have raised Plays
        // to 2.
        Host.StepSeconds(3.1f);
        Assert.Equal(1, Bg.Plays);
    }

    [Fact]
    public void ANewerRequest_ReplacesTheOnePending()
    {
        _m.PlayBGwithCache(3);
        Host.StepSeconds(2f);
        // The wait starts over at 2 s, which moves the start to 5 s. At 4 s the first request
        // would already have been playing since 3 s; at 5.1 s the second one is.
        _m.PlayBGwithCache(3);
        Host.StepSeconds(2f);
        Assert.False(Bg.IsPlaying);
        Host.StepSeconds(1.1f);
        Assert.True(Bg.IsPlaying);
    }

    [Fact]
    public void MusicSwitchedOff_NoScreenChangeStartsIt_SwitchingOnStartsItAtOnce()
    {
        Prefs.SetInt("soundbackground", 0);
        _m.PlayBGwithCache(3);
        Host.StepSeconds(4f);
        Assert.False(Bg.IsPlaying);
        Assert.True(_m.mute);

        Prefs.SetInt("soundbackground", 1);
        // Switching on starts the music without another PlayBGwithCache, and two frames suffice,
        // so the 3 s wait does not apply.
        _m.MuteBGSound(false);
        Host.Step(2);
        Assert.True(Bg.IsPlaying);
    }

    [Fact]
    public void OpeningAPlayScreenDuringTheWait_TheScheduledStartDoesNothing()
    {
        _m.PlayBGwithCache(3);
        Host.StepSeconds(1f);
        // The screen changes 1 s into the wait, so the manager must look at it when the wait ends
        // and not just when the request is made.
        SceneManager.CurrentScene = Scenes.GamePlay;
        Host.StepSeconds(2.5f);
        Assert.False(Bg.IsPlaying);
    }

    [Fact]
    public void StopBG_FadesOverOneSecond_ThenStops_AndDropsPlayRequestsMeanwhile()
    {
        _m.PlayBGwithCache(0);
        Host.Step(2);
        Assert.True(Bg.IsPlaying);
        _m.StopBG(true);
        Assert.True(_m.stopping);
        Host.StepSeconds(0.5f);
        // The fade runs from 0.5 down to 0. The wide range asks just that it be under way at half
        // time, not that it follow a certain curve.
        Assert.InRange(Bg.Volume, 0.01f, 0.49f);
        Assert.True(Bg.IsPlaying);
        _m.PlayBG(0);
        // Together with the 0.5 s above this makes 1.05 s, just past the end of the fade.
        Host.StepSeconds(0.55f);
        Assert.False(Bg.IsPlaying);
        Assert.Equal(0f, Bg.Volume);
        Assert.False(_m.stopping);
        Assert.Equal(1, Bg.Plays); // the request during the fade was dropped
    }

    [Fact]
    public void APreview_SilencesTheMusicWithoutStoppingIt_AndItReturnsThreeSecondsAfterThePreviewStops()
    {
        _m.PlayBGwithCache(0);
        Host.Step(2);
        _m.PlayPreviewSong(FakeSounds.Clip("clip:preview"));
        Assert.True(Preview.IsPlaying);
        Assert.True(Preview.Loop);
        // Volume 0 with the source still playing is what lets the track carry on later without a
        // new start; Plays is still 1 at the end.
        Assert.Equal(0f, Bg.Volume);
        Assert.True(Bg.IsPlaying);
        // A screen change while the preview plays does not bring the music up.
        _m.PlayBGwithCache(0);
        Host.Step(2);
        Assert.Equal(0f, Bg.Volume);

        _m.StopPreviewSong();
        Assert.False(Preview.IsPlaying);
        Host.StepSeconds(2.9f);
        Assert.Equal(0f, Bg.Volume);
        Host.StepSeconds(0.2f);
        Assert.Equal(0.5f, Bg.Volume);
        Assert.Equal(1, Bg.Plays);
    }

    [Fact]
    public void ForceStopPreview_LeavesTheMusicSilent()
    {
        _m.PlayBGwithCache(0);
        Host.Step(2);
        _m.PlayPreviewSong(FakeSounds.Clip("clip:preview"));
        _m.ForceStopPreviewSong();
        Assert.False(Preview.IsPlaying);
        // 5 s is well past the 3 s after which an ordinary StopPreviewSong would have brought the
        // music back.
        Host.StepSeconds(5f);
        Assert.Equal(0f, Bg.Volume);
    }

    [Fact]
    public void StoppedMusic_IsStartedAgainWhenThePreviewHandsBack()
    {
        _m.PlayPreviewSong(FakeSounds.Clip("clip:preview"));
        _m.StopPreviewSong();
        // The music was never started here, so the hand-back at 3 s finds nothing to turn up and
        // asks for a start with a further 2 s wait. It is silent at 3.1 s and playing at 5.1 s.
        Host.StepSeconds(3.1f);
        Assert.False(Bg.IsPlaying);
        Host.StepSeconds(2f); // PlayBGwithCache(2)
        Assert.True(Bg.IsPlaying);
    }

    [Fact]
    public void MutingTwice_DoesNothingTheSecondTime()
    {
        _m.PlayBGwithCache(0);
        Host.Step(2);
        _m.MuteBGSound(true);
        // Lets the 1 s fade finish, so that stopping being true after the second mute could come
        // just from a new fade.
        Host.StepSeconds(1.1f);
        Assert.False(Bg.IsPlaying);
        Assert.False(_m.stopping);
        _m.MuteBGSound(true);
        Assert.False(_m.stopping);
    }

    [Fact]
    public void SwitchingBackOnDuringTheFade_BringsTheMusicBack()
    {
        _m.PlayBGwithCache(0);
        Host.Step(2);
        _m.MuteBGSound(true);
        // 0.4 s lies inside the 1 s fade. Switching on must end the fade and restore the volume,
        // whereas a plain PlayBG during a fade is dropped.
        Host.StepSeconds(0.4f);
        _m.MuteBGSound(false);
        Host.Step(2);
        Assert.False(_m.stopping);
        Assert.True(Bg.IsPlaying);
        Assert.Equal(0.5f, Bg.Volume);
    }

    [Fact]
    public void ForcedMute_PlaysAtVolumeZero()
    {
        // The volume reaches the preview source at once, while the true flag holds the music at 0
        // even though it plays.
        _m.SetVolumBGmusic(0.3f, true);
        Assert.Equal(0.3f, Preview.Volume);
        _m.PlayBGwithCache(0);
        Host.Step(2);
        Assert.True(Bg.IsPlaying);
        Assert.Equal(0f, Bg.Volume);
    }

    /// <summary>
    /// Each row gives the method, its source, the clip name without folder and ending, and the
    /// volume. Two methods share the clip online_win_result but differ in source and volume, so the
    /// clip name alone does not identify a row.
    /// </summary>
    public static TheoryData<string, string, string, float> Effects => new()
    {
        { nameof(AudioEffectManager.PlayMissNote), "effectAu", "miss_note", 0.4f },
        { nameof(AudioEffectManager.PlayNewBestScore), "effectAu", "new_best_score", 1f },
        { nameof(AudioEffectManager.PlayLevelPopup), "effectAu", "level_popup", 1f },
        { nameof(AudioEffectManager.PlayEndLess), "effectAu", "effect_endless", 1f },
        { nameof(AudioEffectManager.PlayOnlineWin), "effectAu", "online_win", 1f },
        { nameof(AudioEffectManager.PlayOnlineWinResult), "effectAu2", "online_win_result", 0.5f },
        { nameof(AudioEffectManager.PlayEffectAddAvatar), "effectAu", "effect_add_friend", 0.5f },
        { nameof(AudioEffectManager.PlayOnlineDeath), "effectAu2", "online_death", 0.65f },
        { nameof(AudioEffectManager.PlayGoToGame), "effectAu", "play_game", 1f },
        { nameof(AudioEffectManager.PlayTabChange), "effectAu", "change_tab", 1f },
        { nameof(AudioEffectManager.PlayRubyEffect), "effectAu", "ruby_effect", 1f },
        { nameof(AudioEffectManager.PlayOpenBoxEffect), "effectAu", "open_box", 1f },
        { nameof(AudioEffectManager.PlayOpenChestEffect), "effectAu", "online_win_result", 1f },
        { nameof(AudioEffectManager.PlayOpenChestTap), "effectAu", "chest_tap", 1f },
        { nameof(AudioEffectManager.PlayStarCrownShow), "effectAu", "star_crown_show", 1f },
        { nameof(AudioEffectManager.PlayTutorialTile), "effectAu", "tutorial_tile", 1f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void OneShots_PlayTheirClip_OnTheirSource_AtTheirVolume(string op, string source, string clip, float volume)
    {
        var s = _sounds[source];
        // Loop is switched on beforehand, so the last check proves that the effect turned it off
        // and did not merely find it off.
        s.Loop = true;
        // Called by name, so each listed method has to stay public, without parameters and without
        // overloads; otherwise the lookup or the call fails.
        typeof(AudioEffectManager).GetMethod(op)!.Invoke(_m, null);
        Assert.True(s.IsPlaying);
        Assert.Equal($"sounds/{clip}.wav", s.ClipName);
        Assert.Equal(volume, s.Volume);
        Assert.False(s.Loop);
    }

    [Fact]
    public void ANewClip_CutsTheOneBeforeOnTheSameSource_AndAMissingClipIsSkipped()
    {
        _m.PlayMissNote();
        _m.PlayTabChange();
        Assert.Equal("sounds/change_tab.wav", _sounds["effectAu"].ClipName);
        // With no clip the call must leave the source alone: the tab sound stays in place and
        // Plays remains at the 2 of the first two effects.
        _m.missNote = null;
        _m.PlayMissNote();
        Assert.Equal("sounds/change_tab.wav", _sounds["effectAu"].ClipName);
        Assert.Equal(2, _sounds["effectAu"].Plays);
    }
}
