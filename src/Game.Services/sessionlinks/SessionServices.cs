using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Texts;
using Tessera;

namespace Game.Session;

// What the play session needs of services other subsystems own. The composition root registers each; a subsystem
// not built yet is a placeholder that says so once in the log.

/// <summary>The saga event's node being played.</summary>
public interface ISagaLinks
{
    /// <summary>The goal of the current node; null outside a saga play.</summary>
    int? CurrentNodeGoal();

    /// <summary>The saga event's player record; null when no event runs.</summary>
    object? GetEventUserModel();

    /// <summary>The index of the current node as text; null outside a saga play.</summary>
    string? CurrentSagaNodeIndex();

    /// <summary>The banner state named by the node being played; null when none.</summary>
    string? SagaNodeType();

    /// <summary>The older song list's ticket refill is due.</summary>
    bool SagaRefillDue();

    /// <summary>Refills the tickets and tells the player.</summary>
    void SagaRefill();

    /// <summary>The song list's saga promotion: counts the entry and may open the promotion popup.</summary>
    void OfferSagaPromotion();

    /// <summary>A developer's report that level <paramref name="level"/> of the saga event was won.</summary>
    void ReportLevelWon(int level) { }
}

/// <summary>The friends' markers on the tiles of a play.</summary>
public interface IFriendsOnTiles
{
    /// <summary>Places the friends' markers for the play being set up.</summary>
    void OnInitFriendCtrl();
}

/// <summary>The session's services whose subsystems are not built: each says so once.</summary>
public sealed class NoSessionServices(string name) : ISagaLinks
{
    public string Name => name;
    int? ISagaLinks.CurrentNodeGoal() { NotBuilt.Say(name); return null; }
    object? ISagaLinks.GetEventUserModel() { NotBuilt.Say(name); return null; }
    string? ISagaLinks.CurrentSagaNodeIndex() { NotBuilt.Say(name); return null; }
    string? ISagaLinks.SagaNodeType() { NotBuilt.Say(name); return null; }
    bool ISagaLinks.SagaRefillDue() { NotBuilt.Say(name); return false; }
    void ISagaLinks.SagaRefill() => NotBuilt.Say(name);
    void ISagaLinks.OfferSagaPromotion() => NotBuilt.Say(name);
}

/// <summary>Small things every part of the play session does the same way.</summary>
public static class SessionServices
{
    /// <summary>The localised text of <paramref name="key"/> (the key itself when missing).</summary>
    public static string Text(string key) => Localization.Get(key) ?? key;

    /// <summary>Opens the shop on its diamonds with <paramref name="notice"/> above the packs.</summary>
    public static void OpenDiamondShop(string notice) =>
        SceneManager.OpenPopup(ProjectConstants.Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, notice));

    /// <summary>"Song start" {"song_id", "song_name", "type"}: the hub's own event (with the attribution tracker's),
    /// else the same pairs as text.</summary>
    public static void LogSongStart(this IAnalytics hub, ConfigSongDataItem song)
    {
        if (hub is Brivelo.Utils.AnalyticsHelper real) real.LogSongStart(song);
        else hub.LogEvent("Song start", ("song_id", song.id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("song_name", song.songName ?? ""), ("type", song.songTypeAnalyticsName ?? ""));
    }
}
