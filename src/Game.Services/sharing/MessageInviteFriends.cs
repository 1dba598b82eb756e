using System;
using Brivelo.Keymoors;
using Game.Navigation;
using Game.Texts;
using Tessera;

namespace Game.Sharing;

/// <summary>The one-message popup (<c>MessageInviteFriends</c>) that shares, the shop, the lobby and the login
/// prompt end in: the payload's message and one button that runs the payload's action. The action closes the
/// popup, not the popup itself; a payload that is no message box model changes nothing.</summary>
public sealed class MessageInviteFriends : SSController
{
    public const string TemplatePath = "templates/social/message_invite_friends";

    public TextBri? lbtitle;
    public MessageBoxDataModel? mess;

    bool _answered;

    public override void OnSet(object? data)
    {
        if (data is not MessageBoxDataModel model) return;
        mess = model;
        if (lbtitle != null) lbtitle.Value = model.message;
    }

    // each opening answers once: a double tap must not run an action that closes the top screen twice
    public override void OnEnableFS() => _answered = false;

    /// <summary>The popup's button.</summary>
    public void Close()
    {
        if (_answered) return;
        _answered = true;
        if (mess?.OnYesButtonClicked is not { } action)
        {
            // opened without a model there is nothing to close it: it closes itself
            SSSceneManager.Close(this);
            return;
        }
        try { action(); }
        catch (Exception e) { Log.Exception(e, "message popup OK"); }
    }

    /// <summary>The back key acts as the button, but not while a transition runs or the loading shield is up.</summary>
    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        Close();
    }
}
