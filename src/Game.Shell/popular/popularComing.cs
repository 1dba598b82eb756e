using System;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Popular;

/// <summary>The album card's coming panel: after the album's open phase it counts down to the next album, then
/// opens the popular popup again on that album.</summary>
public sealed class popularComing : Component
{
    public SceneObject? groupPopular, groupPopular2;
    public PopularControll? popularControl;
    public Text? timeCountDown;
    public Routine? currentCor;
    /// <summary>Seconds left of the coming phase.</summary>
    public int totalTimeComingLeft;
    public bool inited;
    public ConfigSongPackItem? dataPack;
    public float dayTimePackLeft;

    bool _showing;

    protected override void Awake() => this.Listen(MessageBusType.ProductPurchased, OnProductPurchased);

    protected override void OnEnable()
    {
        if (inited && !_showing && dataPack != null) InitComing(dataPack);
    }

    protected override void OnDisable() => StopRoutine(currentCor);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && inited && dataPack != null) InitComing(dataPack);
    }

    /// <summary>The coming display of the album: the time until the next album, a second at a time.</summary>
    public void InitComing(ConfigSongPackItem pack)
    {
        if (Prefs.GetInt(PopularAlbum.PrefComing, pack.id) == -1)
        {
            EndTimeCountDown();
            return;
        }
        dataPack = pack;
        dayTimePackLeft = pack.countDownTime;
        _showing = true;
        SceneObject.SetActive(true);
        _showing = false;
        long total = PopularAlbum.ComingSecondsLeft(pack.countDownTime);
        Show(total);
        StopRoutine(currentCor);
        currentCor = IsActiveAndEnabled ? StartRoutine(PopularCountdown.ComingRoutine(total, Show, EndTimeCountDown)) : null;
        inited = true;
    }

    void Show(long seconds)
    {
        totalTimeComingLeft = (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
        if (timeCountDown != null) timeCountDown.Value = PopularAlbum.Hms(Math.Max(0, seconds));
    }

    /// <summary>The next album's turn: the popup opens again to show it.</summary>
    public void EndTimeCountDown()
    {
        inited = false;
        currentCor = null;
        Prefs.SetInt(PopularAlbum.PrefComing, -1);
        SceneManager.CloseScene();
        if (PopularAlbum.OnShow().Count > 0) SceneManager.OpenPopup(Scenes.PopularPopup);
    }

    void OnProductPurchased(Message m)
    {
        if (m.data is StorePackage bought && bought.ToString().Contains("songpack", StringComparison.Ordinal) && PopularAlbum.OnShow().Count == 0)
            SceneManager.CloseScene();
    }
}
