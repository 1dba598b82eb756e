using Brivelo.Keymoors;

namespace Game.PlayerData;

// What the global service calls in other subsystems. Each default answers "none" and, for a service that is
// not built, says so once in the log; the composition root puts the built ones in.

/// <summary>The social network's client, as the global service uses it.</summary>
public interface ISocialNetwork
{
    /// <summary>The client reports a logged-in player.</summary>
    bool IsLogin() => false;

    /// <summary>Starts the login; <paramref name="answer"/> gets the result code (1 = logged in), on any thread.</summary>
    void FBLogin(Action<int> answer) => answer(0);

    /// <summary>Asks for the logged-in player's profile fields ("id", "name", "first_name", "middle_name",
    /// "last_name", "location", "email"); null when there is none. Any thread.</summary>
    void InitInformationFacebook(Action<IReadOnlyDictionary<string, string>?> answer) => answer(null);

    /// <summary>The session of the login, which the backend checks before it accepts the social id; null
    /// when logged out.</summary>
    string? AccessToken => null;
}

/// <summary>The economy action counters, as the global service syncs them.</summary>
public interface IActionLog
{
    /// <summary>Counters changed since the last upload.</summary>
    bool HasUpdateData() => false;
    /// <summary>Gathers the counters and gives them as the text sent as "log_action_2_raw".</summary>
    string LogAllActionForBri() => "";
    /// <summary>Writes the counters to their file.</summary>
    void Save() { }
    /// <summary>Starts the counters over (after an upload and after a login reply).</summary>
    void ResetLogModel() { }
    /// <summary>Counts diamonds received, with their source.</summary>
    void logRubyReceive(int amount, string source) { }
}

/// <summary>Other subsystems' services that the global service reaches.</summary>
public interface IGlobalServiceLinks
{
    /// <summary>Clears the per-play counters.</summary>
    void ClearPlayCounters() => Counter.Clear();
    /// <summary>Starts a new daily-quest session.</summary>
    void ResetDailyQuestSession() { }
    /// <summary>Syncs the friend rankings from the server after a social login.</summary>
    void SyncFriendRanking() { }
    /// <summary>Segments the user type for analytics after a social login.</summary>
    void SegmentUserType() { }
    /// <summary>Note templates of the current theme; -1 when no theme is current.</summary>
    int CurrentThemeNoteTemplateCount() => -1;

    /// <summary>Asks the player which copy of the profile to keep; false when it cannot be asked now (the
    /// conflict then stays open and nothing is uploaded). The default opens the conflict popup when there is one.</summary>
    bool ShowConflictPopup(ConflictDataHandle handle)
    {
        if (!SSSceneManager.CanLoad(nameof(ProjectConstants.Scenes.ConflictDataPopUp))) return false;
        SceneManager.OpenPopup(ProjectConstants.Scenes.ConflictDataPopUp, handle);
        return true;
    }
}

/// <summary>The run's cross-promotion manager, as start-up hands it its list.</summary>
public interface ICrossPromotionsManager
{
    void Init(List<string> crossPromotionStore);
}

/// <summary>The defaults: the services that are not built say so once.</summary>
public sealed class NoGlobalServiceLinks : ISocialNetwork, IActionLog, IGlobalServiceLinks
{
    public static readonly NoGlobalServiceLinks Shared = new();

    bool ISocialNetwork.IsLogin() { NotBuilt.Say("social network"); return false; }
    void ISocialNetwork.FBLogin(Action<int> answer) { NotBuilt.Say("social network"); answer(0); }
    void ISocialNetwork.InitInformationFacebook(Action<IReadOnlyDictionary<string, string>?> answer) { NotBuilt.Say("social network"); answer(null); }
    bool IActionLog.HasUpdateData() { NotBuilt.Say("action counters"); return false; }
    string IActionLog.LogAllActionForBri() { NotBuilt.Say("action counters"); return ""; }
    void IActionLog.Save() => NotBuilt.Say("action counters");
    void IActionLog.ResetLogModel() => NotBuilt.Say("action counters");
    void IActionLog.logRubyReceive(int amount, string source) => NotBuilt.Say("action counters");
    void IGlobalServiceLinks.ResetDailyQuestSession() => NotBuilt.Say("daily quests");
    void IGlobalServiceLinks.SyncFriendRanking() => NotBuilt.Say("friend rankings");
    void IGlobalServiceLinks.SegmentUserType() => NotBuilt.Say("analytics segments");
    int IGlobalServiceLinks.CurrentThemeNoteTemplateCount() { NotBuilt.Say("theme note templates"); return -1; }
}

/// <summary>Payload of the cloud-save conflict popup: the cloud copy, and where the choice goes (true: the
/// cloud copy, false: the local one).</summary>
public sealed class ConflictDataHandle
{
    public PlayerDataModel? data;
    public Action<bool>? callbackResult;
}
