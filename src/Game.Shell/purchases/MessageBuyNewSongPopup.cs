using System;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Navigation;
using Game.Texts;
using Tessera;

namespace Game.Purchases;

/// <summary>The tutorial's invitation to buy a premium song: OK leads to the song list.</summary>
public sealed class MessageBuyNewSongPopup : SSController
{
    /// <summary>The line naming a diamond amount.</summary>
    public TextBri? lbl1;
    /// <summary>The plain invitation.</summary>
    public TextBri? lbl2;

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        int n = data is int i ? i : 0;
        bool amount = n > 0;
        lbl1?.SceneObject.SetActive(amount);
        lbl2?.SceneObject.SetActive(!amount);
        if (amount && lbl1 != null) lbl1.Value = AmountLine(Localization.Get("320") ?? "320", n);
    }

    /// <summary>Every "-" of the text stands for the amount, bold and blue.</summary>
    public static string AmountLine(string text, int amount) =>
        text.Replace("-", "<color=#00A2F4FF><b>" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</b></color>", StringComparison.Ordinal);

    /// <summary>The OK button (and the back key): the hub on its song list.</summary>
    public void ClickOk() => SceneManager.OpenScene(ProjectConstants.Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);

    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        ClickOk();
    }

    /// <summary>The close button.</summary>
    public void Clocse() => OnClose();

    public override void OnClose() => SSSceneManager.Close(this);
}
