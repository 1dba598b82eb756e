/*
 * Holds the shop's tabs: a base class that slides rows and scrolls, and one subclass per section.
 * ShopPopup calls MoveTabToLeft or MoveTabToRight; MoveTab records the rows' places and switches
 * the layout off, Slide starts one tween per row, and Done waits for the last of them before
 * onMoveDone restores the layout. A leaving tab is then hidden, while an arriving one scrolls to
 * the position pending in the popup. The offers tab also builds its rows from the configuration
 * and the player's purchases, reuses them on later builds, and adds them to the rows that slide.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Shop;

/// <summary>A shop tab as the popup drives it.</summary>
public interface ITabScroll
{
    /// <summary>
    /// curPos is where the rows start: 0 at home, negative one row width to the left, positive one
    /// to the right.
    /// </summary>
    void MoveTab(bool isLeft, int curPos);
    void Cancel();
    SceneObject gameobject { get; }
    TabShopType type { get; }
}

/// <summary>A tab of the shop: a scroll view whose rows slide out or in, one after another, when the tab changes.</summary>
public class TabScrollBase : Component, ITabScroll
{
    public ShopPopup? shopPopup;
    /// <summary>The rows that slide.</summary>
    public List<SceneObject> itemsMove = new();
    public List<VerticalLayoutGroup> verticalLayouts = new();
    public List<ContentSizeFitter> contentSizeFilters = new();
    /// <summary>The running slide brings this tab in.</summary>
    public bool cacheIsActive;

    ScrollView? _scrollRect;
    RectTransform? _scrollRectTransform;
    Routine? coroutine;
    readonly object _scrollId = new();

    public ScrollView? scrollRect => _scrollRect ??= GetComponent<ScrollView>();
    public RectTransform? scrollRectTransform => _scrollRectTransform ??= RectTransform;

    /// <summary>
    /// The popup looks tabs up by this value and onMoveDone compares it with the shown tab, so a
    /// subclass must return its own.
    /// </summary>
    public virtual TabShopType type => TabShopType.Items;
    public SceneObject gameobject => SceneObject;
    public virtual void Cancel() { }

    public List<VerticalLayoutGroup> VerticalLayouts() => verticalLayouts;

    /// <summary>A slide runs (its end has not come yet).</summary>
    public bool IsMoving => coroutine != null || _sliding;

    /// <summary>The scroll to the shop's target runs.</summary>
    public bool IsScrolling => Tween.IsTweening(_scrollId);

    /// <summary>
    /// Covers the wait from MoveTab to the end of the frame, before Slide has set coroutine;
    /// without it IsMoving would be false in that gap.
    /// </summary>
    bool _sliding;
    readonly Dictionary<SceneObject, float> _homeX = new();

    /// <summary>
    /// Row tweens stop before the rebuild, since a running slide would move the rows off their
    /// laid-out X again. With no vertical layout listed, nothing is stopped or rebuilt.
    /// </summary>
    void LayOut()
    {
        foreach (var v in verticalLayouts)
            if (v.RectTransform is { } rt)
            {
                foreach (var row in itemsMove) if (row.Transform is RectTransform r) Tween.Kill(r);
                LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            }
    }

    public void MoveTabToLeft(int curPos, bool isActive)
    {
        // Stored before MoveTab because Slide and onMoveDone read it later to tell an arriving tab
        // from a leaving one.
        cacheIsActive = isActive;
        MoveTab(true, curPos);
    }

    public void MoveTabToRight(int curPos, bool isActive)
    {
        cacheIsActive = isActive;
        MoveTab(false, curPos);
    }

    /// <summary>
    /// The order matters: activate the tab, lay out the rows, store their home X, and only then
    /// switch off the groups and fitters, which could pull sliding rows back into place. onMoveDone
    /// switches them on again.
    /// </summary>
    public virtual void MoveTab(bool isLeft, int curPos)
    {
        // the rows slide from and back to where the layout puts them
        SceneObject.SetActive(true);
        LayOut();
        foreach (var row in itemsMove)
            if (row.Transform is RectTransform rt) _homeX[row] = rt.AnchoredPosition.X;
        foreach (var v in verticalLayouts) v.Enabled = false;
        foreach (var f in contentSizeFilters) f.Enabled = false;
        SceneObject.SetActive(true);
        _sliding = true;
        StartRoutine(Slide(isLeft, curPos));
    }

    /// <summary>
    /// With home 0 and width 600, leaving to the left (curPos 0) runs from 0 to -600, and arriving
    /// to the left (curPos 1) from 600 to 0. To the right the signs turn round, so an arriving row
    /// ends at its home X.
    /// </summary>
    IEnumerator Slide(bool isLeft, int curPos)
    {
        yield return WaitForEndOfFrame.Instance;
        // coroutine is set further down without another wait, so IsMoving stays true although this
        // flag drops.
        _sliding = false;
        const float MaxDelay = ShopPopup.MaxDelayTweenItem;
        float tabY = Transform.Position.Y;
        foreach (var row in itemsMove)
        {
            if (row.Transform is not RectTransform rt) continue;
            float w = rt.Width, home = _homeX.GetValueOrDefault(row, rt.AnchoredPosition.X);
            float start = home + (curPos == 0 ? 0 : curPos < 0 ? -w : w);
            if (cacheIsActive) rt.AnchoredPosition = new Vector2(start, rt.AnchoredPosition.Y);
            float rowY = row.Transform.Position.Y;
            // Higher rows start earlier. A row 5 or more units above the tab's Y waits 0 s, one
            // level with it 0.075 s, one 2.5 units under it 0.1125 s, and one 5 or more under it
            // 0.15 s.
            float toward = tabY > rowY ? MaxDelay : 0f;
            float k = Math.Clamp(MathF.Abs(tabY - rowY) / 5f, 0f, 1f);
            float delay = MaxDelay / 2 + (toward - MaxDelay / 2) * k;
            Tween.Kill(rt);
            // SetTarget ties the tween to the row's rect, which is how the Tween.Kill calls on a
            // row find it.
            Tween.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y), isLeft ? start - w : start + w, ShopPopup.TimeTweenItem)
                .SetTarget(rt).SetDelay(delay).SetRealTime();
        }
        SceneObject.SetActive(true);
        // An older end routine would switch the layout on in the middle of this slide.
        StopRoutine(coroutine);
        coroutine = StartRoutine(Done());
    }

    /// <summary>
    /// Waits for the longest delay plus one row's slide, so the last row has arrived before the
    /// layout takes over.
    /// </summary>
    IEnumerator Done()
    {
        yield return new WaitForSecondsRealtime(ShopPopup.MaxDelayTweenItem + ShopPopup.TimeTweenItem);
        coroutine = null;
        onMoveDone();
    }

    public void onMoveDone()
    {
        _sliding = false;
        foreach (var f in contentSizeFilters) f.Enabled = true;
        foreach (var v in verticalLayouts) v.Enabled = true;
        if (!cacheIsActive)
        {
            SceneObject.SetActive(false);
            return;
        }
        // The player may have switched again during the slide, so only the tab still wanted uses
        // the pending position. With nothing pending the tab keeps its scroll.
        if (shopPopup != null && shopPopup.CurTabShopType() == type && shopPopup.CachePosScrollTabDisplay >= 0)
            scrollTo(shopPopup.CachePosScrollTabDisplay);
    }

    /// <summary>Puts every sliding row back where the layout puts it.</summary>
    public void resetItemsMovePos() => LayOut();

    /// <summary>Scrolls to the shop's pending target (1 top, 0 bottom) in 0.2 s; nothing is pending afterwards.</summary>
    public void scrollTo(float _)
    {
        // The argument is ignored: the target comes from the popup, so a caller must set
        // CachePosScrollTabDisplay first, as OnSet does.
        var scroll = scrollRect;
        if (scroll == null || shopPopup == null) return;
        float target = shopPopup.CachePosScrollTabDisplay;
        if (target < 0) return;
        // The comparison of heights below needs the content's current size.
        if (scroll.Content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Tween.Kill(_scrollId);
        var popup = shopPopup;
        // a list shorter than its view stays at its top
        if ((scroll.Content?.Height ?? 0f) <= (scrollRectTransform?.Height ?? 0f))
        {
            // No tween will run to clear the pending position, so it is cleared here.
            popup.CachePosScrollTabDisplay = -1;
            return;
        }
        Tween.To(() => scroll.NormalizedPosition.Y, y => scroll.NormalizedPosition = new Vector2(scroll.NormalizedPosition.X, y), target, 0.2f)
            .SetId(_scrollId).SetRealTime()
            .OnComplete(() => popup.CachePosScrollTabDisplay = -1);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Tween.Kill(_scrollId);
        foreach (var row in itemsMove) if (row.Transform is RectTransform rt) Tween.Kill(rt);
    }
}

/// <summary>Lives (coin exchange and the free-lives video) and chest keys.</summary>
public sealed class TabItemsShop : TabScrollBase
{
    public LivesShopController? livesController;
    public KeyGachaShopController? keyShopController;

    public override TabShopType type => TabShopType.Items;

    /// <summary>
    /// Runs on each activation, so unlimited lives bought while another tab is shown take effect
    /// when this one comes back.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        // unlimited lives leave nothing to exchange
        if (PlayerDataService.Instance?.GetUnlimitlife() == true) livesController?.SceneObject.SetActive(false);
    }
}

/// <summary>Diamond packs and coins for diamonds.</summary>
public sealed class TabCurrenciesShop : TabScrollBase
{
    public override TabShopType type => TabShopType.Currencies;
}

/// <summary>The VIP pass, ad removal and unlimited lives, and the two policy links.</summary>
public sealed class TabPackagesShop : TabScrollBase
{
    public List<SceneObject> shopVipPasseAb = new();
    public ShopVipPass? shopVipPass;
    public ShopNoAds? shopNoAds;
    public ShopUnlimitedLife? shopUnlimitedLife;
    public SceneObject? objRestoreIap;
    public SceneObject? ConditionGroup;

    public override TabShopType type => TabShopType.Packages;

    protected override void Awake()
    {
        base.Awake();
        ConditionGroup?.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        foreach (var o in shopVipPasseAb) o.SetActive(false);
        // With the pass owned, the price gives way to the purchased text and the button stops
        // taking clicks.
        if (PlayerDataService.Instance?.GetVipPass() == true && shopVipPass != null)
        {
            if (shopVipPass.lbPriceItem != null) shopVipPass.lbPriceItem.Value = ShopKit.Text(ShopPopup.LOCALIZE_PURCHASED);
            shopVipPass.btnIap?.disableClick();
            shopVipPass.btnIap?.enableBaseCostObject();
        }
        objRestoreIap?.SetActive(false);
    }

    /// <summary>
    /// Hides the group around the entries when none of them is active. The group is reached as the
    /// first entry's parent, so an empty list returns early.
    /// </summary>
    public void checkShowTextVipPass()
    {
        if (shopVipPasseAb.Count == 0) return;
        if (!shopVipPasseAb.Exists(o => o.ActiveSelf)) shopVipPasseAb[0].Transform.Parent?.SceneObject.SetActive(false);
    }

    // links from the configuration open only as web addresses
    public void OpenPrivacyPolicy() => OpenLink(ConfigManager.Instance.GameConfigsFrb.privatePolicesIOS);
    public void OpenTermsOfUse() => OpenLink(ConfigManager.Instance.GameConfigsFrb.termsOfUserLinkIOS);

    static void OpenLink(string? url)
    {
        if (!Browser.OpenUrl(url)) Log.Warn("shop: the link is not a web address; not opened");
    }
}

/// <summary>A sale row template and the sale group it shows.</summary>
public sealed class ShopSaleItem
{
    public SceneObject? prefab;
    public SaleGroup saleGroup;
}

/// <summary>The groups of sale products, each with its own row template.</summary>
public enum SaleGroup
{
    /// <summary>
    /// Takes products that fit no other group, but only when a template is listed for it.
    /// </summary>
    none = 0,
    tier = 1,
    GACHA_KEY = 2,
    _VIP_ = 4,
    removeAds_sale = 5,
    UNLIMITED_LIFE_sale = 6,
}

/// <summary>The starter pack, albums sold for money during the weekend sale, and the sale versions of products.</summary>
public sealed class TabOffersShop : TabScrollBase
{
    public OfferItem? starterPackItem;
    /// <summary>The seasonal pack's card, there while the pack is not the player's.</summary>
    public HalloweenOffer? halloweenOffer;
    /// <summary>The album offer row template.</summary>
    public SongPackOfferItem? songPrefab;
    public RectTransform? tfContentSongPack;
    public List<ShopSaleItem> lstSalePerfabs = new();
    public SceneObject? txtNoItem;
    public RectTransform? thisRect;

    public readonly List<SongPackOfferItem> lstSongInstantiated = new();
    public readonly Dictionary<SaleGroup, SaleGroupList> lstSaleInstantiated = new();
    /// <summary>
    /// Set at the end of Start and cleared by the next OnEnable, which skips its own Build that one
    /// time.
    /// </summary>
    public bool wasStarted;
    Dictionary<SaleGroup, ShopSaleItem>? _dicSalePerfab;

    /// <summary>The created rows of one sale group and the next one to reuse.</summary>
    public sealed class SaleGroupList
    {
        public List<SceneObject> lst = new();
        public int index;
    }

    public override TabShopType type => TabShopType.Offer;

    /// <summary>
    /// Entries without a template are left out, so products of their group get no row; of two
    /// entries for one group the first counts.
    /// </summary>
    Dictionary<SaleGroup, ShopSaleItem> SalePrefabs =>
        _dicSalePerfab ??= lstSalePerfabs.Where(s => s.prefab != null).GroupBy(s => s.saleGroup).ToDictionary(g => g.Key, g => g.First());

    protected override void Start()
    {
        base.Start();
        Build();
        ShowNoItem();
        wasStarted = true;
    }

    /// <summary>
    /// Without a profile both cards are hidden. The starter pack also needs more than one entry in
    /// song_data, starter_pack other than 1, and the profile's consent.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        var profile = PlayerDataService.Instance;
        starterPackItem?.SceneObject.SetActive(profile != null && profile.GetPlayerData().song_data.Count > 1
            && profile.GetPlayerData().starter_pack != 1 && profile.CanShowBtnStarterPackInSongList());
        halloweenOffer?.SceneObject.SetActive(profile != null && !SeasonalPack.Owned && ConfigManager.Instance.GameConfigsFrb.EventPack_Christmas != null);
        if (!wasStarted) Build();
        wasStarted = false;
        ShowNoItem();
    }

    void Build()
    {
        BuildAlbumRows();
        BuildSaleRows();
    }

    /// <summary>
    /// Must follow the build. The label may lie among the children, so the search leaves it out;
    /// otherwise, once shown, it would count as an item and hide itself.
    /// </summary>
    void ShowNoItem()
    {
        if (txtNoItem == null || tfContentSongPack == null) return;
        bool any = false;
        for (int i = 0; i < tfContentSongPack.ChildCount && !any; i++)
        {
            var child = tfContentSongPack.GetChild(i).SceneObject;
            any = child != txtNoItem && child.ActiveSelf;
        }
        txtNoItem.SetActive(!any);
    }

    /// <summary>
    /// Joining itemsMove makes the row slide with the tab. Reused rows pass here on every build, so
    /// without the Contains test they would be listed twice.
    /// </summary>
    void Place(SceneObject row)
    {
        if (tfContentSongPack != null && row.Transform.Parent != tfContentSongPack) row.Transform.SetParent(tfContentSongPack, false);
        row.Transform.LocalScale = Vector3.One;
        row.SetActive(true);
        if (!itemsMove.Contains(row)) itemsMove.Add(row);
    }

    /// <summary>
    /// An album gets a row while the sale is open if it is sold for cash, is not owned, and its
    /// priceIAP plus "_sale" names a listed product not yet bought. Without a profile no album
    /// qualifies.
    /// </summary>
    void BuildAlbumRows()
    {
        var profile = PlayerDataService.Instance;
        var albums = ConfigManager.Instance.configSongPack?.records ?? new List<ConfigSongPackItem>();
        var remote = ConfigManager.Instance.GameConfigsFrb;
        // Counts rows, not albums: if the first and third of three albums qualify, they take rows
        // 0 and 1.
        int k = 0;
        foreach (var album in albums)
        {
            if (profile == null || profile.SongPackBought(album.id) || album.TypeP != TypesPack.CASH) continue;
            var sale = ShopKit.Named(album.priceIAP + "_sale");
            if (!GlobalService.CheckOpenSaleIap() || !remote.CheckSalePack(sale.ToString()) || profile.CheckBuyPackage(sale)) continue;
            if (songPrefab == null) break;
            if (lstSongInstantiated.Count <= k)
                lstSongInstantiated.Add(SceneObject.Instantiate(songPrefab.SceneObject, tfContentSongPack).GetComponent<SongPackOfferItem>()!);
            var row = lstSongInstantiated[k];
            if (row.btnIap != null) row.btnIap.isSale = true;
            Place(row.SceneObject);
            if (row.title != null) row.title.Value = album.albumName;
            if (Engine.Services.Get<IAlbumOfferLooks>().AlbumLook(album.id) is { } look) row.setView(look);
            row.Init(album, thisRect, this);
            k++;
        }
        for (int i = k; i < lstSongInstantiated.Count; i++) lstSongInstantiated[i].SceneObject.SetActive(false);
    }

    /// <summary>The group of a sale product; null when the tab has no row for it.</summary>
    SaleGroup? GroupOf(string name, StorePackage p)
    {
        // The first match wins and case counts: a name with both "tier" and "_VIP_" goes to tier.
        // A null result makes BuildSaleRows skip the product.
        if (name.Contains("tier", StringComparison.Ordinal)) return SaleGroup.tier;
        if (name.Contains("GACHA_KEY", StringComparison.Ordinal)) return SaleGroup.GACHA_KEY;
        if (name.Contains("_VIP_", StringComparison.Ordinal)) return SaleGroup._VIP_;
        if (p == StorePackage.removeAds_sale) return SaleGroup.removeAds_sale;
        if (p == StorePackage.UNLIMITED_LIFE_sale) return SaleGroup.UNLIMITED_LIFE_sale;
        return SalePrefabs.ContainsKey(SaleGroup.none) ? SaleGroup.none : null;
    }

    void BuildSaleRows()
    {
        // Starting again at 0 uses the existing rows before new ones are made.
        foreach (var g in lstSaleInstantiated.Values) g.index = 0;
        var remote = ConfigManager.Instance.GameConfigsFrb;
        var profile = PlayerDataService.Instance;
        foreach (var name in remote.ListIAPSale_filterd())
        {
            var p = ShopKit.Named(name);
            if (!GlobalService.CheckOpenSaleIap() || !remote.CheckSalePack(p.ToString())) continue;
            // Album packs and the starter pack have their own places in this tab, so they get no
            // general sale row.
            if (profile?.CheckBuyPackage(p) == true || name.Contains("songpack", StringComparison.Ordinal) || name.Contains("STARTER_PACK", StringComparison.Ordinal)) continue;
            if (GroupOf(name, p) is not { } group || !SalePrefabs.TryGetValue(group, out var template) || template.prefab == null) continue;
            if (!lstSaleInstantiated.TryGetValue(group, out var pool)) lstSaleInstantiated[group] = pool = new SaleGroupList();
            var row = GetObj(pool.lst, pool.index, template.prefab);
            pool.index++;
            Place(row);
            // A reused row may have shown another product in the last build, so it is set up again
            // each time.
            row.GetComponent<IInitSaleOffer>()?.InitSaleOffer(p, thisRect, SceneObject);
        }
        // Rows past the number in use would still show products of an earlier build; they are
        // hidden and kept for the next one.
        foreach (var g in lstSaleInstantiated.Values)
            for (int i = g.index; i < g.lst.Count; i++) g.lst[i].SetActive(false);
    }

    /// <summary>
    /// i is at most the pool's size, because the caller raises its index by one per row, so a new
    /// row lands exactly at i.
    /// </summary>
    SceneObject GetObj(List<SceneObject> pool, int i, SceneObject template)
    {
        if (pool.Count > i) return pool[i];
        var row = SceneObject.Instantiate(template, tfContentSongPack);
        pool.Add(row);
        return row;
    }
}
