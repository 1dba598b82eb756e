using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Challenge;
using Game.Gameplay;
using Game.Hub;
using Game.Leaderboards;
using Game.Messaging;
using Game.Navigation;
using Game.Options;
using Game.PlayerData;
using Game.Profile;
using Game.Rankings;
using Game.Session;
using Game.Sharing;
using Game.Songs;
using Game.Startup;
using Platform.Backend;
using Platform.Messaging;
using Platform.Social;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>The social network and the rankings in the shipped game: the network's stand-in behind the facade, the
/// ranking service, result sharing, and what the global service, the settings, the result screen and the song lists
/// ask of them.</summary>
public static class SocialWiring
{
    public static void Register(ServiceContainer c, StartupSteps steps)
    {
        c.Add(c => new SocialStandIn(c.Get<SocialSettings>()));
        c.Add(c => new FacebookManager(c.Get<SocialStandIn>()));
        c.Add<ISocialNetwork>(c => c.Get<FacebookManager>());
        c.Add(c => new LevelRankingService(c.Get<FacebookManager>()));
        c.Add<IFriendRankingSync>(c => new FriendSync(c.Get<LevelRankingService>()));
        c.Add<ISettingsSocial>(c => new Invitations(c.Get<FacebookManager>()));
        c.Add<IResultRankings>(c => new ResultRankings(c.Get<LevelRankingService>()));
        c.Add<ILevelRankings>(c => new SongRanks(c.Get<LevelRankingService>()));
        c.Add<IGlobalRankingRequest>(c => new GlobalBoardRequest(c.Get<LevelRankingService>()));
        c.Add<IFriendsOnTiles>(_ => new FriendsOnTiles());
        c.Add(_ => new PushSenderStandIn());
        c.Add(c => ShareSettings.Load(c.Get<BackendSettings>()));
        c.Add<IResultSharing>(_ => new ResultSharing());
        // the challenge mode: its model (the result screen's challenge list), the hub it slides over, and its page
        // behind the hub's CHALLENGE sub-screen
        c.Add(_ => new ChallengeListView());
        c.Add<IResultChallengeList>(c => c.Get<ChallengeListView>());
        c.Add<IChallengeHub>(_ => new ChallengeHub());
        c.Add<IHubSubScreens>(_ => new SubScreensWithChallenge(new BuiltInSubScreens()));

        // the network starts with the navigator, and a kept login is renewed when it can be
        steps.Add(StartupStep.SocialNetwork, static () =>
        {
            var social = FacebookManager.Instance;
            social.Init();
            social.RefreshToken();
        });
        steps.Add(StartupStep.Rankings, static () => LevelRankingService.Instance.Initial());
    }

    /// <summary>The screens of the social network and the boards.</summary>
    public static void Boot()
    {
        SSSceneManager.Register(Scenes.DefeatFriendPopup, static _ => Template.Load(DefeatFriendPopupController.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.LevelRanking, static _ => Template.Load(LevelRankingPopUp.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.ShowImageShare, static _ => Template.Load(SharePopUp.TemplatePath).Instantiate());
        // the one-message popup of the whole game (the shares, the result's challenge, the shop, the lobby's
        // failures): a text and OK, whose action closes it
        SSSceneManager.Register(Scenes.MessageInviteFriends, static _ => Template.Load(MessageInviteFriends.TemplatePath).Instantiate());
        // the profile's popups
        ProfileScenes.Register();
        SSSceneManager.Register(Scenes.DailyLeaderBoard, static _ => Template.Load(DailyLeaderBoardPopup.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.WeeklyReward, static _ => Template.Load(WeeklyReward.TemplatePath).Instantiate());
        // nothing in the game sends the challenge's push but the sender
        MessageBus.Subscribe(MessageBusType.OnDefeatedFriendsInSongs, static m =>
        {
            if (m.data is IEnumerable<string> ids) Engine.Services.Get<PushSenderStandIn>().Send(ids);
        });
    }

    /// <summary>The result screen's and the boards' sharing: the share flow of <see cref="SocialPost"/>.</summary>
    sealed class ResultSharing : IResultSharing
    {
        public bool isTakingScreenshot => SocialPost.HasInstance && SocialPost.Instance is { isTakingScreenshot: true };
        public void ShareScreenshot(ShareDataRepones data) => SocialPost.Instance?.ShareScreenshot(data);
        public void ShowpopUpResultShare(string title, Action onClose) => SocialPost.Instance?.ShowpopUpResultShare(title, onClose);
    }

    /// <summary>The hub's sub-screens, the challenge list among them.</summary>
    sealed class SubScreensWithChallenge(IHubSubScreens builtIn) : IHubSubScreens
    {
        public const string ChallengeResource = "Scene/UGUI/UGUI_Challenge";

        public SceneObject? Load(string resource, Transform parent)
        {
            if (resource != ChallengeResource) return builtIn.Load(resource, parent);
            var page = Template.Load(ChallengeListSceneController.TemplatePath).Instantiate(parent);
            page.SetActive(true);
            return page;
        }
    }

    /// <summary>The challenge list's hub: the hub shown, the current one or the older one.</summary>
    sealed class ChallengeHub : IChallengeHub
    {
        public bool Exists => MergeSceneUGUI.Instance != null || MergeSceneUI.Instance != null;

        public void ChallengeBack()
        {
            if (MergeSceneUGUI.Instance is { } hub) hub.ChallengeBack();
            else MergeSceneUI.Instance?.ChallengeBack();
        }

        public void OpenOnlineMenu()
        {
            if (MergeSceneUGUI.Instance is { } hub) hub.OpenOnlineMenu();
            else MergeSceneUI.Instance?.OpenOnlineMenu();
        }
    }

    /// <summary>The sync after a social login.</summary>
    sealed class FriendSync(LevelRankingService rankings) : IFriendRankingSync
    {
        public void SyncFriendRanking(Action<bool>? done = null) => rankings.SyncNewFromServer(done);
        public bool IsSyncFinish => rankings.IsSyncFinish();
    }

    /// <summary>The settings' invitations: the network's raw answer, empty when nothing was sent.</summary>
    sealed class Invitations(FacebookManager social) : ISettingsSocial
    {
        public void OnInviteFriends(Action<string> done) =>
            social.OnInviteFriends(r => done(r == null || r.Cancelled || !string.IsNullOrEmpty(r.Error) ? "" : r.RawResult ?? ""));
    }

    /// <summary>What the result screen records and asks after a play.</summary>
    sealed class ResultRankings(LevelRankingService rankings) : IResultRankings
    {
        public int GetMeRankInFriendLeaderBoard() => rankings.infoAllSong.GetMeRankInFriendLeaderBoard();
        public object? GetFriendInIndexRank(int position) => rankings.infoAllSong.GetFriendInIndexRank(position);
        public void AddorUpdateMeScore(int songId, int crown, int star, int score) => rankings.AddorUpdateMeScore(songId, crown, star, score);
        public bool IsInit() => rankings.IsInit();
        public InfoPlayerInSong? GetYouBeatPlayerBySong(int songId) => rankings.GetYouBeatPlayerBySong(songId);
        public int GetRankMeBySong(int songId) => rankings.GetRankMeBySong(songId);
        public void CheckPushFriend(string friendId, Action<ResultRequestPush?> done) => rankings.CheckPushFriend(friendId, done);
    }

    /// <summary>The song rows' friend rank.</summary>
    sealed class SongRanks(LevelRankingService rankings) : ILevelRankings
    {
        public int RankMeBySong(int songId) => rankings.GetRankMeBySong(songId);
    }

    /// <summary>The play screen's friends' markers, set up with each play.</summary>
    sealed class FriendsOnTiles : IFriendsOnTiles
    {
        public void OnInitFriendCtrl() => SceneObject.FindObjectOfType<ProgessFriendPointInTile>()?.OnInitFriendCtrl();
    }

    /// <summary>The song list's first entry of a run asks for a fresh global board.</summary>
    sealed class GlobalBoardRequest(LevelRankingService rankings) : IGlobalRankingRequest
    {
        public void Send(Action<bool> done) => rankings.GetGlobalRankingData(true, 100, 0, board => done(board != null));
    }
}
