using System;
using Tessera;

namespace Platform.Social;

/// <summary>The player's choice in a dialog of the social network.</summary>
public enum SocialDialogChoice { Ok, Cancel, Error }

/// <summary>The social network's dialog on the desktop (a login, an app invite): what it asks, and OK, Cancel and
/// Error. It lies over everything the game draws, takes every press while it shows and answers once.</summary>
public sealed class SocialDialog : Component
{
    public const string TemplatePath = "templates/platform/social_dialog";
    /// <summary>Above every canvas of the game (its loading overlay sits at 110000).</summary>
    public const int SortingOrderAboveGame = 120_000;

    public Text? lblTitle;
    public Text? lblMessage;
    public Text? lblOk;

    Action<SocialDialogChoice>? _answer;

    /// <summary>The dialog on screen, or null.</summary>
    public static SocialDialog? Current => _current is { IsDestroyed: false } c ? c : null;
    static SocialDialog? _current;

    static SocialDialog() => Engine.Resetting += () => _current = null;

    /// <summary>Puts a dialog on screen (kept across scene changes until answered); null while another one shows.</summary>
    public static SocialDialog? Open(string title, string message, string ok, Action<SocialDialogChoice> answer)
    {
        if (Current != null) return null;
        var root = Template.Load(TemplatePath).Instantiate();
        SceneObject.DontDestroyOnLoad(root);
        var dialog = root.GetComponent<SocialDialog>() ?? throw new InvalidOperationException("the social dialog template has no SocialDialog");
        _current = dialog;
        dialog._answer = answer;
        if (dialog.lblTitle != null) dialog.lblTitle.Value = title;
        if (dialog.lblMessage != null) dialog.lblMessage.Value = message;
        if (dialog.lblOk != null) dialog.lblOk.Value = ok;
        if (root.GetComponent<Canvas>() is { } c) c.SortingOrder = SortingOrderAboveGame;
        return dialog;
    }

    public void OnOkClicked() => Choose(SocialDialogChoice.Ok);
    public void OnCancelClicked() => Choose(SocialDialogChoice.Cancel);
    public void OnErrorClicked() => Choose(SocialDialogChoice.Error);

    void Choose(SocialDialogChoice choice)
    {
        var answer = _answer;
        _answer = null;
        if (answer == null) return;
        if (_current == this) _current = null;
        SceneObject.Destroy(SceneObject);
        try { answer(choice); }
        catch (Exception e) { Log.Exception(e, "social dialog answer"); }
    }
}
