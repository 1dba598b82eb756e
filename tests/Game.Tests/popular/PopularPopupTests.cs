using System.Globalization;
using Brivelo.Keymoors;
using Game.Tests.Hub;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Popular;

/// <summary>The popular album in the shipped game, headless and pressed through the scripted pointer: the hub's
/// popular button, the popup with the album card and the quest rows, the claim of a reached step and the piece's
/// flight, the quests' go buttons and the way back, the unlock of the album and its coming phase.</summary>
public sealed class PopularPopupTests : ShippedGameTest
{
    static PlayerDataService Profile => PlayerDataService.Instance!;
    static PlayerDataModel Data => Profile.GetPlayerData();
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    static PopularPopup? Popup => SSSceneManager.FindOpenPopup(nameof(Scenes.PopularPopup))?.Controller as PopularPopup;
    static int Pieces => Data.QuestPopularData?.totalPiece ?? 0;

    /// <summary>A returning player's start on the local servers (the shipped remote configuration, the album art from
    /// the content server), on the hub with the entry's popups closed.</summary>
    void BootToHub(Action? before = null)
    {
        NewWorld("popular", LocalServers.Ensure().Settings());
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        before?.Invoke();
        Prefs.Save();
        BootShipped();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        CloseEntryPopups();
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
    }

    /// <summary>The hub's popular button on the song-list page.</summary>
    static SceneObject Button => HubSongRows.Page.SceneObject.Find("Content/HomeButtons/BtnMenuPopular")
        ?? throw new InvalidOperationException("the song-list page has no popular button");

    static string TextOf(SceneObject root, string path) => root.Find(path)?.GetComponent<Text>()?.Value ?? "(no text at " + path + ")";

    PopularPopup OpenByButton()
    {
        WaitFor(() => Button.ActiveInHierarchy, "the popular button");
        Tap(Button);
        WaitFor(() => Popup is { IsStarted: true } p && p.Layout != null && !SSSceneManager.IsShieldOn && !SSSceneManager.M_IsBusy, "the popular popup");
        Host.Step(3);
        return Popup!;
    }

    static SceneObject Layout(PopularPopup popup) => popup.Layout!.SceneObject;

    /// <summary>The rows of the quest list in view, each "kind: text | pieces | progress | button".</summary>
    static List<string> Rows(PopularPopup popup) => popup.Layout!.mLoopListView_Quest!.ShownItems
        .Select(i => i.SceneObject.GetComponent<MonoQuestPopularItem>()!)
        .Select(r => r.SceneObject.Name + ": " + r.txtMessage?.Value + " | " + r.txtPieceBonus?.Value + " | " + r.txtProgress?.Value + " | " + r.txtBtnGo?.Value)
        .ToList();

    static SceneObject RowOf(PopularPopup popup, TypeQuestPopular type) => popup.Layout!.mLoopListView_Quest!.ShownItems
        .Select(i => i.SceneObject).First(o => o.GetComponent<MonoQuestPopularItem>()!.type == type);

    [Fact]
    public void The_hubs_popular_button_opens_the_popup_with_the_album_card_and_the_quest_rows()
    {
        BootToHub();
        WaitFor(() => Button.ActiveInHierarchy, "the popular button");
        var button = Button.GetComponent<BtnMenuPopular>()!;
        Assert.Equal(8, button.songPackItem!.id);
        Assert.True(button.objGGMY!.ActiveSelf && !button.objFaded!.ActiveSelf, "album 8's art");
        Assert.Equal("3 days left", TextOf(Button, "GGMY/Time"));
        Assert.True(button.lblHot!.ActiveSelf && !button.notifi!.ActiveSelf, "the hot label, no badge");

        var popup = OpenByButton();
        Assert.Contains(EventsNamed("popular_popup_open"), e => e == "popular_popup_open");
        var layout = Layout(popup);
        Assert.Equal("Layout8", layout.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal("Dawn and Dusk", TextOf(layout, "Header/Album"));
        Assert.Equal("Morning Mood", TextOf(layout, "Card/Song"));
        Assert.Equal("Original by Grieg", TextOf(layout, "Card/Artist"));
        Assert.Equal("0/8", TextOf(layout, "Card/Pieces/Value"));
        Assert.Equal("0/8", TextOf(layout, "Counter/Value"));
        Assert.Equal("3 days left", TextOf(layout, "Card/TimeLeft"));
        // too few pieces: the store's price, not the unlock
        Assert.True(layout.Find("Card/Locked/Store")!.ActiveInHierarchy && !layout.Find("Card/Locked/Unlock")!.ActiveInHierarchy);
        Assert.Equal("$1.99 USD", TextOf(layout, "Card/Locked/Store/Label"));
        Assert.Equal(new[]
        {
            "itemQuest: Win 1 online battles | x 1 | 0/1 | Go",
            "itemQuest: Open 1 chests with keys | x 1 | 0/1 | Go",
            "itemQuest: Earn 3 crowns | x 1 | 0/3 | Go",
            "itemIapPiece: Get 35 pieces | x 35 |  | $1.99 USD",
        }, Rows(popup));
        Assert.Empty(Errors);
    }

    /// <summary>Pictures drawn in a window (under xvfb-run): the hub with its popular button, the popup with the
    /// card in its open phase, a claim's flight, and the card in its coming phase after the unlock.</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshots_of_the_popup_and_of_the_card_in_both_phases()
    {
        BootToHub();
        var folder = Path.Combine(Path.GetTempPath(), "popular-shots-popup");
        using var window = new WindowHost("popular", 540, 960, audio: false);
        void Frames(int n) { for (int i = 0; i < n; i++) window.Frame(null, 1f / 60f); }
        Data.SetProgressQuestPopularData(new ProgressQuestPopular(TypeQuestPopular.GACHA_KEY, 0, 1));
        Frames(30);
        WindowShots.Save(window, folder, "hub-button");
        var popup = OpenByButton();
        Frames(30);
        WindowShots.Save(window, folder, "popup-open-phase");
        Tap(RowOf(popup, TypeQuestPopular.GACHA_KEY).Find("Button")!);
        Frames(12);
        WindowShots.Save(window, folder, "popup-piece-flight");
        Frames(60);
        WindowShots.Save(window, folder, "popup-claimed");
        // the pieces suffice: the unlock popup comes up by itself, and unlocks the album
        Data.AddPiecePopular(10);
        WaitFor(() => SSSceneManager.FindOpenPopup(nameof(Scenes.UnlockPopularPopup))?.Controller is UnlockPopularPopup { IsStarted: true, Content: not null }
            && !SSSceneManager.M_IsBusy, "the unlock popup");
        var unlock = (UnlockPopularPopup)SSSceneManager.FindOpenPopup(nameof(Scenes.UnlockPopularPopup))!.Controller!;
        Frames(30);
        Tap(unlock.Content!.SceneObject.Find("Locked/Unlock")!);
        Tap(unlock.Content.SceneObject.Find("Close")!);
        WaitFor(() => !IsOpen(Scenes.UnlockPopularPopup) && !SSSceneManager.M_IsBusy, "the unlock popup to close");
        popup = OpenByButton();
        Frames(30);
        WindowShots.Save(window, folder, "popup-coming-phase");
    }
}
