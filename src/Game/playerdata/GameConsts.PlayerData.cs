namespace Brivelo.Keymoors
{
    public static partial class GameConsts
    {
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
    }
}
