using System;
using System.Globalization;
using Game.Config;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// The chart place in front of a chart row: a medal for the top three (one shared medal below them), the rank,
    /// and how the song moved since last week: new to the chart, up or down by so many places, or unchanged.
    /// </summary>
    public sealed class ItemChartControllUGUI : Component
    {
        /// <summary>[0] new, [1] up, [2] down, [3] unchanged; the up and down marks carry their count in a text child.</summary>
        public SceneObject[] lStatus = [];
        public Image? imgRank;
        public Text? lblRank;
        public Sprite?[] listImgRank = [];

        /// <summary>Above this rank last week the song counts as new to the chart.</summary>
        public const int NewAbove = 20;

        /// <summary>The medal a rank wears: ranks 1 to 3 their own, every other rank the fourth.</summary>
        public static int IconIndex(int rank) => rank >= 4 ? 3 : Math.Max(0, rank - 1);

        public void SetData(ChartDataParseItem entry)
        {
            int icon = IconIndex(entry.rank);
            if (imgRank != null && icon < listImgRank.Length) imgRank.Sprite = listImgRank[icon];
            if (lblRank != null) lblRank.Value = entry.rank.ToString(CultureInfo.InvariantCulture);
            foreach (var s in lStatus) s.SetActive(false);
            if (lStatus.Length < 4) return;
            if (entry.previous > NewAbove) { lStatus[0].SetActive(true); return; }
            int d = entry.previous - entry.rank;
            var shown = d > 0 ? lStatus[1] : d < 0 ? lStatus[2] : lStatus[3];
            shown.SetActive(true);
            if (d != 0 && shown.GetComponentInChildren<Text>(true) is { } t) t.Value = Math.Abs(d).ToString(CultureInfo.InvariantCulture);
        }
    }
}
