using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.Quests;
using Game.Rankings;
using Game.Sharing;
using Tessera;

namespace Brivelo.Keymoors
{
    // What the result screen asks of other subsystems. The composition root registers each; a subsystem not built
    // yet is a placeholder that says so once in the log.

    /// <summary>Daily quests and the saga promotion's song count.</summary>
    public interface IResultQuests
    {
        /// <summary>Adds each report to the current daily quest's progress when it matches.</summary>
        void ReportDailyQuest(List<ReportQuestModel> questReport, bool newSession) { }

        /// <summary>Counts one more song for the saga promotion ("EVENT_SAGA_COUNT_SONG" + 1).</summary>
        void CountSong() { }
    }

    /// <summary>The saga promotion's count of the songs played.</summary>
    public interface ISagaSongCount
    {
        /// <summary>Counts one more song ("EVENT_SAGA_COUNT_SONG" + 1).</summary>
        void CountSong();
    }

    /// <summary>The saga event, for the result screen's saga button.</summary>
    public interface IResultSaga
    {
        /// <summary>The saga is on for the player now.</summary>
        bool IsEnableEvent() => false;
    }

    /// <summary>The friend rankings of the songs.</summary>
    public interface IResultRankings
    {
        /// <summary>The player's 1-based position in the friend leaderboard of all songs; -1 when not listed.</summary>
        int GetMeRankInFriendLeaderBoard() => -1;

        /// <summary>The friend's ranking record at a 1-based position of that leaderboard; null when the list is shorter.</summary>
        object? GetFriendInIndexRank(int position) => null;

        /// <summary>Enters or updates the player's entry in the song's friend ranking and in the all-songs leaderboard.</summary>
        void AddorUpdateMeScore(int songId, int crown, int star, int score) { }

        /// <summary>The rankings are loaded (the friend panel has something to show).</summary>
        bool IsInit() => false;

        /// <summary>The friend the player has just passed in the song, or null.</summary>
        InfoPlayerInSong? GetYouBeatPlayerBySong(int songId) => null;

        /// <summary>The player's 0-based place among friends in the song; -1 when the song has no ranking.</summary>
        int GetRankMeBySong(int songId) => -1;

        /// <summary>Asks whether the player may challenge the friend by a push message; the answer (null when the
        /// request failed) comes on the main thread.</summary>
        void CheckPushFriend(string friendId, Action<ResultRequestPush?> done) => done(null);
    }

    /// <summary>The challenge list screen, while it exists.</summary>
    public interface IResultChallengeList
    {
        /// <summary>Players of the current challenge mode; negative until loaded.</summary>
        int currentTotalUser { get; }

        /// <summary>Sends the score of the current challenge mode to the challenge leaderboard.</summary>
        void PostScore(int score);
    }


    /// <summary>The song-end events of the analytics hub.</summary>
    public interface ISongEndAnalytics
    {
        /// <summary>The song-end funnel event and "Song end" with the play's statistics.</summary>
        void LogSongEnd(ConfigSongDataItem song);
    }

    /// <summary>The recommendation client.</summary>
    public interface IResultRecommendation
    {
        /// <summary>Answers the order of the recommendation buttons (a list of indices), or null.</summary>
        void GetData(Action<List<int>?> callback) { }
    }

    /// <summary>Sharing a result through the share server.</summary>
    public interface IResultSharing
    {
        /// <summary>True while a screenshot for sharing is being taken.</summary>
        bool isTakingScreenshot => false;
        void ShareScreenshot(ShareDataRepones data) { }
        /// <summary>A message popup with the title; its button runs <paramref name="onClose"/>.</summary>
        void ShowpopUpResultShare(string title, Action onClose) { }
        /// <summary>Whether the network is reachable (the device's own report by default).</summary>
        bool IsNetworkReachable => Reachability.HasInternet;
    }

    /// <summary>Discounts and offers.</summary>
    public interface IResultEconomy
    {
        /// <summary>Arms the VIP-pass discount popup.</summary>
        void setShowPopUpVippass() { }
    }

    /// <summary>The album offer card of the result screen.</summary>
    public interface IResultAlbumCard
    {
        /// <summary>Shows the card the song just played promotes in one of the screen's card slots (slot 1 is
        /// <paramref name="slots"/>[0]); answers that slot's number, or -1 when no card shows.</summary>
        int Place(IReadOnlyList<SceneObject> slots, ConfigSongDataItem? song) => -1;
    }

    /// <summary>The result screen's services whose subsystems are not built: each says so once.</summary>
    public sealed class NoResultServices(string name) : IResultRecommendation, IResultSharing,
        ISongEndAnalytics, IResultChallengeList, ISagaSongCount
    {
        public string Name => name;
        void Say() => NotBuilt.Say(name);

        void ISagaSongCount.CountSong() => Say();
        void IResultRecommendation.GetData(Action<List<int>?> callback) => Say();
        // sharing is a press of the player's: its placeholder screen answers it
        void IResultSharing.ShareScreenshot(ShareDataRepones data)
        {
            Say();
            SceneManager.OpenPopup(ProjectConstants.Scenes.ShowImageShare);
        }

        void IResultSharing.ShowpopUpResultShare(string title, Action onClose)
        {
            Say();
            SceneManager.OpenPopup(ProjectConstants.Scenes.ShowImageShare, title);
        }
        void ISongEndAnalytics.LogSongEnd(ConfigSongDataItem song) => Say();
        int IResultChallengeList.currentTotalUser { get { Say(); return -1; } }
        void IResultChallengeList.PostScore(int score) => Say();
    }
}
