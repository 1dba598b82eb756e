using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Config;
using Game.Navigation;
using Tessera;

namespace Game.CrossPromo;

/// <summary>The more-games popup: a banner for every app of the remote list, in list order, followed or not;
/// a banner's tap opens its app and the popup stays as it is.</summary>
public sealed class CrossPromotionPopup : SSController
{
    public const string TemplatePath = "templates/crosspromo/cross_promotion_popup";

    /// <summary>The banner copied for apps beyond <see cref="arrayItem"/>.</summary>
    public ItemCrossPromotion? itemCross;
    /// <summary>The grid the banners go in.</summary>
    public Transform? content;
    /// <summary>Banners laid out in advance, used first.</summary>
    public ItemCrossPromotion?[] arrayItem = Array.Empty<ItemCrossPromotion?>();

    protected override void Start()
    {
        base.Start();
        InitListItemCross();
    }

    public void InitListItemCross()
    {
        var list = ConfigManager.Instance.GameConfigsFrb.crossPromotionStore;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            ItemCrossPromotion? item;
            if (i < arrayItem.Length && arrayItem[i] is { } laid)
            {
                item = laid;
                item.SceneObject.SetActive(true);
            }
            else
            {
                if (itemCross == null) return;
                item = SceneObject.Instantiate(itemCross.SceneObject, itemCross.Transform.Parent).GetComponent<ItemCrossPromotion>();
                if (item == null) return;
                item.SceneObject.SetActive(true);
            }
            // a banner whose entry is too short stays out of the grid, unseen
            if (!item.Init(list[i])) { item.SceneObject.SetActive(false); continue; }
            item.Transform.SetParent(content, false);
            item.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            item.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    public void OnClickClose() => SceneManager.CloseScene();

    public override void OnKeyBack() => OnClickClose();

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}
