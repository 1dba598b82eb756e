using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Navigation;

namespace Game.PlayerData;

// What the global service calls in other subsystems. The composition root registers each; a subsystem not built
// yet is a placeholder that says so once in the log.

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

    /// <summary>Ends the login at the network.</summary>
    void FBLogout() { }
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

/// <summary>What the global service asks the screens: which copy of the profile to keep.</summary>
public interface IConflictChoice
{
    /// <summary>Asks the player which copy of the profile to keep; false when it cannot be asked now (the conflict
    /// then stays open and nothing is uploaded).</summary>
    bool ShowConflictPopup(ConflictDataHandle handle);
}

/// <summary>Opens the cloud-save conflict popup when one is registered; during a play it waits for the next
/// screen, so that no choice covers a running play.</summary>
public sealed class ConflictPopupChoice : IConflictChoice
{
    ConflictDataHandle? _waiting;

    public bool ShowConflictPopup(ConflictDataHandle handle)
    {
        if (!SSSceneManager.CanLoad(nameof(ProjectConstants.Scenes.ConflictDataPopUp))) return false;
        if (SceneManager.CurrentScene == ProjectConstants.Scenes.GamePlay)
        {
            if (_waiting == null) SceneManager.ScreenOpened += OpenAfterPlay;
            _waiting = handle;
            return true;
        }
        SceneManager.OpenPopup(ProjectConstants.Scenes.ConflictDataPopUp, handle);
        return true;
    }

    void OpenAfterPlay(ProjectConstants.Scenes screen)
    {
        if (screen == ProjectConstants.Scenes.GamePlay || _waiting is not { } handle) return;
        _waiting = null;
        SceneManager.ScreenOpened -= OpenAfterPlay;
        SceneManager.OpenPopup(ProjectConstants.Scenes.ConflictDataPopUp, handle);
    }
}

/// <summary>The daily quests' session, started anew with each play.</summary>
public interface IDailyQuestSession
{
    void ResetDailyQuestSession();
}

/// <summary>The friend rankings, synced from the server after a social login.</summary>
public interface IFriendRankingSync
{
    /// <summary>Syncs; <paramref name="done"/> (when given) hears whether the sync was stored.</summary>
    void SyncFriendRanking(Action<bool>? done = null);

    /// <summary>A sync has been stored in this run.</summary>
    bool IsSyncFinish => false;
}

/// <summary>The analytics user segments.</summary>
public interface IUserSegments
{
    /// <summary>Segments the user type after a social login.</summary>
    void SegmentUserType();

    /// <summary>Segments the player as the game is entered.</summary>
    void InitFirebaseSegment();

    /// <summary>Closes the time segment of a play.</summary>
    void AddFirebaseSegmentTimeEnd();
}

/// <summary>The tile sets of the current theme.</summary>
public interface IThemeNoteTemplates
{
    /// <summary>Note templates of the current theme; -1 when no theme is current.</summary>
    int CurrentThemeNoteTemplateCount();
}

/// <summary>The run's cross-promotion manager, as start-up hands it its list.</summary>
public interface ICrossPromotionsManager
{
    void Init(List<string> crossPromotionStore);
}

/// <summary>The services of these links whose subsystems are not built: each says so once.</summary>
public sealed class NoGlobalServiceLinks(string name) : IActionLog, IDailyQuestSession, IUserSegments, IThemeNoteTemplates
{
    public string Name => name;
    bool IActionLog.HasUpdateData() { NotBuilt.Say(name); return false; }
    string IActionLog.LogAllActionForBri() { NotBuilt.Say(name); return ""; }
    void IActionLog.Save() => NotBuilt.Say(name);
    void IActionLog.ResetLogModel() => NotBuilt.Say(name);
    void IActionLog.logRubyReceive(int amount, string source) => NotBuilt.Say(name);
    public void ResetDailyQuestSession() => NotBuilt.Say(name);
    public void SegmentUserType() => NotBuilt.Say(name);
    public void InitFirebaseSegment() => NotBuilt.Say(name);
    public void AddFirebaseSegmentTimeEnd() => NotBuilt.Say(name);
    public int CurrentThemeNoteTemplateCount() { NotBuilt.Say(name); return -1; }
}

/// <summary>Payload of the cloud-save conflict popup: the cloud copy, and where the choice goes (true: the
/// cloud copy, false: the local one).</summary>
public sealed class ConflictDataHandle
{
    public PlayerDataModel? data;
    public Action<bool>? callbackResult;
}
