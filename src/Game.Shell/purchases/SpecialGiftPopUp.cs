using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Navigation;

namespace Game.Purchases;

/// <summary>The special gift: diamonds for a rewarded video.</summary>
public sealed class SpecialGiftPopUp : SSController
{
    public const string PromotionItem = "special_gift";

    /// <summary>The get-it button: closes, counts the promotion, and asks for the gift's own video.</summary>
    public void GetitTap()
    {
        OnClose();
        ResultSceneController.CheckAndSentEvent(PromotionItem);
        AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.SpecialGiftRuby, "Popup gift", "diamond_giftpopup");
    }

    public override void OnClose() => SSSceneManager.Close(this);
}
