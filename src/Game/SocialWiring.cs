using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Game.Leaderboards;
using Game.Messaging;
using Game.Navigation;
using Game.Options;
using Game.PlayerData;
using Game.Rankings;
using Game.Session;
using Game.Songs;
using Game.Startup;
using Platform.Messaging;
using Platform.Social;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>The social network and the rankings in the shipped game: the network's stand-in behind the facade, the
/// ranking service, and what the global service, the settings, the result screen and the song lists ask of them.</summary>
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
        // the result screen's challenge asks in the message box
        SSSceneManager.Register(Scenes.MessageInviteFriends, MessageBoxController.Build);
        // nothing in the game sends the challenge's push but the sender
        MessageBus.Subscribe(MessageBusType.OnDefeatedFriendsInSongs, static m =>
        {
            if (m.data is IEnumerable<string> ids) Engine.Services.Get<PushSenderStandIn>().Send(ids);
        });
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
