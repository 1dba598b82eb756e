/*
 * Fills a popup comparing the player with a friend just passed, and turns the same pair into a
 * share request. OnSet has to come first with an OnePlayerRankingData: it stores the friend and
 * the player's place among friends, and OnShareClick builds its two rows from those stored values.
 * Names, crowns and levels of the player are read again from the player data at share time.
 */
using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Navigation;
using Game.PlayerData;
using Game.Rankings;
using Game.Sharing;
using Tessera;

namespace Game.Leaderboards;

/// <summary>After a play that moved the player up the friends' board: the player and the friend just passed side
/// by side (names, crowns, levels, places, pictures), and a share of the rank-up.</summary>
public sealed class DefeatFriendPopupController : SSController
{
    public const string TemplatePath = "templates/social/defeat_friend";

    public Text? myCrown, myLv, friendCrown, friendLv, myName, friendName, myRank, friendRank;
    public Image? myAvatar, friendAvatar;
    public OnePlayerRankingData? youBeatPlayer;
    public int meRank;

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
    static IResultSharing Sharing => Engine.Services.Get<IResultSharing>();

    public override void OnSet(object? data)
    {
        // Any other payload, null included, leaves the labels as they are and youBeatPlayer unset,
        // so a later share click ends without a request.
        if (data is not OnePlayerRankingData friend) return;
        youBeatPlayer = friend;
        meRank = LevelRankingService.Instance.infoAllSong.GetMeRankInFriendLeaderBoard();
        var p = PlayerDataService.Instance?.GetPlayerData();
        BoardLook.SetText(myName, p?.FacebookName ?? "");
        BoardLook.SetText(myCrown, Dec(p?.GetTotalCrown() ?? 0));
        BoardLook.SetText(myLv, Dec(p?.Level ?? 0));
        BoardLook.SetText(myRank, Dec(meRank));
        BoardLook.SetText(friendName, friend.name ?? "");
        BoardLook.SetText(friendCrown, Dec(friend.totalCrown));
        BoardLook.SetText(friendLv, Dec(friend.level));
        // The friend's place is derived, not looked up: a player now at place 4 puts the friend at
        // 5. The share rows use the same sum.
        BoardLook.SetText(friendRank, Dec(meRank + 1));
        if (FacebookManager.Instance.HasAccessToken) DownloadFacebookAvatar(p?.FacebookId, myAvatar);
        DownloadFacebookAvatar(friend.id, friendAvatar);
    }

    /// <summary>
    /// The picture arrives later, so the callback checks that the popup still exists before the
    /// image is touched.
    /// </summary>
    public void DownloadFacebookAvatar(string? socialId, Image? image) => BoardLook.Picture(socialId, image, () => !IsDestroyed);

    /// <summary>The share button: the rank-up card with the player's row and the friend's.</summary>
    public void OnShareClick()
    {
        var sharing = Sharing;
        // Checked before the friend, so an offline click gets the message even when no friend is
        // stored.
        if (!sharing.IsNetworkReachable)
        {
            sharing.ShowpopUpResultShare(BoardLook.Text("405"), SceneManager.CloseScene);
            return;
        }
        if (youBeatPlayer == null) return;
        var p = PlayerDataService.Instance?.GetPlayerData();
        var request = new ShareDataRepones { typeScene = nameof(TYPESCENESHARE.rankUp) };
        var myName = string.IsNullOrEmpty(p?.FacebookName) ? "ME" : p.FacebookName;
        request.rawDataUser.Add(new RawDataUserShare
        {
            name = myName, fbId = p?.FacebookId, totalCrown = p?.GetTotalCrown() ?? 0, level = p?.Level ?? 0, rank = meRank, me = true,
        });
        // Unlike the player's row, this one carries no fbId, and the friend's name goes through
        // ParseNameUserToShare first.
        request.rawDataUser.Add(new RawDataUserShare
        {
            name = ShareRows.ParseNameUserToShare(youBeatPlayer.name), totalCrown = youBeatPlayer.totalCrown, level = youBeatPlayer.level, rank = meRank + 1,
        });
        sharing.ShareScreenshot(request);
    }

    public override void OnClose() => SceneManager.CloseScene();

    public void OnViewClick() { }
}
