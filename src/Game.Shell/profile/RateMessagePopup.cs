using System.Collections.Generic;
using Brivelo;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Navigation;
using Game.Songs;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Profile;

/// <summary>The ask to rate the game in the store. In the rating-flow test it first asks for one to five stars, and
/// a low rating goes to the feedback form instead of the store.</summary>
public sealed class RateMessagePopup : SSController
{
    public const string TemplatePath = "templates/profile/rate_popup";
    public const string ClickEvent = "RateBtnClick";
    public const string Later = "LATER", Closed = "CLOSED";
    public const int DefaultMinStar = 4;

    /// <summary>State 0: the plain ask; state 1: the stars.</summary>
    public StateSwitcher? ContentVS;
    public List<StateSwitcher> starVS = new();
    public Button? RateBtn;
    public StateSwitcher? RateBtnVS;
    public RateButton? RateButton;
    public int currentStar;

    /// <summary>Where a rating goes.</summary>
    public enum Outcome { Store, Feedback }

    /// <summary>The rating decision: without the stars (no option in the test) the store; with them, at most
    /// <paramref name="minStar"/> stars go to the feedback form, more to the store.</summary>
    public static Outcome Decide(int option, int stars, int minStar) =>
        option != -1 && stars <= minStar ? Outcome.Feedback : Outcome.Store;

    static int Option => AbTestServices.GetOptionAb(ABName.AB_RATING_FLOW);

    public static int GetMinStar() => ConfigManager.Instance.GameConfigsFrb.configDataABTest?.ratingFlow?.minStar ?? DefaultMinStar;

    bool _answered;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        _answered = false;
        if (Option == -1) ContentVS?.SetState(0);
        else
        {
            ContentVS?.SetState(1);
            UpdateStar(0);
        }
    }

    /// <summary>A star button: the count of stars chosen.</summary>
    public void OnRate(int stars) => UpdateStar(stars);

    public void UpdateStar(int stars)
    {
        currentStar = stars;
        for (int i = 0; i < starVS.Count; i++) starVS[i]?.SetState(i < currentStar ? 1 : 0);
        if (RateBtn != null) RateBtn.Interactable = currentStar > 0;
        RateBtnVS?.SetState(currentStar <= 0 ? 1 : 0);
    }

    public void OnRateNowClick()
    {
        if (!Answer()) return;
        AnalyticsHelper.Instance?.LogButtonClick(ClickEvent, "RateNow");
        StoreRating(Closed);
        SSSceneManager.Close(this);
        if (Decide(Option, currentStar, GetMinStar()) == Outcome.Feedback) ShowFeedbackPopup();
        else RateButton?.OpenExternalRatingUI();
    }

    public static void ShowFeedbackPopup() => SceneManager.OpenPopup(Scenes.FeedbackPopup, FeedbackDataModel.Feedback());

    public void OnLaterClick()
    {
        if (!Answer()) return;
        AnalyticsHelper.Instance?.LogButtonClick(ClickEvent, "Later");
        if (Prefs.GetString(SongListEntryRules.RATING, "") != Closed)
        {
            Prefs.SetInt(SongListEntryRules.NUMSONGSLATER, SongListEntryRules.PlayedSongs() + 2);
            StoreRating(Later);
        }
        SSSceneManager.Close(this);
    }

    public void OnCloseClick()
    {
        if (!Answer()) return;
        StoreRating(Closed);
        SSSceneManager.Close(this);
    }

    static void StoreRating(string value)
    {
        Prefs.SetString(SongListEntryRules.RATING, value);
        Prefs.Save();
    }

    // one answer an opening: a second tap while the popup closes is dropped
    bool Answer()
    {
        if (_answered) return false;
        _answered = true;
        return true;
    }
}
