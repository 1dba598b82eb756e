using System.Numerics;
using Brivelo.Keymoors;
using Tessera;

namespace Game;

/// <summary>How the older song list reaches the older hub: its filter page fills the hub's song-list slot, the
/// hub's back key asks it for its default tab, and the page's slide tells it when the page is in view. The
/// composition root calls <see cref="Wire"/> once.</summary>
public static class OlderSongListWiring
{
    public const string FilterPage = "templates/songlist/older/song_list_filter";

    public static void Wire()
    {
        OlderSongListSlot.Fill = Fill;
        OlderSongListServices.BuyStoreProduct = static id => IAPManager.Instance?.BuyProductID(id);
        OlderSongListServices.LogEvent = static (name, key, value) => OlderAnalytics.LogNormalAnalytic(name, key, value);
        OlderSongListServices.LogSongPurchase = static (song, discount, from, diamonds) =>
            GlobalService.Analytics.LogEvent("Normal song purchase", ("song", song), ("discount", discount ? "1" : "0"), ("from", from), ("pay", diamonds ? "diamond" : "coin"));
    }

    /// <summary>The filter page in the slot, drawn at the slot's width (the page is laid out 1080 wide).</summary>
    static void Fill(OlderSongListSlot slot)
    {
        if (slot.GetComponentInParent<AnimSwichTabControll>() is { } slide) slot.SceneObject.AddComponent<SlidePage>().slide = slide;
        var page = Template.Load(FilterPage).Instantiate(slot.Transform);
        if (slot.Transform is RectTransform area && page.Transform is RectTransform rt && area.SizeDelta.X > 0)
        {
            var size = area.SizeDelta;
            float s = size.X / 1080f;
            rt.LocalScale = new Vector3(s, s, 1);
            rt.SizeDelta = size * (1 / s - 1);
        }
        if (page.GetComponent<SongListViewFillter>() is { } list) slot.DefaultTab = list.SetDefaultTab;
    }

    /// <summary>The song-list page as the filter screen sees it: in view while its slide is, and the end of the
    /// slide's move into view.</summary>
    public sealed class SlidePage : Component, IOlderSongListPage
    {
        public AnimSwichTabControll? slide;
        public bool activeInScene => slide?.activeInScene ?? SceneObject.ActiveInHierarchy;

        public event Action? SwitchEnded
        {
            add { if (slide != null) slide.finishActiveInScene += value; }
            remove { if (slide != null) slide.finishActiveInScene -= value; }
        }
    }
}
