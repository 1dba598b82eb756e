using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Assets;
using Game.Config;
using Game.Navigation;
using Game.PlayerData;
using Game.Shop;
using Tessera;

namespace Game.Saga;

/// <summary>An album's picture in the reward popup, by pack id.</summary>
public sealed class AlbumInfo
{
    public string name = "";
    public Sprite? sprite;
}

/// <summary>An album's picture in the map's reward preview: its pack id and the name of its sprite in the sprite table.</summary>
public sealed class AlbumSpriteInfo
{
    public string name = "";
    public string spriteName = "";
}

/// <summary>How the two reward popups lay out a node's reward: one item view per item type, an album by its name
/// and picture, unlimited lives and no ads left out when the player already has them.</summary>
public static class SagaRewardLayout
{
    /// <summary>Lays out <paramref name="reward"/> on <paramref name="items"/>; <paramref name="albumView"/> gives the view
    /// an album item uses, <paramref name="albumSprite"/> its picture. Returns the layout state.</summary>
    public static int Lay(NodeRewardConfig reward, IReadOnlyList<ItemView> items, Func<ItemView, ItemView> albumView,
        Func<string, Sprite?> albumSprite, StateSwitcher? visualState)
    {
        foreach (var v in items) v?.SceneObject.SetActive(false);
        bool albumPicture = false;
        var list = reward.reward ?? [];
        var profile = PlayerDataService.Instance;
        foreach (var item in list)
        {
            if (item == null) continue;
            string value = item.Value.ToString(CultureInfo.InvariantCulture);
            ItemView? view;
            string text;
            if (item.ItemType == ItemType.UNLOCK_SONGPACK)
            {
                var pack = ConfigManager.Instance.configSongPack?.GetPackById(value);
                if (pack == null || checkBuyAllSongInPack(pack.SongIDs)) continue;
                text = pack.albumName;
                var template = Find(items, ItemType.UNLOCK_SONGPACK);
                view = template != null ? albumView(template) : null;
            }
            else
            {
                text = "";
                view = Find(items, item.ItemType);
            }
            if (view == null) continue;
            view.SceneObject.SetActive(true);
            switch (item.ItemType)
            {
                case ItemType.UNLOCK_SONGPACK:
                    if (albumSprite(value) is { } sprite)
                    {
                        view.Set(sprite, text);
                        albumPicture = true;
                    }
                    else view.SetDescription(text);
                    break;
                case ItemType.LIFE_UNLIMIT:
                    if (profile?.GetUnlimitlife() == true) view.SceneObject.SetActive(false);
                    view.SetDescription(EventSagaCtrl.Text("323"));
                    break;
                case ItemType.REMOVE_ADS:
                    if (profile?.GetRemoveAdsNoLimmit() == true) view.SceneObject.SetActive(false);
                    view.SetDescription(EventSagaCtrl.Text("587"));
                    break;
                default:
                    view.SetDescription(value);
                    break;
            }
        }
        int n = list.Count;
        int state = albumPicture || n < 2 ? n - 1 : n - 2;
        if (state >= 0) visualState?.SetState(state);
        return state;
    }

    static ItemView? Find(IReadOnlyList<ItemView> items, string type)
    {
        foreach (var v in items)
            if (v != null && v.type == type) return v;
        return null;
    }

    /// <summary>The player owns every song of the list (so an empty list counts as owned).</summary>
    public static bool checkBuyAllSongInPack(IEnumerable<int> songIds)
    {
        var profile = PlayerDataService.Instance;
        var catalogue = ConfigManager.Instance.configSongData;
        foreach (var id in songIds)
        {
            var song = catalogue?.GetSongDataItemById(id);
            if (song != null && profile?.IsSongPurchased(song) != true) return false;
        }
        return true;
    }
}

/// <summary>The reward of a node won for the first time (<c>EvenSagaRewardPopup</c>): laid out, then granted as the
/// popup opens, once per opening.</summary>
public sealed class EvenSagaRewardPopup : SSController
{
    public List<ItemView> Items = new();
    public List<AlbumInfo> AlbumSprites = new();
    public Transform? Content;
    public StateSwitcher? visualState;
    public SagaNodeConfig sagaNodeConfig = new();

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is SagaNodeConfig node) sagaNodeConfig = node;
        if (sagaNodeConfig.rewardConfig is not { } reward) return;
        InitUI(reward);
        PlayerDataService.Instance?.UpdatePlayerData(reward.reward ?? [], true);
    }

    public void InitUI(NodeRewardConfig reward) =>
        SagaRewardLayout.Lay(reward, Items, static v => v, id => AlbumSprites.Find(a => a.name == id)?.sprite, visualState);

    public void ClaimRewardSaga() => SSSceneManager.Close(this);
}

/// <summary>A later node's reward shown as a bubble on the map: toggled by the node's tap, it grants nothing and
/// hides itself 5 s after it was laid out.</summary>
public sealed class EvenSagaInfoRewardPopup : Component
{
    public const string Async_ID = "EvenSagaInfoRewardPopup";
    public const float ShowSeconds = 5f;

    public List<ItemView> Items = new();
    public List<AlbumSpriteInfo> AlbumSprites = new();
    public Transform? Content;
    public StateSwitcher? visualState;
    public SagaNodeConfig sagaNodeConfig = new();
    public List<SceneObject> cachedAlbumViews = new();

    public bool IsShowing => SceneObject.ActiveSelf;

    /// <summary>Shows the reward of <paramref name="data"/> (a node; none: the node shown before).</summary>
    public void OnSet(object? data)
    {
        if (data is SagaNodeConfig node) sagaNodeConfig = node;
        if (sagaNodeConfig.rewardConfig is not { } reward) return;
        ClearAlbumViews();
        SceneObject.SetActive(true);
        SagaRewardLayout.Lay(reward, Items, AlbumCopy, id => CachingSpriteAsset.GetSprite(AlbumSprites.Find(a => a.name == id)?.spriteName), visualState);
        gc.Async.Call(() => { if (!IsDestroyed) OnClose(); }, ShowSeconds, Async_ID);
    }

    ItemView AlbumCopy(ItemView template)
    {
        var copy = SceneObject.Instantiate(template.SceneObject, Content ?? template.Transform.Parent);
        cachedAlbumViews.Add(copy);
        return copy.GetComponent<ItemView>()!;
    }

    public void ClaimRewardSaga() => OnClose();

    public void OnClose()
    {
        gc.Async.Kill(Async_ID);
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        gc.Async.Kill(Async_ID);
        ClearAlbumViews();
    }

    void ClearAlbumViews()
    {
        foreach (var v in cachedAlbumViews)
            if (v != null && !v.IsDestroyed) SceneObject.Destroy(v);
        cachedAlbumViews.Clear();
    }
}

/// <summary>A gift marker: its picture by reward id, and its place beside the player's character when both stand on
/// one node (1 for an odd node, 2 for an even one; 0 alone).</summary>
public sealed class Gift : Component
{
    public StateSwitcher? GiftVS;
    public StateSwitcher? PositionVS;

    public void Init(int type) => GiftVS?.SetState(type);

    public void UpdatePosition(bool hasCharacter, int level) => PositionVS?.SetState(!hasCharacter ? 0 : level % 2 == 1 ? 1 : 2);
}

/// <summary>The saga's message box (<c>SagaMessageBox</c>): a title, a text and OK; the back key closes it too.</summary>
public sealed class SagaMessageBox : SSController
{
    public Text? lblTitle;
    public Text? lbMessage;
    MessageBoxDataModel? _data;

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        _data = data as MessageBoxDataModel;
        if (_data == null) return;
        if (lblTitle != null) lblTitle.Value = _data.title;
        if (lbMessage != null) lbMessage.Value = _data.message;
    }

    public void OnOkClicked()
    {
        var yes = _data?.OnYesButtonClicked;
        _data = null;
        SSSceneManager.Close(this);
        Helpers.Callback(yes);
    }

    public override void OnKeyBack()
    {
        if (!SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield()) OnOkClicked();
    }
}
