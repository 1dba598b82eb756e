using System;
using System.IO;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Tessera;

namespace Game.Sound;

/// <summary>Download progress of a song's preview, as the song rows see it.</summary>
public sealed class PreviewTypeCallBack
{
    public int id;
    /// <summary>0 to 1, as the download reports it.</summary>
    public float progress;

    public PreviewTypeCallBack(int id, float progress)
    {
        this.id = id;
        this.progress = progress;
    }
}

/// <summary>Plays the short preview of a song when a song row asks: fetched from the song's preview URL, kept
/// in the writable folder so the next time plays from there, played through the menu's preview player. Start,
/// progress, success and failure go out on the message bus for the rows.</summary>
public sealed class PlaySongPreviewManager : MonoSingleton<PlaySongPreviewManager>
{
    public const int MAX_SOURCE_FOR_DOWNLOAD = 10;
    const float StallTimeout = 10f;
    const int MaxRetry = 3;

    /// <summary>Song id of the preview requested or playing; -1 for none.</summary>
    public int idSongPlay = -1;
    /// <summary>Preview downloads in flight.</summary>
    public int currSource;



    readonly Message completeLoadPreview = new(MessageBusType.OnPlayPreview);
    readonly Message failToLoadPreview = new(MessageBusType.FailToLoadPreview);
    readonly Message progressPreview = new(MessageBusType.OnProgressPreview);
    readonly PreviewTypeCallBack pre = new(-1, 0);

    /// <summary>Requests the preview of a song; a second request for the song now current stops it.</summary>
    public void PlayPreview(ConfigSongDataItem? model)
    {
        if (model == null) return;
        AudioEffectManager.Instance?.StopPreviewSong();
        MessageBus.Annouce(new Message(MessageBusType.OnStopPreview));

        if (currSource > MAX_SOURCE_FOR_DOWNLOAD || model.id == idSongPlay)
        {
            idSongPlay = -1;
            Fail(model.id);
            return;
        }
        idSongPlay = model.id;
        currSource++;

        int id = model.id;
        string cacheName = model.GetAudioPreviewFileName();
        bool local;
        try { local = Engine.Services.Get<IPreviewStore>().CacheExists(cacheName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { local = false; }

        if (local)
        {
            // The cached copy is read straight from the writable folder (file URLs stay limited to the
            // built-in content).
            var bytes = Engine.Services.Get<IPreviewStore>().ReadCache(cacheName);
            OnProgress(id, 1f);
            OnResult(id, cacheName, true, bytes != null ? new PreviewDownload(bytes, "") : new PreviewDownload(null, "cache unreadable"));
            return;
        }
        Engine.Services.Get<IPreviewStore>().Download(ContentUrls.Expand(model.urlPreview), StallTimeout, MaxRetry,
            p => OnProgress(id, p),
            r => OnResult(id, cacheName, false, r));
    }

    /// <summary>Stops the preview without bringing the menu music back (a video advert starts).</summary>
    public void StopPreview()
    {
        idSongPlay = -1;
        AudioEffectManager.Instance?.ForceStopPreviewSong();
    }

    /// <summary>Stops the preview; the menu music comes back three seconds later.</summary>
    public void Reset()
    {
        idSongPlay = -1;
        AudioEffectManager.Instance?.StopPreviewSong();
    }

    protected override void Awake()
    {
        base.Awake();
        Subscribe(h => SceneManager.ScreenOpened += h, h => SceneManager.ScreenOpened -= h,
            (Action<ProjectConstants.Scenes>)OnScreenOpened, SubscriptionLife.UntilDestroyed);
    }

    // A preview belongs to the song screens: leaving them stops it. Into a play the menu music stays off too.
    void OnScreenOpened(ProjectConstants.Scenes scene)
    {
        if (OnSongScreen()) return;
        bool previewing = idSongPlay != -1 || (AudioEffectManager.HasInstance && AudioEffectManager.Instance?.IsPreviewPlaying == true);
        if (!previewing) return;
        if (SceneManager.IsPlayScene(scene)) StopPreview();
        else Reset();
    }

    /// <summary>Whether the navigator's current screen is one of the song screens a preview belongs to.</summary>
    public static bool OnSongScreen()
    {
        var name = SceneManager.CurrentScene.ToString();
        return name.Contains("SongList", StringComparison.Ordinal) || name.Contains("MergeSceneUI", StringComparison.Ordinal)
            || name.Contains("SettingUI", StringComparison.Ordinal);
    }

    void OnProgress(int id, float progress)
    {
        pre.id = id;
        pre.progress = progress;
        progressPreview.data = pre;
        MessageBus.Annouce(progressPreview);
    }

    void OnResult(int id, string cacheName, bool local, PreviewDownload? result)
    {
        try
        {
            if (!OnSongScreen())
            {
                // The player left the song screens meanwhile: nothing is played or announced.
                idSongPlay = -1;
                return;
            }
            AudioClip? clip = null;
            if (result is { Ok: true })
            {
                try { clip = AudioServices.ClipFromBytes(result.Bytes!, cacheName); }
                catch (Exception e) { Log.Warn($"preview of song {id} is not audio: {e.Message}"); }
            }
            if (clip != null)
            {
                // Only audio that decodes is cached: a broken copy would fail every later preview too.
                if (!local)
                {
                    try { Engine.Services.Get<IPreviewStore>().WriteCache(cacheName, result!.Bytes!); }
                    catch (Exception e) { Log.Warn($"preview cache {cacheName} not written: {e.Message}"); }
                }
                if (idSongPlay == id)
                {
                    completeLoadPreview.data = id;
                    MessageBus.Annouce(completeLoadPreview);
                    AudioEffectManager.Instance?.PlayPreviewSong(clip);
                }
                else Fail(id); // a newer request took over
            }
            else
            {
                if (idSongPlay == id) idSongPlay = -1;
                Fail(id);
            }
        }
        finally { currSource--; }
    }

    void Fail(int id)
    {
        failToLoadPreview.data = id;
        MessageBus.Annouce(failToLoadPreview);
    }
}
