/*
 * Runs the level-up popup from opening to payout. OnSet picks the level, reads its reward from the
 * level configuration, fills the labels and song cells and marks the reward as owed; OnHide pays
 * it into the profile. A list of levels is worked off one popup at a time: OnSet drops the level
 * it shows, and OnClickCollect closes the popup and opens it again with the rest. OnHide reads the
 * reward fields, so they must keep the shown level's values until the hide has run.
 */
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Songs;
using Game.Sound;
using Tessera;

namespace Game.Levels;

/// <summary>The level-up popup (screen 12): the level reached, its reward and the songs it unlocks. The reward is
/// paid when the popup goes away, however it is closed; a list of levels shows them one after another.</summary>
public sealed class PopUpLevelUpScene : SSController
{
    public const string TemplatePath = "templates/levels/level_up";
    public const string PrefPremiumTutorial = "TUTORIAL_BUY_PREMIUM_SONG";

    public Text? lblCongfu;
    public Text? lblRuby;
    public Text? lblCoin;
    public Text? lblLevelUnlock;
    public SongItemLevelUnlock? songItemView;
    public Transform? grid;
    public StateSwitcher? popupVS;
    public int rewardCoin;
    public int rewardRuby;
    /// <summary>
    /// True from the end of OnSet until the first collect press, so a second press on the same
    /// opening does nothing.
    /// </summary>
    public bool onsetFinish;
    public int level;
    public List<int>? ListLevelUp;

    /// <summary>
    /// Set by OnSet and cleared by the first OnHide after it, so repeated hides pay one reward.
    /// </summary>
    bool _owed;

    public override void OnSet(object? data)
    {
        SceneManager.levelupShowed = true;
        rewardCoin = rewardRuby = 0;
        onsetFinish = false;
        AudioEffectManager.Instance?.PlayLevelPopup();
        // Levels left from an earlier list go first, or an opening for a single level would let
        // the collect button carry on with them.
        ListLevelUp?.Clear();
        // the list is copied: the opener keeps its own
        if (data is List<int> { Count: > 0 } levels)
        {
            ListLevelUp = new List<int>(levels);
            level = ListLevelUp[0];
        }
        else level = PlayerDataService.Instance?.GetPlayerData().Level ?? 1;

        // A level without a configuration row gives rewards of 0, shown as "+0", and the popup
        // still opens.
        var row = ConfigManager.Instance.configUserLevel?.GetConfigUserByLevel(level);
        Set(lblCongfu, Num(level));
        rewardRuby = row?.rewardRuby ?? 0;
        rewardCoin = row?.rewardCoin ?? 0;
        Set(lblRuby, "+" + Num(rewardRuby));
        Set(lblCoin, "+" + Num(rewardCoin));
        setSongListUnlock(level);
        GameAnalytics.Hub.LogEvent("Lvlup", ("Level", Num(level)));
        // Opened with 5, 6 and 7, the popup shows 5 and keeps 6 and 7 for OnClickCollect to pass
        // on.
        if (data is List<int> && ListLevelUp is { Count: > 0 }) ListLevelUp.RemoveAt(0);
        _owed = true;
        onsetFinish = true;
    }

    /// <summary>The songs the level unlocks, one cell each (without play buttons during the premium-song tutorial).</summary>
    public void setSongListUnlock(int lv)
    {
        popupVS?.SetState(0);
        // Walking from the last child down keeps the remaining indexes valid even if a destroyed
        // child leaves the grid at once.
        if (grid != null)
            for (int i = grid.ChildCount - 1; i >= 0; i--) Destroy(grid.GetChild(i).SceneObject);
        var songs = ConfigManager.Instance.configSongData?.GetSongsUnlockByLevel(lv) ?? new List<ConfigSongDataItem>();
        if (songs.Count == 0)
        {
            popupVS?.SetState(1);
            lblLevelUnlock?.SceneObject.SetActive(false);
            return;
        }
        lblLevelUnlock?.SceneObject.SetActive(true);
        if (songItemView == null || grid == null) return;
        // The default of -1 covers a key that was never stored, so only a stored 1 counts as the
        // tutorial.
        bool tutorial = Prefs.GetInt(PrefPremiumTutorial, -1) == 1;
        for (int i = 0; i < songs.Count; i++)
        {
            var o = SceneObject.Instantiate(songItemView.SceneObject, grid);
            o.SetActive(true);
            o.Transform.LocalScale = System.Numerics.Vector3.One;
            o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            var cell = o.GetComponent<SongItemLevelUnlock>()!;
            cell.SetDataSong(songs[i], i + 1);
            cell.btnPlay?.SetActive(!tutorial);
        }
    }

    /// <summary>The collect button: closes, then shows the next level of the list.</summary>
    public void OnClickCollect()
    {
        if (!onsetFinish) return;
        onsetFinish = false;
        // Passed on as a copy, because OnSet clears ListLevelUp before it reads its data; a reused
        // popup given its own list would find it empty.
        var rest = ListLevelUp is { Count: > 0 } ? new List<int>(ListLevelUp) : null;
        ClosePopUp();
        if (rest != null) SceneManager.OpenPopup(ProjectConstants.Scenes.LevelUpPopUp, rest);
        GameAnalytics.Hub.LogEvent("LevelUp_Claim", ("level", Num(PlayerDataService.Instance?.GetPlayerData().Level ?? 1)));
    }

    public void ClosePopUp()
    {
        SceneManager.CloseScene();
        if (Prefs.GetInt(PrefPremiumTutorial, -1) == 1) SceneManager.OpenPopup(ProjectConstants.Scenes.MessageBuyNewSongPopup, rewardRuby);
    }

    public override void OnKeyBack() => ClosePopUp();

    public override void OnClose() => ClosePopUp();

    /// <summary>Gone: the level's diamonds and coins, once per opening.</summary>
    public override void OnHide()
    {
        base.OnHide();
        if (!_owed) return;
        // Cleared before the payment calls, so a hide that comes in while they run finds nothing
        // owed.
        _owed = false;
        var profile = PlayerDataService.Instance;
        if (profile == null) return;
        profile.AddRuby(rewardRuby, false);
        profile.AddCoin(rewardCoin);
        Engine.Services.Get<IActionLog>().logRubyReceive(rewardRuby, nameof(RubyReceiveType.From_LevelUp));
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static void Set(Text? t, string v) { if (t != null) t.Value = v; }
}
