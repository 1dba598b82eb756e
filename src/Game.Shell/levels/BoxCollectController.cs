using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Tessera;

namespace Game.Levels;

/// <summary>What the bonus boxes of a play give: lives, diamonds and at most one event song.</summary>
public sealed class BoxReward
{
    public int lifeReward;
    public int diamondReward;
    public ConfigSongDataItem? songReward;

    /// <summary>One draw per box among N + 90 values: below 30 a life, below 60 a diamond, else both, and the N
    /// values from 90 on also an event song not owned yet, while none was won.</summary>
    public static BoxReward Draw(int boxes, IReadOnlyList<ConfigSongDataItem> candidates, Random random)
    {
        var box = new BoxReward();
        int n = candidates.Count;
        for (int i = 0; i < boxes; i++)
        {
            int r = random.Next(n + 90);
            if (r < 30) box.lifeReward++;
            else if (r < 60) box.diamondReward++;
            else
            {
                box.lifeReward++;
                box.diamondReward++;
                if (r >= 90 && box.songReward == null) box.songReward = candidates[random.Next(n)];
            }
        }
        return box;
    }
}

/// <summary>The bonus box popup (screen 39): the boxes of the play drop, a tap opens them on a reward drawn once,
/// and OK (or the back key, or playing the won song) grants it once.</summary>
public sealed class BoxCollectController : SSController
{
    public const string TemplatePath = "templates/levels/box_event";

    public Animator? anim;
    public bool isFinishShow, isFinishOpen, isClick, rewarded;
    public BoxReward? box;
    public Text? lbBoxCount, lbLife, lbDiamond, lbSongReward, lbAuthor, lbLifeOnly;
    public SceneObject? songObj, lifeObj, diamondObj, lifeOnlyObj, okObj, btnOk, notifiObj;
    public RectTransform? rewardtf;
    public bool ShouldProcessSongItemClick = true;

    Routine? _sequence;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        btnOk?.SetActive(false);
        notifiObj?.SetActive(false);
        isFinishShow = isFinishOpen = isClick = rewarded = false;
        box = null;
        ShouldProcessSongItemClick = true;
        StopRoutine(_sequence);
        _sequence = StartRoutine(Drop());
    }

    IEnumerator Drop()
    {
        if (lbBoxCount != null) lbBoxCount.Value = Counter.bonusTileHit.ToString(CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(0.1f);
        anim?.SetTrigger("drop");
        yield return new WaitForSeconds(0.7f);
        notifiObj?.SetActive(true);
        yield return new WaitForSeconds(0.1f);
        anim?.SetTrigger("wait");
        yield return new WaitForSeconds(0.3f);
        isFinishShow = true;
    }

    /// <summary>The box's tap, once the drop is over.</summary>
    public void OnBoxTap()
    {
        if (!isFinishShow || isClick) return;
        isClick = true;
        // the hint asks for the tap it just had
        notifiObj?.SetActive(false);
        StopRoutine(_sequence);
        _sequence = StartRoutine(Open());
    }

    IEnumerator Open()
    {
        yield return WaitForEndOfFrame.Instance;
        var profile = PlayerDataService.Instance;
        var candidates = (ConfigManager.Instance.configSongData?.GetSongEventOpenFromBox() ?? new List<ConfigSongDataItem>())
            .Where(s => profile == null || !profile.IsSongPurchased(s.id.ToString(CultureInfo.InvariantCulture))).ToList();
        box = BoxReward.Draw(Counter.bonusTileHit, candidates, Engine.Services.Get<GameRandom>().For(GameRandom.BonusBox));
        GameAnalytics.Hub.LogEvent("EventBox_Claim", ("param", box.songReward != null ? "withsong" : "nosong"));
        bool unlimited = profile?.GetUnlimitlife() == true;
        int lives = box.lifeReward, diamonds = box.diamondReward + (unlimited ? box.lifeReward : 0);
        if (lives <= 0 || unlimited)
        {
            lifeObj?.SetActive(false);
            lifeOnlyObj?.SetActive(false);
        }
        else if (diamonds <= 0)
        {
            lifeOnlyObj?.SetActive(true);
            Set(lbLifeOnly, "+" + Num(lives));
            lifeObj?.SetActive(false);
        }
        else
        {
            lifeObj?.SetActive(true);
            Set(lbLife, "+" + Num(lives));
            lifeOnlyObj?.SetActive(false);
        }
        diamondObj?.SetActive(diamonds > 0);
        Set(lbDiamond, "+" + Num(diamonds));
        // the play button sits on the song's row: it shows only with a won song
        songObj?.SetActive(box.songReward != null);
        if (box.songReward is { } song)
        {
            Set(lbSongReward, song.songName);
            Set(lbAuthor, SongAuthor.Line(song.singerName));
        }
        if (unlimited) box.diamondReward = diamonds;
        anim?.SetTrigger("open");
        yield return new WaitForSeconds(0.8f);
        if (rewardtf != null)
        {
            rewardtf.TweenLocalMove(new Vector3(0, 83, 0), 0.5f);
            rewardtf.TweenScale(1f, 0.5f);
        }
        yield return new WaitForSeconds(1.1f);
        btnOk?.SetActive(true);
        AudioEffectManager.Instance?.PlayOpenBoxEffect();
        isFinishOpen = true;
    }

    /// <summary>OK: the reward, then the popup closes.</summary>
    public void OnClaimBoxTap()
    {
        if (!isFinishOpen) return;
        isFinishOpen = false;
        AddRewardForUser();
        SSSceneManager.Close(this);
    }

    public void AddRewardForUser()
    {
        if (rewarded || box == null) return;
        var profile = PlayerDataService.Instance;
        if (profile == null) return;
        rewarded = true;
        profile.AddLife(box.lifeReward);
        profile.AddRuby(box.diamondReward, false);
        if (box.songReward is { } song)
        {
            profile.GetPlayerData().SongBuy[song.id.ToString(CultureInfo.InvariantCulture)] = TimeHelper.DeviceTime().Ticks;
            profile.GetPlayerData().NeedSave();
            profile.Save();
        }
        GlobalService.BoxEventInGame = 0;
    }

    /// <summary>The won song's play button: the reward, then the song at once (lives permitting).</summary>
    public void OnPlaySongEventTap()
    {
        if (box?.songReward is not { } song || !isFinishOpen) return;
        var lives = LivesManager.Instance;
        if (lives != null && !lives.CanPlaySong())
        {
            lives.SuggestRechargeLives();
            return;
        }
        AddRewardForUser();
        if (!ShouldProcessSongItemClick) return;
        ShouldProcessSongItemClick = false;
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SceneManager.OpenScene(ProjectConstants.Scenes.GamePlay);
    }

    /// <summary>The back key moves the popup on: it taps the box, and once open it claims.</summary>
    public override void OnKeyBack()
    {
        if (isFinishOpen) OnClaimBoxTap();
        else if (isFinishShow && !isClick) OnBoxTap();
    }

    public override void OnClose() => OnKeyBack();

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static void Set(Text? t, string v) { if (t != null) t.Value = v; }
}
