using System.Globalization;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.Texts;
using Game.Widgets;
using Tessera;

namespace Game.Ads
{
    /// <summary>The daily cap on diamond videos as the labels read it: how many are left today of how many.</summary>
    public static class DiamondVideoLimit
    {
        public const string DayKey = "LIMIT_VIDEO_DAY";
        public const string CountKey = "LIMIT_VIDEO_COUNT";

        static int Limit => ConfigManager.Instance.GameConfigsFrb.limitWatchVideoReward;

        /// <summary>Videos left today: a stored count from another day is a whole new day's worth.</summary>
        public static int LeftToday()
        {
            if (Prefs.GetInt(DayKey, -1) != GameClock.Current.Now.Day) return Limit;
            return Prefs.GetInt(CountKey, Limit);
        }

        /// <summary>The caption of a diamond-video button: its text, then " (left/limit)" while a cap is set.</summary>
        public static string Caption(string? localizeID)
        {
            string text = Localization.Get(localizeID) ?? "";
            if (Limit <= 0) return text;
            return text + " (" + LeftToday().ToString(CultureInfo.InvariantCulture) + "/" + Limit.ToString(CultureInfo.InvariantCulture) + ")";
        }
    }

    /// <summary>Base of the two diamond-video labels: refreshed when shown, after each diamond video and when the
    /// player picks another language.</summary>
    public abstract class DiamondVideoLabel : Component
    {
        public string localizeID = "";

        protected override void Awake()
        {
            base.Awake();
            this.Listen(MessageBusType.RewardRubyCount, _ => Refresh());
            this.Listen(MessageBusType.LanguageChanged, _ => Refresh());
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            Refresh();
        }

        public abstract void Refresh();
    }

    /// <summary>The diamond-video label of the current screens.</summary>
    public sealed class LableLimitVideo_UI : DiamondVideoLabel
    {
        public Text? lblLimitVideo;

        public override void Refresh()
        {
            if (lblLimitVideo != null) lblLimitVideo.Value = DiamondVideoLimit.Caption(localizeID);
        }
    }

    /// <summary>The diamond-video label of the older screens, on their label widget.</summary>
    public sealed class LableLimitVideo : DiamondVideoLabel
    {
        public UILabel? lblLimitVideo;

        public override void Refresh()
        {
            if (lblLimitVideo != null) lblLimitVideo.text = DiamondVideoLimit.Caption(localizeID);
        }
    }
}
