using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brivelo.Keymoors;
using Game.Assets;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Challenge;

/// <summary>One player of the daily board.</summary>
public sealed class UserCollectChallengeModel
{
    public string fbId = "";
    public string userName = "guest";
    public int score;
    public string linlAvatar = "";
    public string country = "";
    public Sprite? avatar;
}

/// <summary>
/// The daily challenge board (<c>DailyLeaderBoard</c>): the period's best players of the challenge whose board
/// button was pressed, and how long the period still runs. Each showing asks the backend again; without an answer
/// (or without the asked challenge in it) the waiting message takes the loading animation's place. Its close, its
/// back key and the system back key lead back to the hub's challenge page.
/// </summary>
public sealed partial class DailyLeaderBoardPopup : SSController
{
    public const string TemplatePath = "templates/challenge/daily_leader_board";

    public List<DailyLeaderBoardItem_UI> listTopRank = new();
    public SceneObject? messWaiting;
    public SceneObject? loadingAnm;
    public Text? lblTitle;
    public Sprite? default_avatar;
    public List<UserCollectChallengeModel> m_topUser = new();

    /// <summary>How many loads were answered (tests wait on it).</summary>
    public int Answers { get; private set; }

    [GeneratedRegex(@"{\d+}", RegexOptions.CultureInvariant)]
    private static partial Regex Placeholder();

    protected override void OnEnable() => HandleLeaderBoard();

    public override void OnKeyBack() => CloseThisPopUp();

    public void CloseThisPopUp() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.CHALLENGE);

    public void LoginFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll("Log in facebook in DailyLeaderBoard");
        GlobalService.LoginFacebook();
    }

    public void HandleLeaderBoard()
    {
        ResetList();
        loadingAnm?.SetActive(false);
        loadingAnm?.SetActive(true);
        messWaiting?.SetActive(false);
        GetDailyBestScore();
    }

    void ResetList()
    {
        foreach (var row in listTopRank) row?.SceneObject.SetActive(false);
    }

    void GetDailyBestScore()
    {
        var key = ChallengeListView.Instance.keyChallenge ?? "";
        var args = new JsonObject { ["challengeTypes"] = new JsonArray(JsonValue.Create(key)) };
        GlobalService.Backend.CallFunction("GetChallengeLeader", args, r =>
        {
            bool ok = r.Ok;
            var value = r.Value;
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (IsDestroyed) return;
                Answers++;
                if (!ok || value is not JsonObject { Count: > 0 } o) NoData();
                else showLeaderBoard(o, key);
            });
        });
    }

    void NoData()
    {
        loadingAnm?.SetActive(false);
        messWaiting?.SetActive(true);
    }

    /// <summary>The board's reply: the title from "leftDay", then the asked challenge's players. A reply without
    /// them ends the loading with the waiting message.</summary>
    public void showLeaderBoard(JsonObject reply, string key)
    {
        if (reply["leftDay"] is JsonValue left && left.TryGetValue<string>(out var text) && lblTitle != null)
            lblTitle.Value = Title(text, Localization.Get("201") ?? "201") ?? lblTitle.Value;
        if (reply[key] is not JsonArray board)
        {
            NoData();
            return;
        }
        SetTopDailyUser(board);
    }

    /// <summary>The title of a "days-hours" text: the "201" template with the two parts, when it has a "{n}"
    /// placeholder; null keeps the layout's. A template that does not format shows as it is.</summary>
    public static string? Title(string leftDay, string template)
    {
        var parts = leftDay.Split('-');
        if (parts.Length < 2 || !Placeholder().IsMatch(template)) return null;
        try { return string.Format(CultureInfo.InvariantCulture, template, parts[0], parts[1]); }
        catch (FormatException)
        {
            Log.Warn("daily board: the title text does not format; shown as it is");
            return template;
        }
    }

    /// <summary>The players of a board entry, best first; an element that is not a player is skipped.</summary>
    public static List<UserCollectChallengeModel> Players(JsonArray board, Sprite? defaultAvatar)
    {
        var list = new List<UserCollectChallengeModel>();
        foreach (var e in board)
        {
            if (e is not JsonObject o || ChallengeListView.ScoreOf(o["score"]) is not { } score) continue;
            var m = new UserCollectChallengeModel { score = score };
            if (o.ContainsKey("fbUsername")) m.userName = TextOf(o["fbUsername"]);
            m.fbId = TextOf(o["facebook_id"]);
            if (o.ContainsKey("fbAvatar")) m.linlAvatar = TextOf(o["fbAvatar"]);
            else m.avatar = defaultAvatar;
            list.Add(m);
        }
        return list;
    }

    static string TextOf(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    void SetTopDailyUser(JsonArray board)
    {
        m_topUser = Players(board, default_avatar);
        RefeshList();
    }

    void RefeshList()
    {
        for (int i = 0; i < listTopRank.Count; i++)
        {
            var row = listTopRank[i];
            if (row == null) continue;
            if (i < m_topUser.Count) row.InitUI(i + 1, m_topUser[i]);
            else row.SceneObject.SetActive(false);
        }
        loadingAnm?.SetActive(false);
        messWaiting?.SetActive(m_topUser.Count == 0);
    }
}

/// <summary>A row of the daily board: place (with a medal for the first three), picture, name, score and flag.</summary>
public sealed class DailyLeaderBoardItem_UI : Component
{
    public const string FlagFolder = "sprites/social/flags";

    public Image? avatar;
    public Text? lblUserName, lblScore, lblIndexNormal;
    public Image? topLogo;
    public List<Sprite> imgBGIndex = new();
    public List<Color> colorsIndex = new();
    public List<Color> colorBG = new();
    public Sprite? defaultAvatar;
    public SceneObject? flagParent;
    public Image? flagIcon;

    UserCollectChallengeModel? _model;

    public void InitUI(int place, UserCollectChallengeModel? model)
    {
        SceneObject.SetActive(true);
        if (place <= 0) return;
        if (lblIndexNormal != null) lblIndexNormal.Value = place.ToString(CultureInfo.InvariantCulture);
        bool medal = place <= 3;
        if (topLogo != null)
        {
            topLogo.Enabled = medal && imgBGIndex.Count >= place;
            if (medal && imgBGIndex.Count >= place) topLogo.Sprite = imgBGIndex[place - 1];
            if (colorBG.Count > (medal ? 0 : 1)) topLogo.Color = colorBG[medal ? 0 : 1];
        }
        int colour = medal ? place - 1 : 3;
        if (lblIndexNormal != null && colorsIndex.Count > colour) lblIndexNormal.Color = colorsIndex[colour];
        if (model == null) return;
        _model = model;
        if (string.IsNullOrEmpty(model.userName)) model.userName = "Unknown";
        if (lblUserName != null) lblUserName.Value = model.userName;
        if (lblScore != null) lblScore.Value = model.score.ToString(CultureInfo.InvariantCulture);
        DownloadFacebookAvatar(model);
        AddFlag(model.country);
    }

    public void DownloadFacebookAvatar(UserCollectChallengeModel model)
    {
        if (avatar == null) return;
        avatar.Sprite = model.avatar ?? defaultAvatar;
        var address = model.linlAvatar;
        if (string.IsNullOrEmpty(address) || !(address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            return;
        var image = avatar;
        ResourceLoaderManager.DownloadSprite(address, sprite =>
        {
            if (sprite == null) return;
            model.avatar = sprite;
            if (!image.IsDestroyed && ReferenceEquals(_model, model)) image.Sprite = sprite;
        });
    }

    /// <summary>The country's flag, when the code names one of the built-in flags; else the holder hides.</summary>
    public void AddFlag(string? country)
    {
        Sprite? sprite = null;
        if (!string.IsNullOrEmpty(country) && Regex.IsMatch(country, "^[A-Za-z]{2,3}$", RegexOptions.CultureInvariant))
        {
            var path = FlagFolder + "/" + country.ToUpperInvariant() + ".png";
            if (File.Exists(Path.Combine(Storage.ContentPath, path)))
            {
                try { sprite = Sprites.Get(path); }
                catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { sprite = null; }
            }
        }
        flagParent?.SetActive(sprite != null);
        if (sprite != null && flagIcon != null) flagIcon.Sprite = sprite;
    }
}
