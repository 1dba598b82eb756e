/*
 * Shows a popup from a payload. OnSet stores the data model and has RefreshUI copy it into the
 * labels and button visibility, and OnShow then starts the optional auto-close timer. The two
 * button handlers, the back key and the timer all end in ClosePopup, which cancels the timer and
 * asks the scene manager to close the box. Build creates the objects and fills the controller's
 * look fields; RefreshUI skips those that are null.
 */
using System.Collections;
using System.Numerics;
using Brivelo.Keymoors;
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

        /// <summary>
        /// Sets only the text and the yes callback. Button texts stay empty, so the caller must
        /// also fill messageYes for the yes button to show.
        /// </summary>
        public MessageBoxDataModel(string message, Action? onYes)
        {
            this.message = message;
            OnYesButtonClicked = onYes;
        }
    }
}

/// <summary>The message box (<c>MessageBoxPopupNew</c>): title, text, yes and no buttons; each button runs its
/// callback and closes the box. Its look is the objects its fields point at (built in code for now).</summary>
public class MessageBoxController : SSController
{
    public ScreenText? lblTitle;
    public ScreenText? lblMessage;
    public SceneObject? btnYes;
    public ScreenText? lblYes;
    public SceneObject? btnNo;
    public ScreenText? lblNo;

    /// <summary>
    /// Null until OnSet has received a payload, and again after a null one, so the handlers check
    /// it before use.
    /// </summary>
    protected MessageBoxDataModel? data;
    /// <summary>
    /// Handle of the pending auto-close timer; null when none is waiting.
    /// </summary>
    Routine? _autoClose;

    public MessageBoxDataModel? Data => data;

    public override void OnSet(object? payload)
    {
        // A null payload is accepted and leaves the look unchanged; a payload of another type
        // throws InvalidCastException.
        data = (MessageBoxDataModel?)payload;
        RefreshUI();
    }

    public override void OnShow()
    {
        base.OnShow();
        // Drops a timer left from an earlier show, which would otherwise close this one too early.
        StopRoutine(_autoClose);
        _autoClose = null;
        // Zero and negative times both mean no timer; 2.5 closes the box after two and a half
        // seconds.
        if (data != null && data.timeAutoClose > 0 && IsActiveAndEnabled) _autoClose = StartRoutine(AutoClose(data.timeAutoClose));
    }

    IEnumerator AutoClose(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // Cleared first, so that ClosePopup does not try to stop the routine that is calling it.
        _autoClose = null;
        ClosePopup();
    }

    public void RefreshUI()
    {
        if (data == null) return;
        if (lblTitle != null) lblTitle.Text = data.title;
        // An empty message keeps the label's present text, whereas the title above is overwritten
        // even with an empty one.
        if (lblMessage != null && !string.IsNullOrEmpty(data.message)) lblMessage.Text = data.message;
        bool yes = !string.IsNullOrEmpty(data.messageYes), no = !string.IsNullOrEmpty(data.messageNo);
        if (lblYes != null && yes) lblYes.Text = data.messageYes;
        if (lblNo != null && no) lblNo.Text = data.messageNo;
        btnYes?.SetActive(yes);
        btnNo?.SetActive(no);
    }

    public void OnYesButtonClicked()
    {
        // The callback is invoked before the close; without data the button still closes the box.
        if (data != null) Helpers.Callback(data.OnYesButtonClicked);
        ClosePopup();
    }

    public void OnNoButtonClicked()
    {
        if (data != null) Helpers.Callback(data.OnNoButtonClicked);
        ClosePopup();
    }

    public override void OnKeyBack()
    {
        if (data == null) return;
        // The custom back action wins when both flags are set. With neither set, the key does
        // nothing and the box stays open.
        if (data.useKeyBackEvent)
        {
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

    /// <summary>Builds the placeholder look: a dimmed screen, a panel, the texts and two buttons.</summary>
    public static void Build(Scene scene)
    {
        // The layout is in fractions of the screen size read here: on a 1000 by 2000 screen the
        // panel starts at (100, 680) and measures 800 by 600.
        float w = Tessera.Screen.Width, h = Tessera.Screen.Height;
        var root = new SceneObject(nameof(ProjectConstants.Scenes.MessageBoxPopupNew));
        var box = root.AddComponent<MessageBoxController>();

        var dim = new SceneObject("Dim", root.Transform).AddComponent<ScreenRect>();
        dim.FullScreen = true;
        dim.Color = new Color(0, 0, 0, 0.6f);

        var panelPos = new Vector2(w * 0.1f, h * 0.34f);
        var panelSize = new Vector2(w * 0.8f, h * 0.3f);
        var panel = new SceneObject("Panel", root.Transform).AddComponent<ScreenRect>();
        panel.Position = panelPos;
        panel.Size = panelSize;
        panel.Color = Color.FromHex("#2E3359");
        panel.SortingOrder = 1;

        box.lblTitle = Text(root, "Title", new Vector2(w * 0.5f, panelPos.Y + h * 0.025f), 30, Color.FromHex("#F2A541"));
        box.lblMessage = Text(root, "Message", new Vector2(w * 0.5f, panelPos.Y + h * 0.1f), 22, Color.White);

        var buttonSize = new Vector2(w * 0.3f, h * 0.06f);
        // Keeps a margin of 0.03 h to the panel's far edge: with h = 2000, 680 + 600 - 120 - 60 =
        // 1100.
        float by = panelPos.Y + panelSize.Y - buttonSize.Y - h * 0.03f;
        (box.btnYes, box.lblYes) = Button(root, "Yes", new Vector2(w * 0.15f, by), buttonSize, Color.FromHex("#43A047"));
        (box.btnNo, box.lblNo) = Button(root, "No", new Vector2(w * 0.55f, by), buttonSize, Color.FromHex("#C62828"));
        _ = scene;
    }

    static ScreenText Text(SceneObject parent, string name, Vector2 at, float size, Color color)
    {
        var t = new SceneObject(name, parent.Transform).AddComponent<ScreenText>();
        t.Position = at;
        t.Size = size;
        t.Color = color;
        t.Centered = true;
        t.SortingOrder = 2;
        return t;
    }

    /// <summary>
    /// Returns the button object and its label separately: the label is a child, so deactivating
    /// the object hides both.
    /// </summary>
    static (SceneObject, ScreenText) Button(SceneObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var go = new SceneObject("Btn" + name, parent.Transform);
        var bg = go.AddComponent<ScreenRect>();
        bg.Position = at;
        bg.Size = size;
        bg.Color = color;
        bg.SortingOrder = 2;
        var label = new SceneObject("Label", go.Transform).AddComponent<ScreenText>();
        label.Position = new Vector2(at.X + size.X / 2, at.Y + size.Y * 0.25f);
        label.Size = 22;
        label.Centered = true;
        label.SortingOrder = 3;
        return (go, label);
    }
}
