using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.Texts;
using Platform.Social;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Sharing;

/// <summary>
/// Shares a result as a card drawn by the share server: posts the request, downloads the card, shows it in the
/// shared-image popup and, when the player posts it there, opens the social network's share dialog. One share at a
/// time; every way a share ends (a message, the time-out, the popup closed, the dialog cancelled) lets the next one
/// start, and an answer that belongs to a share already over changes nothing.
/// </summary>
public sealed class SocialPost : MonoSingleton<SocialPost>
{
    /// <summary>Real seconds the loading overlay waits for the card before the share ends in "404" (by default).</summary>
    public const float LoadingTimeOutSeconds = 40f;
    /// <summary>Summed frame time the share server has to answer.</summary>
    public const float RequestTimeOutSeconds = 10f;
    /// <summary>The card's own retries and the wait before each: the picture loader's default is one retry at once.</summary>
    public const int PictureRetries = 2;
    public const float PictureRetryDelaySeconds = 3f;
    /// <summary>Largest card accepted, and largest reply.</summary>
    public const long MaxCardBytes = 4L << 20;
    public const long MaxReplyBytes = 64L << 10;

    public bool isTakingScreenshot;
    /// <summary>A share is under way (the re-entry guard).</summary>
    public bool isProcessing;
    public byte[]? screenShot;
    /// <summary>The screen of the share under way, for the analytics of its end.</summary>
    public TYPESCENESHARE fromScene;
    /// <summary>The card address of the share under way, or null.</summary>
    public string? url;

    // the share under way; each start takes the next number, and a late answer of an earlier share is dropped
    int _share;
    Routine? _timeOut;

    /// <summary>The analytics stem of each sharing screen, by its value.</summary>
    public static readonly IReadOnlyList<string> EventStems =
        ["Result", "FriendLeaderboard", "GlobalLeaderboard", "FriendsongLeaderboard", "GlobalsongLeaderboard", "Online", "RankUp", "Challenge"];

    static ShareSettings Settings => ShareSettings.Current;
    static string Text(string key) => Localization.Get(key) ?? key;

    /// <summary>The number of the share under way (0 before the first).</summary>
    public int ShareNumber => _share;

    // ---- start ----

    /// <summary>Starts a share of <paramref name="data"/>; ignored while one is under way.</summary>
    public void ShareScreenshot(ShareDataRepones data)
    {
        if (isProcessing || data == null) return;
        isProcessing = true;
        int share = ++_share;
        url = null;
        EventCallShare(SceneOf(data.typeScene), false);
        SceneManager.SetLoadingVisible(true, -1);
        // the overlay's own time-out is the one every screen shares; the share keeps its own, in real time
        StopRoutine(_timeOut);
        _timeOut = StartRoutine(TimeOut(share));
        string? json = null;
        try { json = FileUtilities.JSONSerializer.Serialize(data); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException) { Log.Warn("sharing: the request does not write: " + e.GetType().Name); }
        if (string.IsNullOrEmpty(json))
        {
            ShowpopUpResultShare(Text("404"), SceneManager.CloseScene);
            return;
        }
        StartRoutine(Request(share, json));
    }

    /// <summary>The member name a request carries, read back; -1 for anything else (a number or a list of names
    /// included, which the enumeration's own parser would take).</summary>
    public static TYPESCENESHARE SceneOf(string? typeScene)
    {
        foreach (var s in Enum.GetValues<TYPESCENESHARE>())
            if (string.Equals(s.ToString(), typeScene, StringComparison.Ordinal)) return s;
        return (TYPESCENESHARE)(-1);
    }

    bool Current(int share) => share == _share && isProcessing;

    IEnumerator TimeOut(int share)
    {
        float seconds = Settings.LoadingTimeOutSeconds;
        yield return new WaitForSecondsRealtime(seconds);
        _timeOut = null;
        if (!Current(share)) yield break;
        Log.Info("sharing: no card after " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        isProcessing = false;
        ShowpopUpResultShare(Text("404"), SceneManager.CloseScene);
    }

    // ---- the request ----

    IEnumerator Request(int share, string json)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!Current(share)) yield break;
        var address = Settings.Address(ConfigManager.Instance.GameConfigs.shareURL);
        if (address == null)
        {
            Log.Warn("sharing: no share address");
            ShowpopUpResultShare(Text("404"), SceneManager.CloseScene);
            yield break;
        }
        var request = WebRequest.Post(address, new[] { new KeyValuePair<string, string>("data", json) })
            .WithLimit(MaxReplyBytes).WithTimeouts(RequestTimeOutSeconds * 3, RequestTimeOutSeconds * 3).Send();
        float waited = 0;
        while (!request.IsDone)
        {
            waited += Time.RealDeltaTime;
            if (waited > RequestTimeOutSeconds)
            {
                request.Abort();
                if (Current(share)) Fail(share, "404", "the share server did not answer in time");
                yield break;
            }
            yield return null;
            if (!Current(share)) { request.Abort(); yield break; }
        }
        if (request.Error != null) { Fail(share, "404", "the share failed: " + request.Error); yield break; }
        var reply = ReadReply(request.Text);
        if (reply == null) { Fail(share, "404", "the share server's answer does not read"); yield break; }
        StartRoutine(GetImageInServer(share, reply));
    }

    /// <summary>The share server's answer, or null when it is not a reply object or its link is not http(s).</summary>
    public static IResultShareRequest? ReadReply(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            static string Member(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
            var reply = new IResultShareRequest { image = Member(o, "image"), link = Member(o, "link"), title = Member(o, "title"), description = Member(o, "description") };
            // a link is what the dialog sends the player's friends to: the web only
            if (reply.link.Length > 0 && !ShareSettings.IsWeb(reply.link)) return null;
            return reply;
        }
        catch (JsonException) { return null; }
    }

    void Fail(int share, string text, string why)
    {
        if (!Current(share)) return;
        Log.Info("sharing: " + why);
        ShowpopUpResultShare(Text(text), SceneManager.CloseScene);
    }

    // ---- the card ----

    IEnumerator GetImageInServer(int share, IResultShareRequest reply)
    {
        url = reply.image;
        var image = reply.image;
        if (!ShareSettings.IsWeb(image)) { Fail(share, "405", "the card's address is not http(s)"); yield break; }
        DownloadRequest? got = null;
        for (int attempt = 0; attempt <= PictureRetries; attempt++)
        {
            got = null;
            DownloadFileUtil.OnDownloadFile(image, r => got = r, null, ResourceLoaderManager.PictureTimeout, 0,
                attempt == 0 ? 0 : PictureRetryDelaySeconds, null, MaxCardBytes);
            while (got == null) yield return null;
            if (!Current(share))
            {
                // the share ended meanwhile (its time-out): the card is dropped, not kept
                ResourceLoaderManager.RemoveTexture(image);
                yield break;
            }
            if (got.IsSuccess) break;
        }
        if (got is not { IsSuccess: true }) { Fail(share, "405", "the card did not download: " + got?.error); yield break; }
        // the download is kept for its address: the image cache decodes it from there, without a second request
        ResourceLoaderManager.DownLoadTexture(image, texture => CardArrived(share, reply, image, texture), why =>
        {
            ResourceLoaderManager.RemoveTexture(image);
            Fail(share, "405", "the card is no picture: " + why);
        });
    }

    void CardArrived(int share, IResultShareRequest reply, string image, Texture texture)
    {
        if (!Current(share) || reply.image != url)
        {
            ResourceLoaderManager.RemoveTexture(image);
            return;
        }
        SceneManager.SetLoadingVisible(false);
        reply.texture = texture;
        SceneManager.OpenPopup(Scenes.ShowImageShare, reply);
        if (SSSceneManager.FindOpenPopup(nameof(Scenes.ShowImageShare))?.Controller is SharePopUp { r: var shown } && shown == reply) return;
        // the popup did not open: nothing shows the card, so nothing keeps it or the share
        Log.Warn("sharing: the shared-image popup did not open");
        reply.texture = null;
        ResourceLoaderManager.RemoveTexture(image);
        EndProgress();
    }

    /// <summary>The shared-image popup let its card go: the share is over.</summary>
    public void CardReleased(IResultShareRequest reply)
    {
        if (url == reply.image) EndProgress();
    }

    // ---- the dialog ----

    /// <summary>Opens the social network's share dialog with the reply's link, title, description and card.</summary>
    public void FBShare(IResultShareRequest r)
    {
        if (r == null) return;
        int share = _share;
        var network = Engine.Services.Get<FacebookManager>().Sdk;
        network.ShareLink(r.link, r.title, r.description, r.image, result => ResultShare(share, result));
    }

    void ResultShare(int share, SocialShareResult result)
    {
        // a later share has begun: this answer is no longer the one its messages are about
        bool ours = share == _share;
        if (!string.IsNullOrEmpty(result.Error))
        {
            if (ours) ShowpopUpResultShare(Text("405"), SceneManager.CloseScene);
            return;
        }
        if (string.IsNullOrEmpty(result.PostId) && result.Cancelled)
        {
            if (ours) isProcessing = false;
            return;
        }
        EventCallShare(fromScene, true);
        if (ours) ShowpopUpResultShare(Text("406"), SceneManager.CloseScene);
    }

    // ---- endings ----

    /// <summary>Ends the share with a message: the guard and the card address are cleared, the overlay hidden, and
    /// the message popup shows <paramref name="text"/>; its button runs <paramref name="onClose"/>.</summary>
    public void ShowpopUpResultShare(string text, Action onClose)
    {
        EndProgress();
        SceneManager.SetLoadingVisible(false);
        SceneManager.OpenPopup(Scenes.MessageInviteFriends, new MessageBoxDataModel(text, onClose));
    }

    /// <summary>Clears the guard and the card address.</summary>
    public void EndProgress()
    {
        isProcessing = false;
        url = null;
        StopRoutine(_timeOut);
        _timeOut = null;
    }

    // ---- analytics ----

    /// <summary>The screen's click event at a start ("Result_share_Click"), its shared event after a post
    /// ("Result_share_Shared"); nothing for a value outside the table.</summary>
    public void EventCallShare(TYPESCENESHARE scene, bool shared)
    {
        fromScene = scene;
        var name = EventName(scene, shared);
        if (name != null) GameAnalytics.Hub.LogNormalAnalytic(name, "", "");
    }

    public static string? EventName(TYPESCENESHARE scene, bool shared)
    {
        int i = (int)scene;
        if (i < 0 || i >= EventStems.Count) return null;
        return EventStems[i] + (shared ? "_share_Shared" : "_share_Click");
    }
}
