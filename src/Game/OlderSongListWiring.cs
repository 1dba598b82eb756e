using System;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Hub;
using Game.Navigation;
using Game.Songs;
using Tessera;

namespace Game;

/// <summary>How the older song list reaches the older hub: its filter page fills the hub's song-list slot, the
/// hub's back key asks it for its default tab, and the page's slide tells it when the page is in view. The
/// composition root registers its <see cref="Filler"/>.</summary>
public static class OlderSongListWiring
{
    public const string FilterPage = "templates/songlist/older/song_list_filter";

    /// <summary>The older song-list screens for <c>--scene NAME</c>, each in a canvas of its own over the hub
    /// (after the start-up when opened first): the one-category list with its page controller, the filter page
    /// and the favourites.</summary>
    public static readonly (string Name, string Template)[] Scenes =
    {
        ("OlderSongList", "templates/songlist/older/song_list_view"),
        ("OlderSongListFilter", FilterPage),
        ("OlderFavourites", "templates/songlist/older/song_list_favourites"),
    };

    /// <summary>Above the hub and the menu overlay, under the popups of the navigator.</summary>
    public const int OverGameSortingOrder = SSSceneManager.PopupSortingBase - 1;

    public static void Wire()
    {
        foreach (var (name, template) in Scenes)
        {
            if (Tessera.Scenes.IsRegistered(name)) continue;
            Tessera.Scenes.Register(name, scene =>
            {
                if (Game.Config.ConfigManager.Instance.configSongData != null) Make(template);
                else OlderShopWiring.StartUpThenOpen(scene.Name);
            });
        }
    }

    /// <summary>The page in a portrait canvas laid out 1080 x 1920, as the older hub gives it its room.</summary>
    public static SceneObject Make(string template)
    {
        var root = SceneObject.CreateUI("OlderSongListCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = OverGameSortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        Template.Load(template).Instantiate(root.Transform);
        return root;
    }

    /// <summary>Fills the older hub's song-list slot.</summary>
    public sealed class Filler : IOlderSongListFill
    {
        public void Fill(OlderSongListSlot slot) => OlderSongListWiring.Fill(slot);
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
