using System;
using Brivelo.Keymoors;
using Tessera;

namespace Game.Sound;

/// <summary>Everything the app sounds outside the song of a level: the looping menu music (driven by the
/// navigator as screens open), the preview player of the song lists, and short one-shot effects.</summary>
public sealed class AudioEffectManager : MonoSingleton<AudioEffectManager>, IMenuMusic
{
    public const string PLAY_BG_SOUND_ID = "Async_Play_BG_Sound";
    /// <summary>Preference: 1 (or absent) menu music on, 0 off.</summary>
    public const string SOUND_BACKGROUND_KEY = "soundbackground";
    public const float BG_VOLUME = 0.5f;
    public const float FADE_SECONDS = 1f;
    public const float PREVIEW_HANDBACK_SECONDS = 3f;

    internal ISoundSource bgAu = null!;
    internal ISoundSource effectAu = null!;
    internal ISoundSource effectAu2 = null!;
    internal ISoundSource previewAu = null!;

    public AudioClip? bgEffect;
    public AudioClip? missNote, newBestScore, playGame, changeTab, rubyEffect, levelPopUp, effectEndless, onlineWin,
        onlineDeath, onlineWinResult, openBox, chestTapEffect, effectAddFriend, starCrownShow, tutorialTile;

    /// <summary>A fade-out of the music is running.</summary>
    public bool stopping;
    /// <summary>The music plays at volume 0.</summary>
    public bool volumForceMute;
    /// <summary>The player switched the music off.</summary>
    public bool mute;

    Tween? _fade;

    protected override void Awake()
    {
        base.Awake();
        if (Instance != this) return;
        bgAu = AudioServices.CreateSource(SceneObject, "bgAu");
        effectAu = AudioServices.CreateSource(SceneObject, "effectAu");
        effectAu2 = AudioServices.CreateSource(SceneObject, "effectAu2");
        previewAu = AudioServices.CreateSource(SceneObject, "previewAu");
        bgEffect = Clip("menu_music");
        missNote = Clip("miss_note");
        newBestScore = Clip("new_best_score");
        playGame = Clip("play_game");
        changeTab = Clip("change_tab");
        rubyEffect = Clip("ruby_effect");
        levelPopUp = Clip("level_popup");
        effectEndless = Clip("effect_endless");
        onlineWin = Clip("online_win");
        onlineDeath = Clip("online_death");
        onlineWinResult = Clip("online_win_result");
        openBox = Clip("open_box");
        chestTapEffect = Clip("chest_tap");
        effectAddFriend = Clip("effect_add_friend");
        starCrownShow = Clip("star_crown_show");
        tutorialTile = Clip("tutorial_tile");
        SceneManager.RegisterMenuMusic(this);
    }

    protected override void OnDestroy()
    {
        SceneManager.RegisterMenuMusic(null, this);
        _fade?.Kill();
        base.OnDestroy();
    }

    static AudioClip? Clip(string name)
    {
        try { return AudioServices.LoadClip("sounds/" + name + ".wav"); }
        catch (Exception e) { Log.Warn($"sound {name} not loaded: {e.Message}"); return null; }
    }

    // ---- music ----

    /// <summary>Brings the music in after <paramref name="delay"/> seconds unless the player switched it off.</summary>
    public void PlayBGwithCache(float delay)
    {
        if (Prefs.GetInt(SOUND_BACKGROUND_KEY, 1) != 0)
        {
            mute = false;
            PlayBG(delay);
        }
        else mute = true;
    }

    /// <summary>Starts the music after <paramref name="delay"/> seconds; a newer request replaces a pending one.</summary>
    public void PlayBG(float delay) => gc.Async.Call(PlayDelayBG, delay, PLAY_BG_SOUND_ID);

    public void PlayDelayBG() => PlayBGWithSong(bgEffect);

    public void PlayBGWithSong(AudioClip? clip)
    {
        if (stopping || SceneManager.IsPlayScene(SceneManager.CurrentScene) || mute || previewAu.IsPlaying) return;
        bgAu.Volume = volumForceMute ? 0f : BG_VOLUME;
        bgAu.Clip = clip;
        bgAu.Loop = true;
        // A running track is not restarted.
        if (!bgAu.IsPlaying) bgAu.Play();
    }

    public void MuteBGSound(bool onMute)
    {
        if (onMute == mute) return;
        mute = onMute;
        // A fade still running ends now, with its end step (stop, clear the flag): otherwise switching the
        // music back on within the fade would leave it refused until some later fade completed.
        if (_fade is { IsActive: true } f) f.Complete(withCallbacks: true);
        if (!onMute) PlayBG(0);
        else StopBG(true);
    }

    /// <summary>Stops the preview and fades the music out over one second; <paramref name="isStop"/> then stops it.</summary>
    public void StopBG(bool isStop)
    {
        previewAu.Stop();
        stopping = true;
        _fade?.Kill();
        var fade = bgAu.TweenVolume(0f, FADE_SECONDS);
        _fade = fade;
        fade.OnComplete(() =>
        {
            if (_fade == fade) _fade = null;
            if (!isStop) return;
            bgAu.Stop();
            bgAu.Volume = 0f;
            stopping = false;
        });
    }

    public void SetVolumBGmusic(float volume, bool forceMute)
    {
        bgAu.Volume = volume;
        previewAu.Volume = volume;
        volumForceMute = forceMute;
    }

    // ---- previews ----

    /// <summary>Plays a song preview, looped, with the music silenced (it keeps running).</summary>
    public void PlayPreviewSong(AudioClip? clip)
    {
        previewAu.Stop();
        bgAu.Volume = 0f;
        previewAu.Clip = clip;
        previewAu.Loop = true;
        previewAu.Play();
    }

    /// <summary>Stops the preview; the music comes back three seconds later.</summary>
    public void StopPreviewSong()
    {
        previewAu.Stop();
        gc.Async.Call(WaitForPlayBGSong, PREVIEW_HANDBACK_SECONDS, PreviewHandbackId);
    }

    /// <summary>Stops the preview without bringing the music back (a video advert starts, a play opens); a
    /// hand-back still pending from an earlier stop is dropped too.</summary>
    public void ForceStopPreviewSong()
    {
        gc.Async.Kill(PreviewHandbackId);
        if (previewAu.IsPlaying) previewAu.Stop();
    }

    const string PreviewHandbackId = "__audio.preview_handback";

    public void WaitForPlayBGSong()
    {
        if (mute || previewAu.IsPlaying) return;
        bgAu.Volume = volumForceMute ? 0f : BG_VOLUME;
        if (!bgAu.IsPlaying) PlayBGwithCache(2);
    }

    public bool IsPreviewPlaying => previewAu.IsPlaying;

    // ---- one-shot effects ----

    public void PlaySound(AudioClip? clip, float volume) => PlayOn(effectAu, clip, volume);

    public void PlaySound2(AudioClip? clip, float volume) => PlayOn(effectAu2, clip, volume);

    // Each source plays one clip at a time: a new clip cuts the one before.
    static void PlayOn(ISoundSource source, AudioClip? clip, float volume)
    {
        if (clip == null) return;
        source.Loop = false;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
    }

    public void PlayMissNote() => PlaySound(missNote, 0.4f);
    public void PlayNewBestScore() => PlaySound(newBestScore, 1f);
    public void PlayLevelPopup() => PlaySound(levelPopUp, 1f);
    public void PlayEndLess() => PlaySound(effectEndless, 1f);
    public void PlayOnlineWin() => PlaySound(onlineWin, 1f);
    public void PlayOnlineWinResult() => PlaySound2(onlineWinResult, 0.5f);
    public void PlayEffectAddAvatar() => PlaySound(effectAddFriend, 0.5f);
    public void PlayOnlineDeath() => PlaySound2(onlineDeath, 0.65f);
    public void PlayGoToGame() => PlaySound(playGame, 1f);
    public void PlayTabChange() => PlaySound(changeTab, 1f);
    public void PlayRubyEffect() => PlaySound(rubyEffect, 1f);
    public void PlayOpenBoxEffect() => PlaySound(openBox, 1f);
    public void PlayOpenChestEffect() => PlaySound(onlineWinResult, 1f);
    public void PlayOpenChestTap() => PlaySound(chestTapEffect, 1f);
    public void PlayStarCrownShow() => PlaySound(starCrownShow, 1f);
    public void PlayTutorialTile() => PlaySound(tutorialTile, 1f);
}
