using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Tessera;

namespace Game.Popular;

/// <summary>
/// The hub's popular button: the art of the popular album on show, the countdown of its turn (then of the coming
/// phase, after which it shows the next album), and a badge while a popular quest can be claimed. It hides itself
/// while no popular album is on show or the popular albums are switched off. The screen that holds it opens the
/// popular popup when it is pressed.
/// </summary>
public sealed class BtnMenuPopular : PopularCountdown
{
    public const string TemplatePath = "templates/popular/btn_menu_popular";

    /// <summary>The countdown texts of the two album arts.</summary>
    public Text? txtTimeFaded, txtTimeGGMY;
    /// <summary>The art of album 9, resp. 8.</summary>
    public SceneObject? objFaded, objGGMY;
    /// <summary>The claim badge.</summary>
    public SceneObject? notifi;
    /// <summary>Shown while no quest can be claimed.</summary>
    public SceneObject? lblHot;
    public ConfigSongPackItem? songPackItem;
    /// <summary>The running coming routine.</summary>
    public Routine? currentCor;
    public int totalTimeComingLeft;
    public ConfigSongPackItem? dataPack;
    public float dayTimePackLeft;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    protected override bool ShowsTextFirst => false;

    protected override void Awake()
    {
        this.Listen(MessageBusType.ProductPurchased, OnProductPurchased);
        this.Listen(MessageBusType.DataQuestPopularChange, DataQuestPopularChange);
        this.Listen(MessageBusType.LogedintoServer, DataQuestPopularChange);
        // the next album's turn begun by another screen: its art and countdown at once
        this.Listen(MessageBusType.OnChangePopular, DataQuestPopularChange);
    }

    protected override void OnEnable()
    {
        if (Remote.OffPopularSongs3)
        {
            SceneObject.SetActive(false);
            return;
        }
        initDataPopular();
        CheckNotifiQuest();
    }

    protected override void OnDisable() => StopRoutine(currentCor);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ReloadCountDown();
    }

    /// <summary>The album on show: its art and its countdown; none on show hides the button.</summary>
    public void initDataPopular()
    {
        var packs = PopularAlbum.OnShow();
        if (packs.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        songPackItem = packs[0];
        if (songPackItem.id == 9)
        {
            objFaded?.SetActive(true);
            objGGMY?.SetActive(false);
            txtTimeLeft = txtTimeFaded;
        }
        else if (songPackItem.id == 8)
        {
            objFaded?.SetActive(false);
            objGGMY?.SetActive(true);
            txtTimeLeft = txtTimeGGMY;
        }
        StopRoutine(currentCor);
        currentCor = null;
        currTimeLeft = songPackItem.countDownTime;
        // a return from a pause recounts from the stored start in either phase
        inited = true;
        RefeshCountDownTime(songPackItem.countDownTime);
    }

    /// <summary>The badge while a quest can be claimed, else the hot label.</summary>
    public void CheckNotifiQuest()
    {
        bool claimable = (PlayerDataService.Instance?.GetPlayerData().CountClaimableQuestPopular() ?? 0) > 0;
        notifi?.SetActive(claimable);
        lblHot?.SetActive(!claimable);
    }

    void DataQuestPopularChange(Message _)
    {
        initDataPopular();
        CheckNotifiQuest();
    }

    void OnProductPurchased(Message m)
    {
        if (m.data is StorePackage bought && bought.ToString().Contains("popular", StringComparison.Ordinal)) initDataPopular();
    }

    protected override void OpenPhaseOver() => EndTimeCountDown();

    /// <summary>The open phase is over: the coming phase of the album.</summary>
    public void EndTimeCountDown()
    {
        if (songPackItem == null) return;
        Prefs.SetInt(PopularAlbum.PrefComing, songPackItem.id);
        InitComing(songPackItem);
    }

    /// <summary>The count to the next album on the button's own text; at its end the button shows that album.</summary>
    public void InitComing(ConfigSongPackItem pack)
    {
        if (Prefs.GetInt(PopularAlbum.PrefComing, pack.id) == -1)
        {
            initDataPopular();
            return;
        }
        dataPack = pack;
        dayTimePackLeft = pack.countDownTime;
        long total = PopularAlbum.ComingSecondsLeft(pack.countDownTime);
        Show(total);
        StopRoutine(currentCor);
        SceneObject.SetActive(true);
        currentCor = IsActiveAndEnabled ? StartRoutine(ComingRoutine(total, Show, EndTimeCountDown2)) : null;
        inited = true;
    }

    void Show(long seconds)
    {
        totalTimeComingLeft = (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
        if (txtTimeLeft != null) txtTimeLeft.Value = PopularAlbum.Hms(Math.Max(0, seconds));
    }

    /// <summary>The coming phase is over: the next album.</summary>
    public void EndTimeCountDown2()
    {
        currentCor = null;
        initDataPopular();
    }

    /// <summary>After a pause, the countdown again from the stored start of the turn.</summary>
    public void ReloadCountDown()
    {
        if (!inited) return;
        RefeshCountDownTime(currTimeLeft);
        if (inCountDown) StartCountDown();
    }
}
