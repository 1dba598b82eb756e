using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Widgets;
using Tessera;

namespace Game.Levels;

/// <summary>The hub's level widget: the player's level and the share of the next level already earned; a tap on
/// the bar opens the leader board, a tap on the portrait the profile.</summary>
public class levelBarUGUI : Component
{
    /// <summary>The bar's fill (a filled image, 0 to 1).</summary>
    public Image? progressbar;
    public Text? lblLevel;
    public SceneObject? ecffectLevelUp;
    public bool expUping;

    /// <summary>The share of the next level earned, as the bar shows it.</summary>
    public float Progress { get; private set; }

    protected override void Awake()
    {
        Action<Message> reset = OnResetUI;
        Subscribe(() =>
        {
            MessageBus.Subscribe(MessageBusType.LogedintoServer, reset);
            MessageBus.Subscribe(MessageBusType.UserLevelChanged, reset);
        }, () =>
        {
            MessageBus.Unsubscribe(MessageBusType.LogedintoServer, reset);
            MessageBus.Unsubscribe(MessageBusType.UserLevelChanged, reset);
        });
    }

    protected override void OnEnable()
    {
        ecffectLevelUp?.SetActive(false);
        RefeshLevelBar();
    }

    void OnResetUI(Message _) => RefeshLevelBar();

    public void RefeshLevelBar()
    {
        var p = PlayerDataService.Instance?.GetPlayerData();
        if (p == null)
        {
            SetLevel(1);
            SetFill(0);
            return;
        }
        SetLevel(p.Level);
        var row = ConfigManager.Instance.configUserLevel?.GetConfigUserByLevel(p.Level);
        int need = row?.expNextToLevelUp ?? 0;
        if (p.Level == 1 && p.ExpNextLevel == 0 && need > 0) p.ExpNextLevel = need;
        SetFill(need > 0 ? 1f - (float)p.ExpNextLevel / need : 0f);
    }

    /// <summary>Shows a new level with the level-up effect played again.</summary>
    public void playEccfecLevelUp(int level)
    {
        SetLevel(level);
        if (ecffectLevelUp == null) return;
        ecffectLevelUp.SetActive(false);
        ecffectLevelUp.SetActive(true);
    }

    /// <summary>The bar's tap: the leader board, unless a result screen is up or counts up its experience.</summary>
    public void OpenLeaderBoard()
    {
        expUping = ResultSceneController.Instance?.expUping ?? false;
        if (expUping || SceneManager.CurrentScene == ProjectConstants.Scenes.ResultUI) return;
        MessageBus.Annouce(new Message(MessageBusType.MenuBtnLeaderBoardClick));
    }

    /// <summary>The portrait's tap: the profile, unless the result screen counts up its experience.</summary>
    public void OpenProfile()
    {
        expUping = ResultSceneController.Instance?.expUping ?? false;
        if (expUping) return;
        SceneManager.OpenPopup(ProjectConstants.Scenes.ProfilePopup);
    }

    protected virtual void SetLevel(int level)
    {
        if (lblLevel != null) lblLevel.Value = level.ToString(CultureInfo.InvariantCulture);
    }

    protected virtual void SetFill(float value)
    {
        Progress = Math.Clamp(value, 0f, 1f);
        if (progressbar != null) progressbar.FillAmount = Progress;
    }
}

/// <summary>The older hub's level widget: the same, on the older toolkit's progress bar.</summary>
public sealed class LevelInMainMenu : levelBarUGUI
{
    public UIProgressBar? olderBar;

    protected override void SetFill(float value)
    {
        base.SetFill(value);
        if (olderBar != null) olderBar.value = Progress;
    }
}
