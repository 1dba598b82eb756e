using Brivelo.Keymoors;

namespace Game.Tests.Startup;

/// <summary>Stands between the game and its global-service links and counts the songs made the song to play (each
/// clears the play counters once); everything else goes on to the links it wraps.</summary>
public sealed class SongsSet : IGlobalServiceLinks
{
    public IGlobalServiceLinks Inner = NoGlobalServiceLinks.Shared;
    public int Count;
    public void ClearPlayCounters() { Count++; Inner.ClearPlayCounters(); }
    public void ResetDailyQuestSession() => Inner.ResetDailyQuestSession();
    public void SyncFriendRanking() => Inner.SyncFriendRanking();
    public void SegmentUserType() => Inner.SegmentUserType();
    public int CurrentThemeNoteTemplateCount() => Inner.CurrentThemeNoteTemplateCount();
    public bool ShowConflictPopup(ConflictDataHandle handle) => Inner.ShowConflictPopup(handle);
}
