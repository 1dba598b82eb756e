using System.Reflection;

namespace Brivelo.Keymoors
{
    /// <summary>Names of preference keys, files and events, and run-wide static fields. Subsystems add their
    /// own constants in their own files (the class is partial).</summary>
    public static class GameConsts
    {
        /// <summary>Application version text.</summary>
        public static string VERSION = typeof(GameConsts).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";

        /// <summary>App link shown by the social network's app-invite dialog (a setting).</summary>
        public static string LINK_FACEBOOK_APP = "https://tessera-tiles.example/app";
        /// <summary>Preview image address of the app-invite dialog (a setting).</summary>
        public static string APP_ICON_URL = "https://tessera-tiles.example/icon.png";

        /// <summary>Automatic play (developer switch); the result screen clears it.</summary>
        public static bool isPlayAuto;

        // Preference keys and files of the framework.
        /// <summary>Enabled tags of the tagged logger, joined by ":".</summary>
        public const string PREF_LOG_V2 = "log_v2";
        /// <summary>The deferred popup queue, kept between runs (in the data folder).</summary>
        public const string FILE_POPUP_FLOW = "popup_flow.json";

        // Song-list screen memory, kept in memory for the run only.
        public static int CACHE_INDEX_SONGS_TAB;
        public static int CACHE_INDEX_ALBUM_TAB;
        public static int CACHE_INDEX_CHART_TAB;
        public static int CACHE_INDEX_FAVORITE_TAB;
        public static SLTabsBarUGUIType CACHE_TAB_BAR_SONGLIST = 0;

        // Older song list: scroll positions (-100000: none kept yet), cached tab and forced level.
        public static float SONGLIST_SONGS_POS_Y = -100000;
        public static float SONGLIST_NORMAL_POS_Y = -100000;
        public static float SONGLIST_PREMIUM_POS_Y = -100000;
        public static float SONGLIST_FAVORITE_POS_Y = -100000;
        public static float SONGLIST_EVENT_POS_Y = -100000;
        public static float SONGLIST_ALBUM_POS_Y = -100000;
        public static SongListTabType SONGLIST_CHACHE_TAB = SongListTabType.NONE;
        public static bool SONGLIST_FORCELEVEL;

        /// <summary>Built-in resource paths, looked up by constant name. Subsystems add theirs (partial class).</summary>
        public static partial class ResourcesPath
        {
            /// <summary>The song list's lazily loaded tabs.</summary>
            public const string SONGLIST_TAB_ALBUM = "templates/songlist/tab_album";
            public const string SONGLIST_TAB_CHART = "templates/songlist/tab_chart";
            public const string SONGLIST_TAB_FAVORITE = "templates/songlist/tab_favorite";
            /// <summary>The hub's social page.</summary>
            public const string SocialTab = "templates/hub/social_tab";

            /// <summary>The value of the constant named <paramref name="name"/>, or null.</summary>
            public static string? Find(string? name)
            {
                if (string.IsNullOrEmpty(name)) return null;
                var f = typeof(ResourcesPath).GetField(name, BindingFlags.Public | BindingFlags.Static);
                return f != null && f.IsLiteral && f.FieldType == typeof(string) ? (string?)f.GetRawConstantValue() : null;
            }
        }

        /// <summary>Puts the run-wide fields back to their start values (a new run).</summary>
        internal static void ResetRunState()
        {
            isPlayAuto = false;
            CACHE_INDEX_SONGS_TAB = CACHE_INDEX_ALBUM_TAB = CACHE_INDEX_CHART_TAB = CACHE_INDEX_FAVORITE_TAB = 0;
            CACHE_TAB_BAR_SONGLIST = 0;
            SONGLIST_SONGS_POS_Y = SONGLIST_NORMAL_POS_Y = SONGLIST_PREMIUM_POS_Y = -100000;
            SONGLIST_FAVORITE_POS_Y = SONGLIST_EVENT_POS_Y = SONGLIST_ALBUM_POS_Y = -100000;
            SONGLIST_CHACHE_TAB = SongListTabType.NONE;
            SONGLIST_FORCELEVEL = false;
        }

        // Preference keys of the start-up and the global service.
        /// <summary>1 once a run found a profile that was not new.</summary>
        public const string PREF_IS_NEW_USER = "IS_NEW_USER";
        /// <summary>Absent until the first run entered the menu (the leading blank is part of the key).</summary>
        public const string PREF_AB_ONBOARDING = " ABOnboading";
        /// <summary>Float: total seconds in the app.</summary>
        public const string PREF_INC_TIME_IN_GAME = "INC_TIME_IN_GAME";
        /// <summary>1 once an album's trial was played or the album onboarding was cancelled.</summary>
        public const string PREF_ALBUM_PLAYED = "ALBUM_PLAYED";
        /// <summary>1 (the default) for a player of the older login generation.</summary>
        public const string PREF_IS_OLD_USER = "PREF_IS_OLD_USER";
        /// <summary>"CLOSED": the rating popup is not offered any more.</summary>
        public const string PREF_RATING = "rating";
        /// <summary>Suffix of the per-theme themed-tiles switch (the key is the theme id and this).</summary>
        public const string PREF_TILES_STYLES_SUFFIX = "tilesStyles";
        /// <summary>The install's device id.</summary>
        public const string PREF_DEVICE_UNIQUE_ID = Platform.Device.SystemHelper.PrefDeviceUniqueId;
        /// <summary>The install's guest id at the backend (its anonymous login).</summary>
        public const string PREF_BACKEND_GUEST_ID = "BACKEND_GUEST_ID";
        /// <summary>1 once a social login reached the backend on this install.</summary>
        public const string PREF_FIRST_SOCIAL_LOGIN_DONE = "FIRST_SOCIAL_LOGIN_DONE";

        /// <summary>Where the install came from, as the store's referrer reported it (empty: unknown).</summary>
        public const string PREF_REFERER_SOURCE = "KM_REFERER_SOURCE";
        /// <summary>1 once the referrer was reported to analytics.</summary>
        public const string PREF_REFERER_LOGED_EVENT = "KM_REFERER_LOGED_EVENT";

        /// <summary>Source of the first social login's reward, as the economy counters name it.</summary>
        public const string From_Login_Facebook = "From_Login_Facebook";

        // The profile's files, in the data folder.
        /// <summary>The player profile (JSON of <c>PlayerDataModel</c>, enciphered, Base64).</summary>
        public const string FILE_PLAYER_DATA = "player_profile.dat";
        /// <summary>The profile as it was before the last write.</summary>
        public const string FILE_PLAYER_DATA_BACKUP = "player_profile.bak";

        // Preference keys of the profile service.
        /// <summary>Maximum lives of an A/B group; -1 or absent: the remote maximum.</summary>
        public const string PREF_AB_TEST_LIFE = "ABTestLife_July3_2017";
        /// <summary>The starter-pack offer state: cycle start (ticks), cycle number and the three milestone flags, joined by "_".</summary>
        public const string PREF_STARTER_PACK_STATE = "CACHE_TIME_COUNTDOWN_LOCAL_STARTER_PACK";
        /// <summary>1: the ad layer's own no-ads flag was set by a grant.</summary>
        public const string PREF_LOCAL_VIP_REMOVEADS = "LOCAL_VIP_REMOVEADS";

        static GameConsts() => Tessera.Engine.Resetting += ResetRunState;
    }
}
