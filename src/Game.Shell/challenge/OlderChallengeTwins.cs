using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Game.Hub;
using Game.Navigation;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Challenge;

/// <summary>The older hub's challenge card: the same play, permission, player count and board as the current
/// card; its labels show a score as it is given, or the no-score texts "133" and "135".</summary>
public sealed class ChallengeItemView : Component, IChallengeCard
{
    public GAME_PLAY_MODE itemMode = GAME_PLAY_MODE.CHALLENGE_BEGINNER;
    public string typeSong = "";
    public Text? lbWordBestValue, lbYourBest;
    public Scenes popupScene = Scenes.DailyLeaderBoard;
    public SceneObject? imgBackground, btnClaim;
    public Action? requestCompleted;

    public string ChallengeName => SceneObject.Name;
    public bool IsGone => IsDestroyed;

    protected override void OnEnable()
    {
        if (lbWordBestValue != null) lbWordBestValue.Value = Localization.Get("133") ?? "133";
    }

    public void SetWordBestScore(string score)
    {
        if (lbWordBestValue != null) lbWordBestValue.Value = ChallengeCardRules.ScoreOrNone(score, "133");
    }

    public void SetYouBestScore(string score)
    {
        if (lbYourBest != null) lbYourBest.Value = ChallengeCardRules.ScoreOrNone(score, "135");
    }

    public void OnChallengeButtonClicked()
    {
        if (ChallengeCardRules.SongOf(typeSong) == null) return;
        requestCompleted = () => ChallengeCardRules.PlaySong(ChallengeName, typeSong, itemMode);
        StoragePermission.RunWhenGranted(requestCompleted);
    }

    public void OpenDailyLeaderBoard() => ChallengeCardRules.OpenBoard(ChallengeName, popupScene);
}

/// <summary>The older hub's slide of its challenge list: its animator's show and hide clips beside the moves, and
/// the items to slide picked from its base ones that wait below its bottom marker.</summary>
public sealed class AnimSwichChallenge : AnimSwichTabControll
{
    public Animator? animator;

    public AnimSwichChallenge()
    {
        duration = 0.25f;
        delayStep = 0.03f;
    }

    public override void SwichAnimUP(Action? callbackChange)
    {
        if (lObjAnim.Count == 0)
        {
            float bottom = objBot?.Position.Y ?? float.MaxValue;
            lObjAnim = new List<Transform>(lObjAnimBase.Where(t => t != null && t.SceneObject.ActiveSelf && t.Position.Y < bottom));
        }
        animator?.SetTrigger("settingshowup");
        base.SwichAnimUP(callbackChange);
    }

    public override void SwichAnimDown()
    {
        animator?.SetTrigger("settinghidedown");
        base.SwichAnimDown();
    }
}

/// <summary>The older row of a daily board: the first three places in a top layout with a named medal, the others
/// in the normal layout; its flag is the lower-cased country code's sprite, hidden without one.</summary>
public sealed class DailyLeaderBoardItem : Component
{
    public const string FlagFolder = DailyLeaderBoardItem_UI.FlagFolder;

    public SceneObject? topObj, normalObj;
    public Text? lblIndexTop, lblIndexNormal, lblUserName, lblScore;
    public Image? avatar, imgLogo, flag;
    public List<string> namelogo = new();
    public List<Color> colorsTop = new();
    public Sprite? defaultAvatar;

    public void InitUI(int place, UserCollectChallengeModel? model)
    {
        SceneObject.SetActive(true);
        if (place <= 0) return;
        bool top = place <= 3;
        topObj?.SetActive(top);
        normalObj?.SetActive(!top);
        var number = place.ToString(CultureInfo.InvariantCulture);
        if (top)
        {
            if (lblIndexTop != null)
            {
                lblIndexTop.Value = number;
                if (colorsTop.Count >= place) lblIndexTop.Color = colorsTop[place - 1];
            }
            if (imgLogo != null && namelogo.Count >= place) imgLogo.Sprite = SpriteOrNull(namelogo[place - 1]);
        }
        else if (lblIndexNormal != null) lblIndexNormal.Value = number;
        if (model == null) return;
        if (string.IsNullOrEmpty(model.userName)) model.userName = "Unknown";
        if (lblUserName != null) lblUserName.Value = model.userName;
        if (lblScore != null) lblScore.Value = model.score.ToString(CultureInfo.InvariantCulture);
        if (avatar != null) avatar.Sprite = model.avatar ?? defaultAvatar;
        var code = model.country?.ToLowerInvariant() ?? "";
        var sprite = code.Length is 2 or 3 && code.All(char.IsAsciiLetterLower) ? SpriteOrNull(FlagFolder + "/" + code.ToUpperInvariant() + ".png") : null;
        flag?.SceneObject.SetActive(sprite != null);
        if (sprite != null && flag != null) flag.Sprite = sprite;
    }

    static Sprite? SpriteOrNull(string path)
    {
        if (!System.IO.File.Exists(System.IO.Path.Combine(Storage.ContentPath, path))) return null;
        try { return Sprites.Get(path); }
        catch (Exception e) when (e is System.IO.IOException or System.IO.InvalidDataException or ArgumentException) { return null; }
    }
}
