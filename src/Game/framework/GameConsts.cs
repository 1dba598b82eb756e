using System.Reflection;

namespace Brivelo.Keymoors
{
    /// <summary>Names of preference keys, files and events, and run-wide static fields. Subsystems add their
    /// own constants in their own files (the class is partial).</summary>
    public static partial class GameConsts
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

        static GameConsts() => Tessera.Engine.Resetting += ResetRunState;
    }
}
