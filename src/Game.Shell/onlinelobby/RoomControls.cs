using System;
using System.Collections;
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>A custom room slot's drop-down: the player's info, and for the room master a kick of anyone but
/// themselves.</summary>
public sealed class InfoDropBoxController : Component
{
    /// <summary>The open drop-down, played open with <see cref="tScale"/>.</summary>
    public SceneObject? menu;
    public ClipPlayer? tScale;
    public SceneObject? btnKick;
    public MutilItemView? itemView;

    protected override void OnEnable() => ButtonCallBack();

    static AvNetworkManager? Session => AvNetworkManager.GetInstance(false);

    /// <summary>The slot's control: opens the drop-down; the kick only for the master on another player's slot.</summary>
    public void ShowInfoDropBox()
    {
        var session = Session;
        var sid = itemView?.M_idPlayer;
        bool master = session != null && session.IsMater;
        bool other = sid != null && !string.Equals(sid, session?.SID, StringComparison.Ordinal);
        SetMaster(master && other);
        menu?.SetActive(true);
        tScale?.Play();
    }

    public void SetMaster(bool canKick) => btnKick?.SetActive(canKick);

    public void Kick()
    {
        var session = Session;
        if (session != null && session.IsMater && itemView?.M_player?.sid is { } sid && !string.Equals(sid, session.SID, StringComparison.Ordinal))
            AvNetworkManager.SendRequestToServer(new RequestKickoutAPlayer(sid), typeof(ResponseKickoutAPlayer), null);
        ButtonCallBack();
    }

    public void Info()
    {
        if (itemView?.M_player is { } player) SceneManager.OpenPopup(Scenes.ProfileOnlinePopup, player);
        ButtonCallBack();
    }

    /// <summary>Closes the drop-down.</summary>
    public void ButtonCallBack()
    {
        tScale?.Stop();
        menu?.SetActive(false);
    }
}

/// <summary>A room player's info (<c>ProfileOnlinePopup</c>): name, level, wins, losses, crowns and avatar.</summary>
public sealed class InfoPopUp : SSController
{
    public const string TemplatePath = "templates/online/profile_online";

    public Text? lbName, lbLevel, lbWin, lbLose, lbCrow;
    public Image? avatarSprite;
    public Sprite? defaultAvatar;
    ServerPlayerView? _shown;

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is not ServerPlayerView player)
        {
            MainThread.Post(() => { if (!IsDestroyed) SSSceneManager.Close(this); });
            return;
        }
        ResetUI(player);
    }

    public void ResetUI(ServerPlayerView player)
    {
        _shown = player;
        Set(lbName, player.user_name ?? "");
        Set(lbLevel, OnlineLooks.Number(player.level));
        Set(lbWin, OnlineLooks.Number(player.win));
        Set(lbLose, OnlineLooks.Number(player.lose));
        Set(lbCrow, OnlineLooks.Number(player.crown));
        if (avatarSprite != null) avatarSprite.Sprite = defaultAvatar;
        DownloadFacebookAvatar(player);
    }

    void DownloadFacebookAvatar(ServerPlayerView player) =>
        OnlineLooks.LoadAvatar(player.user_id, avatarSprite, () => ReferenceEquals(_shown, player));

    public void OnCloseBtn() => SSSceneManager.Close(this);

    static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}

/// <summary>The custom room's auto-start check box: the room's mode, a progress look while a switch waits for the
/// server, and the earlier state back when no answer comes within <see cref="TimeOutSeconds"/>.</summary>
public sealed class AutoStartModeController : Component
{
    public const float TimeOutSeconds = 10f;

    public SceneObject? checkboxObj, enableAutoModeObj, loadingSwitchMode;
    public MultiPlayerJoinRoomHandler? roomScreen;
    bool isProgressing;
    bool m_auto = true;
    Routine? _timeOut;

    public bool IsProgressing => isProgressing;
    public bool Auto => m_auto;

    public void InitMode(bool auto)
    {
        if (_timeOut != null) StopRoutine(_timeOut);
        _timeOut = null;
        isProgressing = false;
        m_auto = auto;
        checkboxObj?.SetActive(true);
        loadingSwitchMode?.SetActive(false);
        enableAutoModeObj?.SetActive(auto);
    }

    public void LoadingWhenSwitchMode()
    {
        isProgressing = true;
        checkboxObj?.SetActive(false);
        loadingSwitchMode?.SetActive(true);
        if (_timeOut != null) StopRoutine(_timeOut);
        _timeOut = StartRoutine(IETimeOutRequest());
    }

    IEnumerator IETimeOutRequest()
    {
        yield return new WaitForSeconds(TimeOutSeconds);
        _timeOut = null;
        if (isProgressing) InitMode(m_auto);
    }

    /// <summary>The check box: asks the room screen to switch.</summary>
    public void OnCheckBox() => roomScreen?.SetAutoPlayGame();
}
