using System;
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;

namespace Game.Online;

/// <summary>The one-button message popup (the lobby's failures, the result's challenge): one text and OK. It does
/// not close itself; the OK action does. The back key acts as OK unless a transition runs or the loading shield is up.</summary>
public sealed class OneMessagePopup : SSController
{
    public const string TemplatePath = "templates/online/message_popup";

    public Text? lbtitle;
    MessageBoxDataModel? mess;
    bool _answered;

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }

    /// <summary>The text shown.</summary>
    public string Message => lbtitle?.Value ?? "";

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is not MessageBoxDataModel m) return;
        mess = m;
        _answered = false;
        if (lbtitle != null) lbtitle.Value = m.message;
    }

    /// <summary>OK: the payload's action, once an opening.</summary>
    public void Close()
    {
        if (_answered) return;
        _answered = true;
        var action = mess?.OnYesButtonClicked;
        if (action == null)
        {
            SSSceneManager.Close(this);
            return;
        }
        try { action(); }
        catch (Exception e) { Log.Exception(e, "message popup OK"); }
    }

    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        Close();
    }
}
