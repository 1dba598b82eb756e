using System.Collections.Generic;
using System.Linq;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Game.Challenge;

/// <summary>What the challenge list asks of the hub it slides over.</summary>
public interface IChallengeHub
{
    /// <summary>A hub is shown.</summary>
    bool Exists { get; }

    /// <summary>Slides the challenge list away.</summary>
    void ChallengeBack();

    /// <summary>Swaps the challenge list for the online-mode menu.</summary>
    void OpenOnlineMenu();
}

/// <summary>The challenge list, a sub-screen of the hub: the three challenge cards, the online entry (shown while
/// the remote switch <c>onlineChallenge</c> is on), the video for diamonds and the way back to the hub. It hands its
/// cards to the run's challenge model as it shows.</summary>
public sealed class ChallengeListSceneController : Component
{
    public const string TemplatePath = "templates/challenge/challenge_list";

    public List<ChallengeItemView_UI> listItemData = new();
    public SceneObject? ojbOnline;
    public bool isPopup;

    static IChallengeHub Hub => Engine.Services.Get<IChallengeHub>();

    protected override void Awake() => ChallengeListView.Instance.OnListCreated();

    protected override void OnEnable()
    {
        CheckOnlineOn();
        ChallengeListView.Instance.OnListActive(listItemData.Where(c => c != null).Cast<IChallengeCard>().ToList());
    }

    protected override void Start() => ChallengeListView.Instance.CheckReward();

    public void BackToMergeScene() => Hub.ChallengeBack();

    public void OnlineTap()
    {
        var hub = Hub;
        if (hub.Exists)
        {
            hub.OpenOnlineMenu();
            GameAnalytics.Hub.LogNormalAnalytic("MP_Click", "from", "Challenge");
        }
        GameAnalytics.Hub.LogNormalAnalytic("MP Player Battle", "From", "Battle_From_Challenge");
    }

    public void CheckOnlineOn() => ojbOnline?.SetActive(ConfigManager.Instance.GameConfigsFrb.onlineChallenge);

    public void ShowDiamondVideo() => ChallengeListView.ShowDiamondVideo();
}
