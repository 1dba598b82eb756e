/*
 * Turns the finished play's hit counters into experience, records, coins and quest progress.
 * Evaluate sets score first, runs CallBackFinishEcfectLevelUp only when the player came from the
 * gameplay scene, then ProcessNormalMode outside challenge mode, and ends with AddCoinForUser,
 * ReportDailyQuest and LogTimeInGamePlay. The steps share Counter, the score, star and crown
 * fields, and activeDoubleExp, which ProgressDoubleExp must settle before experience is added.
 * Preference keys carry the one-time steps and running totals from one play to the next.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Quests;
using Game.Sound;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    public sealed partial class ResultSceneController
    {
        /// <summary>
        /// Missing or 0 until FirstTimeDoubleExpStep writes 1; after that the first-time branch of
        /// SyncUserLevel is skipped.
        /// </summary>
        public const string PREF_DOUBLE_EXP_MAR1 = "DOUBLE_EXP_MAR1";
        /// <summary>
        /// A whole number kept as invariant text; empty means there is no first reward to check.
        /// </summary>
        public const string PREF_CACHE_DOUBLE_EXP_MAR1 = "CACHE_DOUBLE_EXP_MAR1";
        /// <summary>
        /// Empty until a play reaches the minimum note count, then "NOTED", which ends the check.
        /// </summary>
        public const string PREF_BADPERCENT = "BADPERCENT";
        public const string PREF_INC_TIME_GAMEPLAY = "INC_TIME_GAMEPLAY";

        // ---- experience and the level step ----

        /// <summary>Experience of the play, the level step, then the retry and home buttons.</summary>
        void CallBackFinishEcfectLevelUp()
        {
            int exp = ResultRewards.Experience(Counter.pefect, Counter.good, Counter.bad, Remote.abtestexpValueok);
            // SyncUserLevel returns early on several paths, so the buttons are shown here, where
            // every one of those paths comes back.
            SyncUserLevel(exp);
            Show(retryBtn, true);
            Show(homeBtn, true);
        }

        /// <summary>
        /// Moves the song-purchase tutorial on, settles double experience, adds the experience,
        /// then picks a popup. Without a profile service it does nothing.
        /// </summary>
        void SyncUserLevel(int scoreExp)
        {
            var service = Profile;
            if (service == null) return;
            var p = service.GetPlayerData();

            // Only a stored 2 enters; a missing key reads as -1. A bought song moves it to 0,
            // enough Ruby to 1, and otherwise it stays 2 and is tested again at the next result.
            if (p.Level >= ConfigManager.Instance.GameConfigs.levelShowOnboarding && Prefs.GetInt(PREF_TUTORIAL_BUY_PREMIUM_SONG, -1) == 2)
            {
                if (service.IsSongBought())
                {
                    Prefs.SetInt(PREF_TUTORIAL_BUY_PREMIUM_SONG, 0);
                    Prefs.Save();
                }
                else if (p.Ruby >= (ConfigManager.Instance.configSongData?.GetMinimumPriceSong() ?? 50))
                {
                    Prefs.SetInt(PREF_TUTORIAL_BUY_PREMIUM_SONG, 1);
                    Prefs.Save();
                }
            }

            if (lblExp != null) SetText(lblExp, string.Format(CultureInfo.InvariantCulture, Localization.Get("RESULT_EXP") ?? "+{0} Exp", Num(scoreExp)));
            // Must come before AddExpLevel, which takes the activeDoubleExp flag set here. The
            // label above shows the amount before any doubling.
            ProgressDoubleExp();

            var listLevelUp = p.AddExpLevel(scoreExp, false, activeDoubleExp);
            // A level-up skips the double-experience step and leaves its key as it was, so a key
            // still at 0 is picked up by a later result without a level-up.
            if (listLevelUp.Count > 0)
                SceneManager.OpenPopup(Scenes.LevelUpPopUp, listLevelUp);
            else if (!Remote.enableDoubleExpMar1)
            {
                // The key becomes 1 even while the offer is off, so switching the offer on later
                // does not give this player the first-time popup.
                if (Prefs.GetInt(PREF_DOUBLE_EXP_MAR1, 0) == 0) FirstTimeDoubleExpStep();
                return;
            }
            else
            {
                if (p.Level < Remote.levelShowDoubleExpMar1) return;
                if (Prefs.GetInt(PREF_DOUBLE_EXP_MAR1, 0) == 0)
                {
                    // Comparing with true lets a null list count as having no "EXP" entry, so the
                    // popup is registered then too. With such an entry the popup is skipped, but
                    // the step is still marked done.
                    if (p.Gacha_user_data?.Exists(g => g != null && g.type == "EXP") != true)
                        SceneManager.RegisterPopupFlowShow(Scenes.DoubleExpRewardPopUp, StackPopUpShowFlow.FirstAdsReward);
                    FirstTimeDoubleExpStep();
                }
            }

            // Reached after a level-up or with the offer on and the level high enough; the early
            // returns above bypass it.
            if (Prefs.GetInt(PREF_TUTORIAL_BUY_PREMIUM_SONG, -1) == 1)
                SceneManager.OpenPopup(Scenes.MessageBuyNewSongPopup, 0);
        }

        static void FirstTimeDoubleExpStep()
        {
            Profile?.UpdateStateDailyRewardAds(false);
            Prefs.SetInt(PREF_DOUBLE_EXP_MAR1, 1);
            Prefs.Save();
        }

        /// <summary>Whether this play's experience counts double: the first double-experience reward while its
        /// hours last, or the daily ads reward.</summary>
        void ProgressDoubleExp()
        {
            var s = Prefs.GetString(PREF_CACHE_DOUBLE_EXP_MAR1, "");
            if (s != "")
            {
                // Unreadable text becomes 0 and goes through the same running check instead of
                // throwing.
                long t = long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
                if (ResultRewards.IsDoubleExpRunning(t, Remote.timeForDoubleEXPMar1, TimeHelper.ServerUtcTime()))
                {
                    doubleExp?.ShowFirstReward(t);
                    activeDoubleExp = true;
                }
                else
                {
                    // Clearing the key makes later results skip this block and depend on the daily
                    // reward alone.
                    activeDoubleExp = false;
                    Prefs.SetString(PREF_CACHE_DOUBLE_EXP_MAR1, "");
                    Prefs.Save();
                }
            }
            var service = Profile;
            // the daily offer doubles for its minutes only; run out, the profile switches it off
            bool daily = service?.IsActveDailyRewardWithAds() == true;
            if (daily && !activeDoubleExp)
            {
                long cache = service!.GetDailyRewardAdsData()?.timeCache ?? 0;
                if (cache > 0) doubleExp?.ShowDaily(cache);
            }
            // Both rewards feed one flag, so having them together does not double twice.
            if (!activeDoubleExp) activeDoubleExp = daily;
        }

        // ---- normal-mode results ----

        void ProcessNormalMode()
        {
            BadAnalytic();
            var rankings = Engine.Services.Get<IResultRankings>();
            // Read before this play's score is entered, to compare with r1 below.
            int r0 = rankings.GetMeRankInFriendLeaderBoard();

            star = Counter.star;
            // Stars above three count as crowns: a star count of 5 gives 2 crowns, while 3 or
            // fewer gives 0.
            crown = star - 3 > 0 ? star - 3 : 0;
            var song = CurrentSong;
            SetText(lbNameSong, song?.songName ?? "");

            SetText(lbScore, "0");
            if (lbScore != null)
            {
                var label = lbScore;
                // Stops a count-up still running on this label, so two tweens do not write to it
                // at once.
                Tween.Kill(label);
                Tween.Value(0, score, 1f, v => SetText(label, Num(v))).SetDelay(0.5f).SetTarget(label);
            }

            if (crown >= 1) SetStarBar(crown, true);
            else SetStarBar(star, false);

            var service = Profile;
            // From here on results are recorded; without a song or profile the screen still shows
            // name, score and stars.
            if (song == null || service == null) return;
            var p = service.GetPlayerData();
            p.LastSongPlayId = song.id;

            // A first record of a song counts as a best only when the play scored at all.
            bool newBest = p.UpdateSongDataScore(song.id, crown, star, score) && score > 0;
            if (newBest)
            {
                Show(imgNewBest, true);
                AudioEffectManager.Instance?.PlayNewBestScore();
                GameAnalytics.Hub.LogNormalAnalytic("song_beathighscore", "", "");
            }
            else Show(lbHighScore, true);

            Engine.Services.Get<ISongEndAnalytics>().LogSongEnd(song);
            Engine.Services.Get<IResultQuests>().CountSong();

            // Looked up after UpdateSongDataScore, so a record set by this play can be the one
            // shown.
            int best = p.SongData.TryGetValue(song.id, out var rec) && rec != null ? rec.score : 0;
            var text = Localization.Get(out bool ok, "138", false, false, "[highScore]", Num(best));
            // When the placeholder lookup fails, the number is appended to the plain text instead.
            SetText(lbHighScore, ok ? text ?? "" : (Localization.Get("138") ?? "") + Num(best));

            CheckQuestPopularSong(crown, score);
            service.Save();

            rankings.AddorUpdateMeScore(song.id, crown, star, score);
            if (newBest) MessageBus.Annouce(new Message(MessageBusType.UserDataChanged));

            int r1 = rankings.GetMeRankInFriendLeaderBoard();
            // A smaller rank is better, and -1 means there was none before. Climbing from 5 to 3
            // looks up rank 4, the friend now directly behind.
            if (r0 != -1 && r1 >= 1 && r1 < r0 && rankings.GetFriendInIndexRank(r1 + 1) is { } beaten)
                SceneManager.OpenPopup(Scenes.DefeatFriendPopup, beaten);

            var idText = Num(song.id);
            // Not written here: the coins paid next in the same evaluation save the profile, and the entry with it.
            if (!service.IsSongPurchased(idText) && song.UnlockWithVideo && crown >= 3)
                p.SongBuy[idText] = TimeHelper.DeviceTime().Ticks;
        }

        /// <summary>Shows <paramref name="num"/> reached slots of stars (or crowns); the others in the hide colour.</summary>
        public void SetStarBar(int num, bool isCrown)
        {
            int index = isCrown ? 1 : 0;
            // A sprite missing from the list gives null rather than an index error.
            var sprite = index < starAndCrown.Count ? starAndCrown[index] : null;
            for (int i = 0; i < starBar.Count; i++)
            {
                var img = starBar[i];
                if (img == null || img.IsDestroyed) continue;
                if (!img.Enabled) img.Enabled = true;
                img.Sprite = sprite;
                // Only slots from num onward are recoloured; with num 2, slots 0 and 1 keep their
                // colour.
                if (i >= num) img.Color = starAndCrownHideColor;
            }
        }

        // ---- coins ----

        void AddCoinForUser()
        {
            var service = Profile;
            int b0 = GlobalService.CoinBonusPerfectStreak;
            if (b0 > 0) service?.AddCoin(b0);
            int b = ResultRewards.TileCoins(Counter.pefect + Counter.good + Counter.bad, Remote.coinPerTile);
            // ProcessNormalMode leaves its SongBuy entry for this payment to save, so this has to
            // run after it, even when b is 0.
            service?.AddCoin(b);
            // Holds the tile coins only; the perfect-streak bonus is paid above but is not in the
            // label.
            coinUserReward = b;
            foreach (var o in doubleCoinObj) Show(o, true);
            if (lblCoin != null) SetText(lblCoin, "+" + Num(coinUserReward));
        }

        /// <summary>The double-coins button: a rewarded video pays the tile coins once more.</summary>
        public void GetDoubleCoin()
        {
            Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.DubbleCoin, "CoinResult", "double");
            // Hidden as soon as the request returns, without looking at how the video ended.
            foreach (var o in doubleCoinObj) Show(o, false);
            coinUserReward = 0;
        }

        // ---- quests, the bad-play popup, play time ----

        void ReportDailyQuest() =>
            Engine.Services.Get<IResultQuests>().ReportDailyQuest(new List<ReportQuestModel>
            {
                new(DAILYQUEST_PARAM.STAR_SONG, Counter.star),
                new(DAILYQUEST_PARAM.HIT_PERFECT, Counter.pefect),
                new(DAILYQUEST_PARAM.SCORE, score),
            }, false);

        /// <summary>Opens the bad-play popup once per installation, after the first long enough play that is
        /// mostly bad hits; the first long enough play closes the check either way.</summary>
        void BadAnalytic()
        {
            if (Prefs.GetString(PREF_BADPERCENT, "") != "") return;
            int total = Counter.good + Counter.bad + Counter.pefect;
            int min = Remote.numNotesStartAnalytic;
            // A shorter play leaves the key empty, so the next one is tested again.
            if (total >= min)
            {
                Prefs.SetString(PREF_BADPERCENT, "NOTED");
                Prefs.Save();
            }
            // The limit is a fraction, not 0 to 100: 30 bad of 50 gives 0.6. The cast avoids
            // integer division, and total > 0 prevents dividing by zero when the minimum is 0.
            if (total >= min && total > 0 && (float)Counter.bad / total >= Remote.noteBadPercent)
                SceneManager.OpenPopup(Scenes.BadMessagePopup);
        }

        void CheckQuestPopularSong(int crown, int _score)
        {
            _ = _score;
            // Crowns are skipped only when the switch is on and popular quests are configured;
            // otherwise even 0 is reported.
            if (Remote.OffPopularSongs3 && Remote.GetAllConfigQuestPopular().Count > 0) return;
            Profile?.GetPlayerData().AddValueQuestPopular(TypeQuestPopular.CROWN, crown);
        }

        static void LogTimeInGamePlay()
        {
            // The running total starts from 1 when nothing is stored, so a first play of 30 gives
            // 31.
            float t = Prefs.GetFloat(PREF_INC_TIME_GAMEPLAY, 1f) + KeymoorGameplayData.Instance.timeInGamePlay;
            // Reset once added, so the same time is not counted again at the next result.
            KeymoorGameplayData.Instance.timeInGamePlay = 0;
            Prefs.SetFloat(PREF_INC_TIME_GAMEPLAY, t);
            GameAnalytics.Hub.SetUserProperty("TimeSP", t.ToString(CultureInfo.InvariantCulture));
        }
    }
}
