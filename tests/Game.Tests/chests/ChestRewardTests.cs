/*
 * Builds a reward dialog on a bare UI object, shows it a hand-made gacha row and confirms it, then
 * compares the diamonds, lives, level and songs of the profile with what the row promised. Showing
 * a row only prepares the text and the pending reward; confirming grants it, so the order is
 * always show, then confirm. The weighted draw and the countdown text are checked without a
 * dialog, through static methods of the service and the screen's controller.
 */
using Brivelo.Keymoors;
using Game.Tests.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Chests;

/// <summary>What the reward dialog grants on confirm, the draw at the very top of the weights, and the countdown
/// text.</summary>
public sealed class ChestRewardTests : ProfileTestBase
{
    /// <summary>
    /// Column order of the tab-separated gacha table. A row needs eleven cells, so the rows of the
    /// draw test end in a tab that stands for an empty eventname.
    /// </summary>
    const string Header = "id\ttier\trate\tname\ttype\tdescription\ttimevalue\tparam\tparamvalue\timageid\teventname";

    static ConfigGachaModel Row(string type, string param, int value, float days = 0) => new()
    {
        id = 1, tier = 1, rate = 1, name = "r", type = type, description = "920", timevalue = days, param = param, paramvalue = value, imageid = "life",
    };

    /// <summary>
    /// The service is initialised before the component is added, and only the description label is
    /// wired. The dialog therefore has to work here with its other widgets unset.
    /// </summary>
    DialogRewardItemController Dialog()
    {
        Service.Init();
        var o = SceneObject.CreateUI("Dialog");
        var dialog = o.AddComponent<DialogRewardItemController>();
        dialog.lbDescription = SceneObject.CreateUI("Description", o.Transform).AddComponent<Text>();
        return dialog;
    }

    /// <summary>
    /// MULTI adds the balance times the value on top of the balance: 4 lives with value 2 become 4
    /// + 8 = 12. For the capped row, 1073741823 times 4 is beyond an int, so the result must stop
    /// at the maximum and not wrap. A comma in the type grants the same value to both kinds.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, int> Grants => new()
    {
        // type, param, value, ruby before, lives before, ruby after, lives after
        { "DIAMONDS", "ADD", 25, 10, 3, 35, 3 },
        { "DIAMONDS", "MULTI", 1, 40, 3, 80, 3 },                       // MULTI 1 doubles the balance
        { "DIAMONDS", "MULTI", 3, int.MaxValue / 2, 3, int.MaxValue, 3 }, // stops at the largest balance
        { "DIAMONDS", "NONE", 25, 10, 3, 10, 3 },
        { "LIFE", "ADD", 2, 10, 3, 10, 5 },
        { "LIFE", "MULTI", 2, 10, 0, 10, 0 },                            // no lives: nothing to multiply
        { "LIFE", "MULTI", 2, 10, 4, 10, 12 },
        { "DIAMONDS,LIFE", "ADD", 5, 10, 3, 15, 8 },
        { "VIP", "NONE", 0, 10, 3, 10, 3 },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void Confirming_grants_the_reward_once(string type, string param, int value, int ruby, int lives, int rubyAfter, int livesAfter)
    {
        var dialog = Dialog();
        Profile.ruby = ruby;
        Profile.Life = lives;
        dialog.ShowGachaItemReward(Row(type, param, value));
        Assert.Equal(ruby, Service.GetRuby()); // shown, not granted
        dialog.AddRewardItemToDataUser();
        // The second confirm must change nothing: ADD 25 on 10 diamonds stays at 35 and doesn't
        // reach 60.
        dialog.AddRewardItemToDataUser();
        Assert.Equal((rubyAfter, livesAfter), (Service.GetRuby(), Service.GetLife()));
    }

    [Fact]
    public void An_experience_reward_that_reaches_a_level_adds_its_diamonds_and_opens_the_level_up_popup()
    {
        // 150 experience lies between the totals of level 2 (100) and level 3 (300), so just level
        // 2 is reached and its 7 diamonds are paid, not the 9 of level 3.
        ConfigManager.Instance.configUserLevel = Table<ConfigUserLevel, ConfigUserLevelItem>(
            "level\texpTotal\texpNextToLevelUp\trewardCoin\trewardRuby\trewardSong\tmaxTurn",
            "1\t0\t100\t0\t0\t\t15", "2\t100\t200\t0\t7\t\t15", "3\t300\t300\t0\t9\t\t15");
        SceneManager.Init();
        PlaceholderScreen.RegisterWhereMissing((Scenes.LevelUpPopUp, "Level up"));
        var dialog = Dialog();
        dialog.ShowGachaItemReward(Row("EXP", "ADD", 150));
        dialog.AddRewardItemToDataUser();
        Assert.Equal(2, Profile.Level);
        Assert.Equal(7, Service.GetRuby());
        // The popup opens over several frames, so the host is stepped until it is there. The
        // placeholder screen keeps the payload it was opened with, which must be the list of
        // reached levels.
        Host.StepUntil(() => SSSceneManager.FindOpenPopup(nameof(Scenes.LevelUpPopUp)) != null, 10, "the level-up popup");
        var popup = (PlaceholderScreen)SSSceneManager.FindOpenPopup(nameof(Scenes.LevelUpPopUp))!.Controller!;
        Assert.Equal(new List<int> { 2 }, popup.Payload);
    }

    // What the reward dialog says for a row (type, param, amount, its text's key): an amount is in the text.
    [Theory]
    [InlineData("LIFE", "ADD", 3, "929", "Lives +3")]
    [InlineData("LIFE", "ADD", 1, "929", "Lives +1")]
    [InlineData("DIAMONDS", "ADD", 25, "928", "Diamonds +25")]
    [InlineData("REMOVE_ADS", "NONE", 0, "923", "No ads for a while")]
    [InlineData("EXP", "MULTI", 2, "922", "Double experience for a while")]
    public void The_reward_dialog_says_how_much_was_won(string type, string param, int value, string key, string expected)
    {
        var dialog = Dialog();
        var row = Row(type, param, value);
        // The key must be set before the row is shown, because showing is what fills the label.
        row.description = key;
        dialog.ShowGachaItemReward(row);
        Assert.Equal(expected, dialog.lbDescription!.Value);
    }

    [Fact]
    public void A_song_reward_with_no_premium_song_left_grants_nothing_and_still_shows()
    {
        var dialog = Dialog();
        int owned = Profile.song_buy.Count;
        var row = Row("SONG", "NONE", 0);
        // The text is expected to carry the row's name, "r", in place of an amount, even though no
        // song is added.
        row.description = "926";
        dialog.ShowGachaItemReward(row);
        dialog.AddRewardItemToDataUser();
        Assert.Equal(owned, Profile.song_buy.Count);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("926")!, "r"), dialog.lbDescription!.Value);
    }

    /// <summary>A generator whose float draw lands on its upper end.</summary>
    sealed class TopOfRange : Random
    {
        /// <summary>
        /// Random promises values below 1, but a double just under 1 can round up to 1 when it
        /// becomes a float. Both overrides are needed so that the draw ends at the top whichever
        /// method it goes through.
        /// </summary>
        public override double NextDouble() => 1.0;
        protected override double Sample() => 1.0;
    }

    [Fact]
    public void A_draw_on_the_total_takes_the_last_row_with_a_positive_rate()
    {
        // The rates 3, 2 and 0 add up to 5, and the draw lands on 5 itself. Row 2 ends there and
        // must win; row 3 has no weight, so it must not be taken merely for being last.
        var t = Table<ConfigGacha, ConfigGachaModel>(Header,
            "1\t1\t3\ta\tLIFE\t921\t0\tADD\t1\tlife\t", "2\t1\t2\tb\tLIFE\t921\t0\tADD\t1\tlife\t", "3\t1\t0\tc\tLIFE\t921\t0\tADD\t1\tlife\t");
        Assert.Equal(2, GachaService.PickWeighted(t.records, new TopOfRange())!.id);
    }

    [Theory]
    [InlineData(5, 3, 9, "5h 3m 9s")]
    [InlineData(0, 0, 1, "0h 0m 1s")]
    [InlineData(23, 59, 59, "23h 59m 59s")]
    [InlineData(24, 0, 5, "0h 0m 5s")] // the hours of the day
    public void The_countdown_has_no_leading_zeros(int h, int m, int s, string text) =>
        Assert.Equal(text, GachaController.CountDownNumbers(new TimeSpan(h, m, s)));

    [Fact]
    public void The_countdown_s_units_are_the_player_s_language()
    {
        Localization.language = "Japanese";
        Assert.Equal("5時間3分9秒", GachaController.CountDownNumbers(new TimeSpan(5, 3, 9)));
    }
}
