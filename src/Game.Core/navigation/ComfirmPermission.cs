using System;
using Brivelo.Keymoors;
using Game.Config;
using Game.Texts;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Navigation;

/// <summary>The device's external-storage permission as the game asks it (the device stand-in answers).</summary>
public interface IStoragePermission
{
    /// <summary>The permission is held now.</summary>
    bool IsGranted { get; }
    /// <summary>Asks the player; the answer may come on another thread.</summary>
    void Request(Action<StoragePermissionAnswer> reply);
    /// <summary>Every answer of the device, whoever asked; on the thread the answer came on.</summary>
    event Action<StoragePermissionAnswer>? Answered { add { } remove { } }
}

/// <summary>The runtime permission check: what callers ask before a download-backed action, and the
/// device's permission behind it.</summary>
public static class StoragePermission
{
    /// <summary>Preference: 1 skips the check (the permission counts as held).</summary>
    public const string PREF_CHECK_PERMISSION_OFF = "CHECK_PERMISSION_OFF";
    /// <summary>Preference: 1 once the player was asked and chose "not now"; the popup then lets the action run.</summary>
    public const string PREF_PERMISSION_CHECKED = "PERMISSION_STORAGE_CHECKED";

    /// <summary>The device's permission, as the composition root registered it.</summary>
    public static IStoragePermission Device => Engine.Services.Get<IStoragePermission>();

    /// <summary>Whether a gated action may run at once: the check is off (its preference, or the remote switch
    /// <c>OnPermissionPopup</c> off), or the device holds the permission.</summary>
    public static bool IsGranted()
    {
        if (Prefs.GetInt(PREF_CHECK_PERMISSION_OFF, 0) == 1) return true;
        if (!ConfigManager.Instance.GameConfigsFrb.globalConfig.OnPermissionPopup) return true;
        return Device.IsGranted;
    }

    /// <summary>Runs <paramref name="action"/> at once when the permission is held; otherwise opens the permission
    /// popup with an action that closes it and then runs <paramref name="action"/>.</summary>
    public static void RunWhenGranted(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsGranted()) { action(); return; }
        SceneManager.OpenPopup(Scenes.ComfimPermission, (Action)(() =>
        {
            SceneManager.CloseScene();
            action();
        }));
    }
}

/// <summary>
/// The storage-permission popup (<c>ComfimPermission</c>): its payload is the action to run once the permission is
/// settled. Confirm asks the device (or runs the action at once when the player was already asked). Granted: the
/// action runs, once, and the popup closes. The player's no offers a retry ("655": "264" asks again, "265" marks
/// the permission as checked and runs the action). Refused for good: the app-settings popup opens (unless it is
/// open already) and, when the player comes back, confirm offers to ask again; the action does not run.
/// </summary>
public sealed class ComfirmPermission : SSController
{
    public Text? lblMessage;
    public Text? lblConfirm;

    Action? _continuation;
    bool _asking, _ran, _retryOffered;

    /// <summary>The action of this opening has run.</summary>
    public bool HasRun => _ran;

    public override void OnSet(object? data)
    {
        _continuation = data as Action;
        if (data != null && _continuation == null) Log.Warn("permission popup: the payload is not an action; nothing will run");
        _ran = _asking = _retryOffered = false;
        Refresh();
    }

    public override void OnFocus(bool isFocus)
    {
        base.OnFocus(isFocus);
        if (isFocus) Refresh();
    }

    /// <summary>Bound to the confirm button.</summary>
    public void OnConfirmClicked()
    {
        if (_asking || _ran || SSSceneManager.M_IsBusy) return;
        if (Prefs.GetInt(StoragePermission.PREF_PERMISSION_CHECKED, 0) == 1 || StoragePermission.Device.IsGranted)
        {
            Settle();
            return;
        }
        _asking = true;
        StoragePermission.Device.Request(a => DoOnMainThread.instans.QueueOnMainThread(() => OnAnswer(a)));
    }

    /// <summary>Bound to the close button and the back key: the action does not run.</summary>
    public void OnCloseClicked()
    {
        if (SSSceneManager.M_IsBusy) return;
        SSSceneManager.Close(this);
    }

    public override void OnKeyBack() => OnCloseClicked();

    void OnAnswer(StoragePermissionAnswer answer)
    {
        _asking = false;
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        switch (answer)
        {
            case StoragePermissionAnswer.Granted:
                Settle();
                break;
            case StoragePermissionAnswer.Declined:
                SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel
                {
                    message = Localization.Get("655") ?? "655",
                    messageYes = Localization.Get("264") ?? "264",
                    messageNo = Localization.Get("265") ?? "265",
                    OnYesButtonClicked = () => DoOnMainThread.instans.QueueOnMainThread(OnConfirmClicked),
                    OnNoButtonClicked = () =>
                    {
                        Prefs.SetInt(StoragePermission.PREF_PERMISSION_CHECKED, 1);
                        Prefs.Save();
                        // the box closes first, so the action finds this popup on top
                        DoOnMainThread.instans.QueueOnMainThread(Settle);
                    },
                });
                break;
            default:
                _retryOffered = true;
                if (SSSceneManager.FindOpenPopup(nameof(Scenes.GotoPermissionSetting)) == null)
                    SceneManager.OpenPopup(Scenes.GotoPermissionSetting);
                Refresh();
                break;
        }
    }

    // Runs the action once while this popup is on top (the callers' actions close it themselves), then makes
    // sure the popup is closed.
    void Settle()
    {
        if (_ran || IsDestroyed) return;
        _ran = true;
        var action = _continuation;
        _continuation = null;
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "permission popup action"); }
        if (!IsDestroyed && SSSceneManager.FindOpenPopup(nameof(Scenes.ComfimPermission))?.Controller == this)
            SSSceneManager.Close(this);
    }

    void Refresh()
    {
        if (lblMessage != null) lblMessage.Value = Localization.Get("655") ?? lblMessage.Value;
        if (lblConfirm != null) lblConfirm.Value = _retryOffered ? Localization.Get("264") ?? "264" : Localization.Get("549") ?? "OK";
    }
}

/// <summary>The app-settings popup (<c>GotoPermissionSetting</c>): tells the player that storage access is refused
/// for good and where to give it; its button (and the back key) takes the player back to the permission popup.</summary>
public sealed class GotoPermissionSetting : SSController
{
    public void OnBackClicked()
    {
        if (SSSceneManager.M_IsBusy) return;
        SSSceneManager.Close(this);
    }

    public override void OnKeyBack() => OnBackClicked();
}
