using Tessera;

namespace Brivelo.Keymoors
{
    // What the result screen asks of other subsystems. Each default does nothing (or answers "not there"); the
    // subsystem that owns a service puts its own in when it starts.

    /// <summary>Daily quests and the saga promotion's song count.</summary>
    public interface IResultQuests
    {
        /// <summary>Adds each report to the current daily quest's progress when it matches.</summary>
        void ReportDailyQuest(List<ReportQuestModel> questReport, bool newSession) { }

        /// <summary>Counts one more song for the saga promotion ("EVENT_SAGA_COUNT_SONG" + 1).</summary>
        void CountSong() { }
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
    }

    /// <summary>The challenge list screen, while it exists.</summary>
    public interface IResultChallengeList
    {
        /// <summary>Players of the current challenge mode; negative until loaded.</summary>
        int currentTotalUser { get; }

        /// <summary>Sends the score of the current challenge mode to the challenge leaderboard.</summary>
        void PostScore(int score);
    }


    /// <summary>The analytics hub.</summary>
    public interface IResultAnalytics
    {
        /// <summary>An event with one parameter; an empty key and value log it without parameters.</summary>
        void LogNormalAnalytic(string name, string key, string value) { }
        /// <summary>"item Clicked" with "item".</summary>
        void LogClickItem(string item) { }
        void LogSongEnd(ConfigSongDataItem song) { }
        /// <summary>An event without parameters for the attribution service.</summary>
        void LogAFAnalyticNotDic(string name) { }
        void AddFirebaseUserProperties(string name, string value) { }
        /// <summary>A saga event with key/value pairs.</summary>
        void CallEventSaga(string name, params (string Key, string Value)[] pairs) { }
    }

    /// <summary>The recommendation client.</summary>
    public interface IResultRecommendation
    {
        /// <summary>Answers the order of the recommendation buttons (a list of indices), or null.</summary>
        void GetData(Action<List<int>?> callback) { }
    }

    /// <summary>The lives gate of a play.</summary>
    public interface IResultLives
    {
        /// <summary>Unlimited lives, or at least one life; it takes none.</summary>
        bool CanPlaySong()
        {
            var p = PlayerDataService.Instance;
            return p == null || p.GetUnlimitlife() || p.GetLife() > 0;
        }

        /// <summary>Opens the shop on its lives item.</summary>
        void SuggestRechargeLives() { }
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

    sealed class NoAlbumCard : IResultAlbumCard;

    /// <summary>A service of the result screen whose subsystem is not built: the first use says so, once.</summary>
    public sealed class NoResultServices(string name) : IResultQuests, IResultRankings, IResultAds, IResultAnalytics,
        IResultRecommendation, IResultLives, IResultSharing, IResultEconomy
    {
        public string Name => name;
        void Say() => NotBuilt.Say(name);

        void IResultQuests.ReportDailyQuest(List<ReportQuestModel> questReport, bool newSession) => Say();
        void IResultQuests.CountSong() => Say();
        int IResultRankings.GetMeRankInFriendLeaderBoard() { Say(); return -1; }
        object? IResultRankings.GetFriendInIndexRank(int position) { Say(); return null; }
        void IResultRankings.AddorUpdateMeScore(int songId, int crown, int star, int score) => Say();
        void IResultAds.ShowRewardedVideoAds(TypeReward type, string from, string placement) => Say();
        void IResultAnalytics.LogNormalAnalytic(string name, string key, string value) => Say();
        void IResultAnalytics.LogClickItem(string item) => Say();
        void IResultAnalytics.LogSongEnd(ConfigSongDataItem song) => Say();
        void IResultAnalytics.LogAFAnalyticNotDic(string name) => Say();
        void IResultAnalytics.AddFirebaseUserProperties(string name, string value) => Say();
        void IResultAnalytics.CallEventSaga(string name, params (string Key, string Value)[] pairs) => Say();
        void IResultRecommendation.GetData(Action<List<int>?> callback) => Say();
        void IResultLives.SuggestRechargeLives() => Say();
        void IResultSharing.ShareScreenshot(ShareDataRepones data) => Say();
        void IResultSharing.ShowpopUpResultShare(string title, Action onClose) => Say();
        void IResultEconomy.setShowPopUpVippass() => Say();
    }

    /// <summary>The services the result screen reaches; tests and the owning subsystems set their own.</summary>
    public static class ResultServices
    {
        public static IResultQuests Quests { get; set; } = new NoResultServices("daily quests");
        public static IResultRankings Rankings { get; set; } = new NoResultServices("friend rankings");
        /// <summary>The challenge list screen; null while it does not exist.</summary>
        public static IResultChallengeList? ChallengeList { get; set; }
        public static IResultAds Ads { get; set; } = new NoResultServices("ads");
        public static IResultAnalytics Analytics { get; set; } = new NoResultServices("analytics");
        public static IResultRecommendation Recommendation { get; set; } = new NoResultServices("recommendations");
        public static IResultLives Lives { get; set; } = new NoResultServices("lives");
        public static IResultSharing Sharing { get; set; } = new NoResultServices("sharing");
        public static IResultEconomy Economy { get; set; } = new NoResultServices("offers");
        /// <summary>The album offer card (none by default).</summary>
        public static IResultAlbumCard AlbumCard { get; set; } = new NoAlbumCard();
        /// <summary>The challenge position call of the backend.</summary>
        public static ISortGlobally Backend { get; set; } = new ParseSortGlobally();

        static ResultServices() => Engine.Resetting += Reset;

        public static void Reset()
        {
            Quests = new NoResultServices("daily quests");
            Rankings = new NoResultServices("friend rankings");
            ChallengeList = null;
            Ads = new NoResultServices("ads");
            Analytics = new NoResultServices("analytics");
            Recommendation = new NoResultServices("recommendations");
            Lives = new NoResultServices("lives");
            Sharing = new NoResultServices("sharing");
            Economy = new NoResultServices("offers");
            AlbumCard = new NoAlbumCard();
            Backend = new ParseSortGlobally();
        }
    }
}
