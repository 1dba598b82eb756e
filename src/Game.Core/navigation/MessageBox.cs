using System;
using System.Collections;
using Brivelo.Keymoors;
using Game.Navigation;
using Game.Texts;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>Payload of the message-box popups.</summary>
    public class MessageBoxDataModel
    {
        public string title = "";
        public string message = "";
        /// <summary>Text of the yes (or single) button; empty hides the button.</summary>
        public string messageYes = "";
        /// <summary>Text of the no button; empty hides the button.</summary>
        public string messageNo = "";
        public Action? OnYesButtonClicked;
        public Action? OnNoButtonClicked;
        /// <summary>Run by the back key when <see cref="useKeyBackEvent"/> is set.</summary>
        public Action? keyBack;
        /// <summary>The back key acts as the yes button.</summary>
        public bool needBackBtn;
        /// <summary>The back key runs <see cref="keyBack"/> and closes the box.</summary>
        public bool useKeyBackEvent;
        /// <summary>Seconds after which the box closes by itself; -1: never.</summary>
        public float timeAutoClose = -1;

        public MessageBoxDataModel() { }

        public MessageBoxDataModel(string message, Action? onYes)
        {
            this.message = message;
            OnYesButtonClicked = onYes;
        }
    }
}

/// <summary>The message box (<c>MessageBoxPopupNew</c>): title, text, yes and no buttons; each button runs its
/// callback and closes the box, and only the first answer of an opening counts (a double tap answers once).
/// Its look is its template.</summary>
public class MessageBoxController : SSController
{
    public const string TemplatePath = "templates/framework/message_box";

    public TextBri? lblTitle;
    public TextBri? lbMessage;
    public SceneObject? btnYes;
    public TextBri? lbYesButton;
    public SceneObject? btnNo;
    public TextBri? lbNoButton;

    protected MessageBoxDataModel? data;
    Routine? _autoClose;
    bool _answered;

    public MessageBoxDataModel? Data => data;

    public override void OnSet(object? payload)
    {
        data = (MessageBoxDataModel?)payload;
        _answered = false;
        RefreshUI();
    }

    public override void OnShow()
    {
        base.OnShow();
        StopRoutine(_autoClose);
        _autoClose = null;
        if (data != null && data.timeAutoClose > 0 && IsActiveAndEnabled) _autoClose = StartRoutine(AutoClose(data.timeAutoClose));
    }

    IEnumerator AutoClose(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _autoClose = null;
        ClosePopup();
    }

    public void RefreshUI()
    {
        if (data == null) return;
        if (lblTitle != null) lblTitle.Value = data.title;
        if (lbMessage != null && !string.IsNullOrEmpty(data.message)) lbMessage.Value = data.message;
        bool yes = !string.IsNullOrEmpty(data.messageYes), no = !string.IsNullOrEmpty(data.messageNo);
        if (lbYesButton != null && yes) lbYesButton.Value = data.messageYes;
        if (lbNoButton != null && no) lbNoButton.Value = data.messageNo;
        btnYes?.SetActive(yes);
        btnNo?.SetActive(no);
    }

    public void OnYesButtonClicked()
    {
        if (!Answer()) return;
        if (data != null) Helpers.Callback(data.OnYesButtonClicked);
        ClosePopup();
    }

    public void OnNoButtonClicked()
    {
        if (!Answer()) return;
        if (data != null) Helpers.Callback(data.OnNoButtonClicked);
        ClosePopup();
    }

    // the first answer of an opening wins; a second tap while the box closes is dropped
    bool Answer()
    {
        if (_answered) return false;
        _answered = true;
        return true;
    }

    public override void OnKeyBack()
    {
        if (data == null) return;
        if (data.useKeyBackEvent)
        {
            if (!Answer()) return;
            Helpers.Callback(data.keyBack);
            ClosePopup();
        }
        else if (data.needBackBtn) OnYesButtonClicked();
    }

    protected void ClosePopup()
    {
        StopRoutine(_autoClose);
        _autoClose = null;
        SSSceneManager.Close(this);
    }

    /// <summary>Builds the box from its template.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}
