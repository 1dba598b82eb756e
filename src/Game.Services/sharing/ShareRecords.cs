using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;
using Tessera;

namespace Game.Sharing;

/// <summary>What a shared result is about; its member name travels in the request.</summary>
public enum TYPESCENESHARE
{
    normalResultScore = 0,
    friendLeaderboard = 1,
    globalLeaderboard = 2,
    friendSongLeaderboard = 3,
    globalSongLeaderboard = 4,
    multiplayerResult = 5,
    rankUp = 6,
    challengeResult = 7,
}

/// <summary>One player's line on a shared result.</summary>
public sealed class RawDataUserShare
{
    public int rank;
    /// <summary>The player's social id on the player's own row; null on the others.</summary>
    public string? fbId;
    public string? name;
    public int totalCrown;
    public int level;
    public int score;
    public bool me;

    public RawDataUserShare() { }

    /// <summary>A filler row of a window shorter than three: no one, named "...".</summary>
    public RawDataUserShare(bool filler)
    {
        if (filler) name = "...";
    }
}

/// <summary>A share request.</summary>
public sealed class ShareDataRepones
{
    public string appId = "keymoor";
    public string typeScene = "";
    public string? fbToken;
    public string songName = "";
    public int totalFriends;
    public int myRank;
    /// <summary>The player's place in the shared window, counted from the best rank (1 to 3).</summary>
    public int indexMe = 1;
    public List<RawDataUserShare> rawDataUser = new();
}

/// <summary>The share server's answer: the card it drew (<see cref="image"/>), the page to share
/// (<see cref="link"/>) with its title and description, and the card once downloaded.</summary>
public sealed class IResultShareRequest
{
    public string image = "";
    public string link = "";
    public string title = "";
    public string description = "";
    /// <summary>The downloaded card; filled here, never sent or read.</summary>
    [JsonIgnore] public Texture? texture;
}

/// <summary>The rows a board shares: the player and two neighbours, in the window's own order.</summary>
public static class ShareRows
{
    /// <summary>Another player's name on a card: its first 5 characters and "..." when longer, else its first
    /// character and "..."; "..." for none. Characters are whole (a surrogate pair is never cut).</summary>
    public static string ParseNameUserToShare(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "...";
        var info = new System.Globalization.StringInfo(name);
        int keep = info.LengthInTextElements > 5 ? 5 : 1;
        return info.SubstringByTextElements(0, keep) + "...";
    }

    /// <summary>The board positions a window takes around the player's position <paramref name="me"/> of a board of
    /// <paramref name="count"/>: the player, then the two below when first, the one below and the one above when in
    /// between, the two above when last (those inside the board); <paramref name="indexMe"/> is 1, 2 or 3.</summary>
    public static List<int> Window(int me, int count, out int indexMe)
    {
        var at = new List<int> { me };
        int[] next;
        if (me == 0) { indexMe = 1; next = [1, 2]; }
        else if (me == count - 1) { indexMe = 3; next = [me - 1, me - 2]; }
        else { indexMe = 2; next = [me + 1, me - 1]; }
        foreach (var i in next) if (i >= 0 && i < count && i != me) at.Add(i);
        return at;
    }

    /// <summary>A window of one or two rows in rank order, filled to three with filler rows (each one rank below the
    /// last), <see cref="ShareDataRepones.indexMe"/> lowered by one per filler but not below 1.</summary>
    public static void Finish(ShareDataRepones request)
    {
        var rows = request.rawDataUser;
        if (rows.Count is 1 or 2)
        {
            rows.Sort((a, b) => a.rank.CompareTo(b.rank));
            while (rows.Count < 3)
            {
                rows.Add(new RawDataUserShare(true) { rank = rows[^1].rank + 1 });
                request.indexMe--;
            }
        }
        if (request.indexMe < 1) request.indexMe = 1;
    }
}
