namespace Brivelo.Keymoors
{
    public static partial class GameConsts
    {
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
        public const string PREF_DEVICE_UNIQUE_ID = "DEVICE_UNIQUE_ID";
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
    }
}
