using System;
using Tessera;

namespace Platform.StoreBilling;

/// <summary>The store's purchase dialog on the desktop: the product and its price, and Buy, Cancel and Fail.
/// It lies over everything the game draws, the loading overlay included, and answers once.</summary>
public sealed class StorePurchasePanel : Component
{
    /// <summary>Above every canvas of the game (its loading overlay sits at 110000).</summary>
    public const int SortingOrderAboveGame = 120_000;

    public Text? lblTitle;
    public Text? lblPrice;

    Action<PurchaseAnswerKind>? _answer;

    /// <summary>Shows the product; <paramref name="answer"/> hears the player's one choice.</summary>
    public void Show(string title, string price, Action<PurchaseAnswerKind> answer)
    {
        _answer = answer;
        if (lblTitle != null) lblTitle.Value = title;
        if (lblPrice != null) lblPrice.Value = price;
        if (SceneObject.GetComponent<Canvas>() is { } c) c.SortingOrder = SortingOrderAboveGame;
    }

    public void OnBuyClicked() => Choose(PurchaseAnswerKind.Buy);
    public void OnCancelClicked() => Choose(PurchaseAnswerKind.Cancel);
    public void OnFailClicked() => Choose(PurchaseAnswerKind.Fail);

    void Choose(PurchaseAnswerKind kind)
    {
        var answer = _answer;
        _answer = null;
        if (answer == null) return;
        SceneObject.Destroy(SceneObject);
        answer(kind);
    }
}
