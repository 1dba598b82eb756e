using System;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Tessera;

namespace Brivelo.Keymoors
{
    public sealed partial class ResultSceneController
    {
        /// <summary>The running position request, for tests and for whoever waits on it.</summary>
        internal Task? SortGloballyTask { get; private set; }

        void ProcessChallengeMode()
        {
            Show(likeBtn, false);
            foreach (var img in starBar)
                if (img != null && !img.IsDestroyed) img.Enabled = false;

            var mode = (int)PlayMode;
            SetText(lbNameSong, GetStringGameMode(mode).ToUpper(CultureInfo.InvariantCulture));
            Show(lbPlayersGlobally, true);
            SetText(lbPlayersGlobally, Localization.Get("159") ?? "159");
            SetText(lbScore, Num(score));

            getSortGlobally();
            Engine.Services.Get<IResultQuests>().CountSong();

            if (checkChallengeBestScore(score))
            {
                Show(imgNewBest, true);
                AudioEffectManager.Instance?.PlayNewBestScore();
            }
            else Show(imgNewBest, false);

            Engine.Services.Get<IResultChallengeList>().PostScore(Counter.GetHideScore());
        }

        /// <summary>The display name of a challenge mode.</summary>
        public static string GetStringGameMode(int gameMode) => gameMode switch
        {
            2 => Localization.Get("223") ?? "223",
            1 => Localization.Get("222") ?? "222",
            _ => "master",
        };

        /// <summary>The mode's name as the backend knows it (the same words the challenge list sends), whatever
        /// the player's language.</summary>
        public static string GetChallengeTypeName(int gameMode) => gameMode switch
        {
            1 => "beginner",
            2 => "skilled",
            _ => "master",
        };

        /// <summary>Asks the backend for the player's standing among the mode's players and shows it.</summary>
        void getSortGlobally()
        {
            int total = Engine.Services.Get<IResultChallengeList>().currentTotalUser;
            if (total < 0) return;
            Task<string> task;
            try { task = Engine.Services.Get<ISortGlobally>().SortGlobally(score, total, GetChallengeTypeName((int)PlayMode)); }
            catch (Exception e) { task = Task.FromException<string>(e); }
            SortGloballyTask = Tessera.Background.Track("global standing", task.ContinueWith(
                t => DoOnMainThread.instans.QueueOnMainThread(() => OnSortGlobally(t)),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
        }

        void OnSortGlobally(Task<string> t)
        {
            // The screen may have gone while the backend answered.
            if (IsDestroyed || lbPlayersGlobally == null || lbPlayersGlobally.IsDestroyed) return;
            if (t.IsFaulted || t.IsCanceled)
            {
                Log.Warn("result: SortGlobally failed: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                SetText(lbPlayersGlobally, Localization.Get("126") ?? "126");
                return;
            }
            SetText(lbPlayersGlobally, PositionText(t.GetResultSafely(), Localization.Get("158")));
        }

        /// <summary>The label for a reply: the template's two pieces around the reply with two decimals, or the
        /// reply as it came when the template has no single "-". A reply that is not a number is a failure.</summary>
        public static string PositionText(string reply, string? template)
        {
            var pieces = (template ?? "").Split('-');
            if (pieces.Length != 2) return reply ?? "";
            if (!float.TryParse((reply ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                Log.Warn("result: SortGlobally replied something that is not a number");
                return Localization.Get("126") ?? "126";
            }
            return pieces[0] + v.ToString("F2", CultureInfo.InvariantCulture) + pieces[1];
        }

        /// <summary>Stores the score as the mode's best when it beats the stored one; true when it did (or was the
        /// first stored).</summary>
        bool checkChallengeBestScore(int score)
        {
            int mode = (int)PlayMode;
            var json = Prefs.GetString(ChallengeBestScore.PREF_KEY, "");
            ChallengeBestScore? record = null;
            if (json != "")
            {
                record = ChallengeBestScore.FromJson(json);
                if (record == null) Log.Warn("result: the stored challenge best scores do not read; starting from zero");
                else if (!record.IsNewBestScore(mode, score)) return false;
            }
            record ??= new ChallengeBestScore();
            record.SetScoreByType(mode, score);
            record.Store();
            return true;
        }
    }
}
