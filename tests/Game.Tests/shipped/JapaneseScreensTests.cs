using System.Text.RegularExpressions;
using Brivelo.Keymoors;
using Game.Config;
using Game.Tests.Framework;
using Game.Tests.Menu;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Shipped;

/// <summary>The shop, purchase, profile, room, quest, VIP, gallery and older song-list screens in Japanese over the
/// shipped hub: no English word is left on them (song, singer and album names, prices and the game's abbreviations
/// aside). Under
/// xvfb-run the screens are also drawn, into the temp folder's "japanese-shots".</summary>
public sealed partial class JapaneseScreensTests : MenuTestBase
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "japanese-shots");

    /// <summary>Latin words a Japanese screen keeps: the level and experience abbreviations, the pass's name, OK,
    /// the currency code of a price, and the English button of the language switch.</summary>
    static readonly HashSet<string> Kept = new(StringComparer.Ordinal) { "Lv", "EXP", "VIP", "OK", "USD", "English" };

    /// <summary>Song, singer and album names of the tables; of an "Original by" singer only the composer, whose
    /// line a row writes in the player's language.</summary>
    static readonly Lazy<string[]> Names = new(() =>
        new[] { "song_data.tsv", "song_pack.tsv" }
            .SelectMany(f => File.ReadLines(Path.Combine(Storage.ContentPath, "tables", f)))
            .SelectMany(line => line.Split('\t'))
            .Select(c => c.Trim())
            .Select(c => c.StartsWith(OriginalBy, StringComparison.Ordinal) ? c[OriginalBy.Length..].Trim() : c)
            .Where(c => c.Length >= 3 && Latin().IsMatch(c))
            .Distinct()
            .OrderByDescending(c => c.Length)
            .ToArray());

    const string OriginalBy = "Original by";

    static readonly string[] ScreenNames =
    {
        "profile", "song purchased", "song purchased without a song", "buy a premium song", "storage permission",
        "starter pack", "older shop songs", "older shop items", "older keys", "older VIP rows", "emotion chat",
        "room", "daily quests", "bought in the older shop", "defeated friend", "widget catalogue",
        "older song list", "older song list locked", "older chart", "older favourites", "older one-category list",
        "cross promotion", "online onboarding", "rate the game", "coins from the older list", "diamonds from the older list",
    };

    public static TheoryData<string> Screens => new(ScreenNames);

    SceneObject Open(string screen)
    {
        switch (screen)
        {
            case "profile":
                // with an experience booster held, so that its badge shows too
                Profile.GetPlayerData().Gacha_user_data = new List<PlayerGachaModel> { new() { id = "EXPMULTI2", type = "EXP", paramvalue = 2 } };
                return Popup(Scenes.ProfilePopup, null);
            case "song purchased": return Popup(Scenes.SongPurchasedPopup, ConfigManager.Instance.configSongData!.GetSongDataItemById(5));
            case "song purchased without a song": return Popup(Scenes.SongPurchasedPopup, null);
            case "buy a premium song": return Popup(Scenes.MessageBuyNewSongPopup, 0);
            case "storage permission": return Popup(Scenes.ComfimPermission, (Action)(() => { }));
            case "starter pack": return Popup(Scenes.StarterPackPopUp, null);
            case "defeated friend":
                return Popup(Scenes.DefeatFriendPopup, new Game.Rankings.OnePlayerRankingData { id = "f1", name = "あいこ", level = 7, totalCrown = 3 });
            case "older shop songs": return Made(OlderShopScenes.TemplatePath);
            case "older shop items":
                var shop = Made(OlderShopScenes.TemplatePath);
                Tap(shop.Find("Panel/TabBar/Items")!);
                Settle(10);
                return shop;
            case "older keys": return Made(OlderShopScenes.KeysTemplatePath);
            case "older VIP rows": return Made(VipScenes.OlderRowsTemplate);
            case "emotion chat": return Made("templates/online/older_emotion_chat");
            case "room": return Made("templates/online/room_player");
            case "daily quests": return Made("templates/quests/daily_quests");
            case "bought in the older shop": return Made("templates/purchases/buy_song_in_shop");
            case "widget catalogue":
                var gallery = Made(WidgetGallery.TemplatePath);
                Tap(gallery.Find("SafeArea/TitleBar/BtnCatalogue")!);
                Settle(10);
                return gallery;
            case "older song list":
                Profile.GetPlayerData().level = 30;
                return OlderList(OlderSongListWiring.FilterPage);
            case "older song list locked":
                // a new player: most rows locked, with their reasons and prices
                Profile.GetPlayerData().level = 1;
                return OlderList(OlderSongListWiring.FilterPage);
            case "older chart":
                var chart = OlderList(OlderSongListWiring.FilterPage);
                Tap(chart.Find("SongListViewFillter/Tabs/Chart")!);
                WaitFor(() => SongListViewFillter.IsShowingChart && chart.GetComponentInChildren<lblChart>() != null, "the older chart");
                Settle(30);
                return chart;
            case "older favourites":
                Profile.GetPlayerData().favorite.Add(1);
                var favourites = OlderList(OlderSongListWiring.FilterPage);
                Tap(favourites.Find("SongListViewFillter/Tabs/Favourites")!);
                Settle(30);
                return favourites;
            case "older one-category list": return OlderList("templates/songlist/older/song_list_view");
            case "cross promotion": return Popup(Scenes.CrossPromotionPopup, null);
            case "online onboarding": return Popup(Scenes.OnboardingOnline, (Action<bool>)(_ => { }));
            case "rate the game": return Popup(Scenes.RateMessagePopup, null);
            case "coins from the older list":
                OlderPurchases.OpenShopFor(Brivelo.Utils.ShopItemType.Coin);
                return Opened(Scenes.ShopPopup);
            case "diamonds from the older list":
                OlderPurchases.OpenShopFor(Brivelo.Utils.ShopItemType.Diamond);
                return Opened(Scenes.ShopPopup);
            default: throw new ArgumentException(screen);
        }
    }

    /// <summary>An older song-list page as the game opens it by name, laid out with its first rows (HOT / NEW
    /// banners show where no score is held yet).</summary>
    SceneObject OlderList(string template)
    {
        SceneManager.CloseAllPopup();
        var root = OlderSongListWiring.Make(template);
        var list = root.GetComponentInChildren<SongListView>()!;
        // the filter page lays out a wrapping list; the one-category list binds its fixed rows
        WaitFor(() => list.isInitialized && (list is not SongListViewFillter || list.itemScrollList?.initData == true), template + " to lay out");
        Settle(30);
        // the popups its entry queues (the starter pack) have their own cases
        SceneManager.CloseAllPopup();
        WaitFor(() => !SSSceneManager.M_IsBusy, "the entry popups to close");
        Settle(10);
        return root;
    }

    SceneObject Popup(Scenes popup, object? payload)
    {
        SceneManager.OpenPopup(popup, payload);
        return Opened(popup);
    }

    SceneObject Opened(Scenes popup)
    {
        WaitFor(() => SSSceneManager.Top is { Name: var n, Controller.IsStarted: true } && n == popup.ToString() && !SSSceneManager.M_IsBusy, popup + " to open");
        Settle(30);
        return SSSceneManager.Top!.Controller!.SceneObject;
    }

    SceneObject Made(string template)
    {
        var root = Template.Load(template).Instantiate();
        if (root.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = 90_000;
        Settle(30);
        return root;
    }

    /// <summary>The texts shown under the screen that hold a Latin word no Japanese screen keeps (markup and
    /// icon names aside).</summary>
    static List<string> English(SceneObject root) =>
        root.GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled)
            .Select(t => t.Value)
            // the widget catalogue names each widget by its type
            .Where(v => ComponentTypes.Find(v) == null)
            .Where(v => Latin().Matches(Names.Value.Aggregate(Regex.Replace(v, "<[^>]*>|:[a-z_]+:", ""), (s, name) => s.Replace(name, " ", StringComparison.Ordinal)))
                .Any(m => !Kept.Contains(m.Value)))
            .ToList();

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_english_word_is_left_on_the_screen_in_japanese(string screen)
    {
        HubStart("japanese-" + screen.Replace(' ', '-'), "Japanese");
        var root = Open(screen);
        Assert.Empty(English(root));
    }

    [Fact]
    public void The_older_rows_write_their_banners_and_author_lines_in_japanese()
    {
        HubStart("japanese-older-rows", "Japanese");
        // the first piano rows hold a HOT song; the first one is made NEW
        ConfigManager.Instance.configSongData!.GetSongDataItemById(1)!.typeSong = "NEW";
        var shown = Open("older one-category list").GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled).Select(t => t.Value).ToList();
        Assert.Contains("人気", shown);
        Assert.Contains("新着", shown);
        Assert.Contains("原曲：Beethoven", shown);
    }

    [DisplayFact]
    public void Screenshots_of_the_screens_in_japanese()
    {
        HubStart("japanese-shots", "Japanese");
        using var window = new WindowHost("japanese", 540, 960, audio: false);
        foreach (var screen in ScreenNames)
        {
            var root = Open(screen);
            WindowShots.Save(window, Folder, screen.Replace(' ', '-'));
            if (SSSceneManager.Top is { IsPopup: true, Controller: { } popup } && popup.SceneObject == root) SSSceneManager.Close(popup);
            else SceneObject.Destroy(root);
            WaitFor(() => !SSSceneManager.M_IsBusy, screen + " to close");
            Settle(10);
        }
    }

    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex Latin();
}
