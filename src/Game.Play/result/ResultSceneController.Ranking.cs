using System.Collections.Generic;
using System.Globalization;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Rankings;
using Game.Social;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    // The friend-ranking panel: a login invitation, the friend just beaten in the song (with a challenge by push
    // message), or the player's own place among friends.
    public sealed partial class ResultSceneController
    {
        /// <summary>How many characters of a beaten friend's name show before "...".</summary>
        public const int BeatenNameLength = 13;
        /// <summary>Set to 1 when a beaten friend shows: the menu's board badge counts it.</summary>
        public const string PrefViewLeaderboard = "VIEW_LEADERBOARD";

        public Button? levelRankBtn;
        public Text? lbLevelRanking, lbRanking;
        public SceneObject? iconFacebook, iconRank;
        public Image? youBeatPlayerAvatar;
        public Text? youBeatPlayerName;
        public SceneObject? gachaObj;
        public SceneObject? btnSendNotify;
        public InfoPlayerInSong? youBeatPlayer;

        static IResultRankings Rankings => Engine.Services.Get<IResultRankings>();
        static bool LoggedIn => Profile?.IsLoginedFacebook() == true;
        static string Text(string key) => Localization.Get(key) ?? key;

        partial void RefreshLevelRanking()
        {
            Show(gachaObj, false);
            if (LoggedIn)
            {
                Show(iconFacebook, false);
                Show(iconRank, true);
                ShowRankingInfo();
            }
            else
            {
                SetText(lbLevelRanking, Text("165"));
                SetText(lbRanking, "");
                Show(iconFacebook, true);
                Show(iconRank, false);
            }
            if (levelRankBtn != null) levelRankBtn.Interactable = true;
        }

        /// <summary>The logged-in content: the friend beaten in this song, else the player's place.</summary>
        public void ShowRankingInfo()
        {
            if (!Rankings.IsInit())
            {
                Show(levelRanking, false);
                return;
            }
            Show(levelRanking, true);
            Show(btnSendNotify, true);
            var song = CurrentSong;
            youBeatPlayer = song != null ? Rankings.GetYouBeatPlayerBySong(song.id) : null;
            var position = lbLevelRanking?.SceneObject.Transform.Parent?.SceneObject;
            var beaten = youBeatPlayerName?.SceneObject.Transform.Parent?.SceneObject;
            if (youBeatPlayer is { } friend)
            {
                Show(position, false);
                Show(beaten, true);
                var avatar = youBeatPlayerAvatar;
                ResourceLoaderManager.DownloadSprite(SocialPictures.AddressOf(friend.player_id), s =>
                {
                    if (avatar is { IsDestroyed: false }) avatar.Sprite = s;
                });
                var name = ShortName(friend.player_name);
                var line = Text("637");
                SetText(youBeatPlayerName, line.Contains("[name]", System.StringComparison.Ordinal) ? line.Replace("[name]", name, System.StringComparison.Ordinal) : Text("168") + name);
                Prefs.SetInt(PrefViewLeaderboard, 1);
                GameAnalytics.Hub.LogNormalAnalytic("Song_beatfriend", "", "");
            }
            else
            {
                Show(position, true);
                Show(beaten, false);
                int r = song != null ? Rankings.GetRankMeBySong(song.id) : -1;
                SetText(lbLevelRanking, Text(r == 0 ? "163" : "139"));
                SetText(lbRanking, (r + 1).ToString(CultureInfo.InvariantCulture));
            }
        }

        /// <summary>A name cut to its first 13 characters and "..." (whole characters: a pair that makes one is
        /// never split).</summary>
        public static string ShortName(string? name)
        {
            name ??= "";
            var info = new StringInfo(name);
            if (info.LengthInTextElements <= BeatenNameLength) return name;
            return info.SubstringByTextElements(0, BeatenNameLength) + "...";
        }

        /// <summary>The panel's button: the song's board once logged in, else the login.</summary>
        public void ShowLeaderBoard()
        {
            if (LoggedIn)
            {
                GameAnalytics.Hub.LogClickItem("leadderboard in RESULT");
                SceneManager.OpenPopup(Scenes.LevelRanking, CurrentSong);
                return;
            }
            GameAnalytics.Hub.LogClickItem("login in RESULT");
            GameAnalytics.Hub.LogFBLoginAll("Log in facebook in RESULT");
            GlobalService.LoginFacebook();
            SetText(lbLevelRanking, Text("166"));
        }

        partial void LoginCompleted(Message m)
        {
            SetText(lbLevelRanking, Text("167"));
            if (levelRankBtn != null) levelRankBtn.Interactable = false;
            Show(iconFacebook, false);
            Show(iconRank, true);
        }

        // a failed login or sync gives the button back, so the player may try again
        partial void FailLogin(Message m)
        {
            SetText(lbLevelRanking, Text("402"));
            if (levelRankBtn != null) levelRankBtn.Interactable = true;
        }

        partial void SyncLevelCompleted(Message m)
        {
            if (!KeymoorGameplayData.IsChallengeMode()) RefreshLevelRanking();
        }

        /// <summary>The challenge button: asks the player, then sends the push.</summary>
        public void SendNotificationForFriend()
        {
            if (youBeatPlayer is not { } friend) return;
            SceneManager.OpenPopup(Scenes.MessageInviteFriends, new MessageBoxDataModel
            {
                message = FormatOrAsIs(Text("338"), friend.player_name),
                messageYes = Text("365"),
                timeAutoClose = -1,
                // the box closes itself on its answer
                OnYesButtonClicked = () =>
                {
                    PushNotificationForFriend();
                    Show(btnSendNotify, false);
                },
            });
            GameAnalytics.Hub.LogNormalAnalytic("friendchallenge_sent", "", "");
        }

        static string FormatOrAsIs(string format, string arg)
        {
            try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
            catch (System.FormatException) { return format; }
        }

        /// <summary>Asks the backend, and on its yes announces the friend's push identity for the sender.</summary>
        public void PushNotificationForFriend()
        {
            if (youBeatPlayer is not { } friend || string.IsNullOrEmpty(friend.push_id)) return;
            var pushId = friend.push_id;
            Rankings.CheckPushFriend(friend.player_id, reply =>
            {
                if (reply is { result_code: 1 })
                    MessageBus.Annouce(new Message(MessageBusType.OnDefeatedFriendsInSongs, new List<string> { pushId }));
            });
        }
    }
}
