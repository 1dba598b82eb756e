using System.Globalization;
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;

namespace Game.Challenge;

/// <summary>A weekly challenge reward (<c>WeeklyReward</c>): the badge of its board and its diamonds. Collect pays
/// it, once; the close only closes, and the reward shows again with the next challenge list.</summary>
public sealed class WeeklyReward : SSController
{
    public const string TemplatePath = "templates/challenge/weekly_reward";

    public SceneObject? skilledSprite, beginnerSprite;
    public Text? lblRubyReward;
    public int rubyReward = 50;

    DataWeeklyReward? _reward;

    public override void OnSet(object? data)
    {
        if (data is not DataWeeklyReward reward) return;
        _reward = reward;
        skilledSprite?.SetActive(reward.type == WeeklyRewardType.skilled);
        beginnerSprite?.SetActive(reward.type == WeeklyRewardType.beginner);
        rubyReward = reward.rubyReward;
        if (lblRubyReward != null) lblRubyReward.Value = "+" + rubyReward.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickCollect()
    {
        if (_reward != null) ChallengeListView.Instance.Collect(_reward);
        SceneManager.CloseScene();
    }

    public void ClosePopUp() => SceneManager.CloseScene();

    protected override void OnDestroy()
    {
        if (_reward != null && Engine.Services.Find<ChallengeListView>() is { } model) model.RewardClosed(_reward);
    }
}
