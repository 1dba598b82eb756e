using System.Globalization;
using Brivelo.Keymoors;
using Game.Levels;
using Game.Quests;
using Game.Tests.Framework;
using Game.Tests.Levels;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Quests;

/// <summary>The daily quests in the shipped game on a scripted Saturday (the shipped chain: 50 perfect hits, a
/// play with headphones, three stars): what plays report, the hub's strip, the quests popup and its claims.</summary>
[Trait("Uses", "servers")]
public sealed class DailyQuestScreensTests : ProgressionTestBase
{
    static DailyQuestService Quests => DailyQuestService.Instance;
    static DailyQuestModel Day => Quests.GetDailyQuest();
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static SceneObject Strip => Page.SceneObject.Find("Content/Progress/Quests/Strip")!;
    static levelBarUGUI LevelBar => Page.SceneObject.Find("Content/Progress/LevelBar")!.GetComponent<levelBarUGUI>()!;
    static AchivementController? Popup => Open<AchivementController>(Scenes.DailyAchivement);

    /// <summary>The day's first quest done in the run before (its 50 perfect hits), and the day written.</summary>
    static void FirstQuestDone()
    {
        Quests.ReportDailyQuest([new(DAILYQUEST_PARAM.HIT_PERFECT, 50)], true);
        Quests.ForceSave();
    }

    /// <summary>The result screen's HOME: the hub, its entry's popups closed.</summary>
    void Home(SceneObject result)
    {
        SceneManager.CloseAllPopup();
        WaitFor(() => result.Find("Home")!.GetComponent<Button>()!.IsInteractable(), "HOME to take presses");
        Tap(result.Find("Home")!);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitFor(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true } && !SSSceneManager.M_IsBusy, "the hub's entry");
        CloseEntries();
    }

    [Fact]
    public void The_shipped_game_keeps_its_day_of_quests_hears_the_result_screen_and_starts_a_session_with_each_play()
    {
        ReturningPlayer("wiring");
        Assert.Equal("SATURDAY", Day.day_of_week);
        Assert.Equal(new[] { 19, 20, 21 }, Day.quest_data.Select(q => q.id));
        // start-up's quest step read the day, and wrote it
        Assert.True(FileUtilities.IsFileExist(DailyQuestService.FileName));
        // the result screen's reports reach today's record
        Quests.ResetSession();
        Engine.Services.Get<IResultQuests>().ReportDailyQuest([new(DAILYQUEST_PARAM.HIT_PERFECT, 7)], false);
        Assert.Equal(7, Day.quest_data[0].value);
        Assert.False(Engine.Services.Get<IDailyQuestSession>() is NoGlobalServiceLinks);
        Assert.False(Engine.Services.Get<StartupSteps>().All[StartupStep.DailyQuests] is NoStartupService);
        Assert.DoesNotContain(NotBuiltYet.All, e => e.Folder == "quests");
    }

    /// <summary>A play reports its perfect hits to the day's first quest; back at the hub the strip shows them.</summary>
    [Fact]
    public void A_play_reports_to_the_current_quest_and_the_hubs_strip_shows_its_progress()
    {
        ReturningPlayer("report");
        CloseEntries();
        Assert.Equal((Localization.Get("900"), "0/50"), (TextOf(Strip, "Title"), TextOf(Strip, "Bar/Progress")));
        var result = PlayFirstSong(hits: 9);
        int perfect = Counter.pefect;
        Assert.True(perfect is > 0 and < 50, "perfect hits " + perfect);
        Assert.Equal(perfect, Day.quest_data[0].value);
        Assert.Equal(DailyQuestStatus.Running, Day.quest_data[0].status);
        Home(result);
        WaitFor(() => TextOf(Strip, "Bar/Progress") == Num(perfect) + "/50", "the strip to show the play's hits");
        Assert.Equal((float)perfect / 50, Strip.Find("Bar/Fill")!.GetComponent<Image>()!.FillAmount, 3);
        Assert.False(Strip.Find("Badge")!.ActiveSelf);
    }

    /// <summary>With the first quest done, the result screen's headset report completes the second; the play's
    /// stars count for nothing more that play, and the next play's count for the third.</summary>
    [Fact]
    public void A_play_whose_headset_report_completes_a_quest_leaves_the_next_to_the_next_play()
    {
        ReturningPlayer("one-a-play", FirstQuestDone);
        CloseEntries();
        Assert.Equal(DailyQuestStatus.Finished, Day.quest_data[0].status);
        var result = PlayFirstSong(hits: 6);
        Assert.Equal((DailyQuestStatus.Finished, DailyQuestStatus.Running, 0), (Day.quest_data[1].status, Day.quest_data[2].status, Day.quest_data[2].value));
        Home(result);
        PlayFirstSong(hits: 6);
        Assert.Equal(Counter.star, Day.quest_data[2].value);
    }

    /// <summary>The strip's press opens the quests popup; each finished quest's claim pays its diamonds and
    /// experience, the level bar moves, and a claim that reaches a level opens the level-up popup, which alone pays
    /// the level's reward. A claimed quest pays nothing again.</summary>
    [Fact]
    public void The_strip_opens_the_popup_whose_claims_pay_diamonds_and_experience_and_move_the_level_bar()
    {
        ReturningPlayer("claims", () =>
        {
            FirstQuestDone();
            Profile.GetPlayerData().ExpNextLevel = 30;
        });
        CloseEntries();
        // the strip's current quest counts the headset: half a second later it is done, and two wait to be claimed
        RealSeconds += 1;
        WaitFor(() => TextOf(Strip, "Title") == Localization.Get("902") && Strip.Find("Badge")!.ActiveSelf, "the headset quest done on the strip");
        Assert.Equal(("2", "0/3"), (TextOf(Strip, "Badge/Count"), TextOf(Strip, "Bar/Progress")));
        Assert.Equal(0.7f, LevelBar.Progress, 3);

        Tap(Strip);
        WaitFor(() => Popup is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the quests popup");
        Settled();
        var rows = Popup!.items!;
        Assert.Equal(new[] { "50/50", "1/1", "0/3" }, rows.Select(r => r.lbProgress!.Value));
        Assert.Equal(new[] { true, true, false }, rows.Select(r => r.finishState!.ActiveSelf));
        int diamonds = Profile.GetRuby(), coins = Profile.GetCoin();
        var level2 = ConfigManager.Instance.configUserLevel!.GetConfigUserByLevel(2)!;

        Tap(rows[0].finishState!);
        WaitFor(() => Popup!.items![0].claimedState!.ActiveSelf, "the first claim");
        Assert.Equal(diamonds + 2, Profile.GetRuby());
        Assert.Equal((1, 10), (Profile.GetPlayerData().Level, Profile.GetPlayerData().ExpNextLevel));
        Assert.Equal(0.9f, LevelBar.Progress, 3);
        Assert.Contains("Quest_Claimed Quest_Claimed=1", EventsNamed("Quest_Claimed"));

        Tap(Popup!.items![1].finishState!);
        WaitFor(() => Open<PopUpLevelUpScene>(Scenes.LevelUpPopUp) is { onsetFinish: true }, "the level-up popup of the second claim");
        // the claim pays its own diamonds only: the level's reward waits for the level-up popup
        Assert.Equal(diamonds + 4, Profile.GetRuby());
        Assert.Equal(2, Profile.GetPlayerData().Level);
        Settled();
        Tap(Open<PopUpLevelUpScene>(Scenes.LevelUpPopUp)!.SceneObject.Find("Panel/Collect")!);
        WaitFor(() => Open<PopUpLevelUpScene>(Scenes.LevelUpPopUp) == null, "the level-up popup to close");
        Assert.Equal((diamonds + 4 + level2.rewardRuby, coins + level2.rewardCoin), (Profile.GetRuby(), Profile.GetCoin()));
        Assert.Equal("2", LevelBar.lblLevel!.Value);

        // a second claim of a claimed quest pays nothing
        Popup!.items![1].ClaimQuest();
        Host.Step(5);
        Assert.Equal((diamonds + 4 + level2.rewardRuby, 2), (Profile.GetRuby(), Profile.GetPlayerData().Level));
        Assert.Equal(2, EventsNamed("Quest_Claimed").Count);
        Tap(Popup!.SceneObject.Find("Panel/Close")!);
        WaitFor(() => Popup == null, "the popup to close");
        WaitFor(() => !Strip.Find("Badge")!.ActiveSelf, "the strip's badge to go");
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_every_quest_claimed_the_strip_is_gone_from_the_next_hub()
    {
        ReturningPlayer("all-claimed", () =>
        {
            foreach (var q in Quests.GetDailyQuest().quest_data) q.status = DailyQuestStatus.Claimed;
            Quests.ForceSave();
        });
        CloseEntries();
        Assert.False(Strip.ActiveSelf);
    }

    [DisplayFact]
    public void A_picture_of_the_quests_popup()
    {
        ReturningPlayer("quest-picture", FirstQuestDone);
        CloseEntries();
        using var window = new WindowHost("quests", 540, 960, audio: false);
        Tap(Strip);
        WaitFor(() => Popup is { IsStarted: true } && !SSSceneManager.M_IsBusy, "the quests popup");
        Settled();
        Host.Step(3);
        WindowShots.Save(window, Path.Combine(Path.GetTempPath(), "quests-shots"), "daily-quests");
    }
}
