namespace Game.Tests.Social;

// The replies of the ranking and sharing functions as the game reads them: the members the client's records carry,
// by the JSON names the backend sends. The game's own records replace these as they are built.

public sealed class CloudFriendDataResult
{
    public int result_code;
    public string extra = "";
    public Dictionary<string, OnePlayerRankingData> data = new();
    public long server_time;
}

public sealed class OnePlayerRankingData
{
    public string id = "";
    public string name = "";
    public int level;
    public int totalStar;
    public int totalCrown;
    public int isVip;
    public long totalRanking;
    public string oneSignalToken = "";
    public string oneSignalUserId = "";
    public string push_id = "";
    public string country = "";
    public Dictionary<int, PlayerSongModel> rank = new();
}

public sealed class GlobalRankingData
{
    public List<GlobalRankingPlayer> data = new();
    public string extra = "";
    public int index_me;
    public int result_code;
    public long server_time;
}

public sealed class GlobalRankingPlayer
{
    public int level;
    public long total_ranking;
    public int total_crown;
    public long total_star;
    public string user_id = "";
    public string user_name = "";
    public string country = "";
    public int isVip;
}

public sealed class SongRankingGlobal
{
    public int result_code;
    public int index_me;
    public List<UserGlobalBySong> data = new();
}

public sealed class UserGlobalBySong
{
    public string facebook_id = "";
    public string facebook_name = "";
    public int level;
    public int score;
    public int rank;
    public int isVip;
    public string country = "";
}

public sealed class FBFriend
{
    public string id = "";
    public string name = "";
}

public sealed class FBFriendQuery
{
    public List<FBFriend> data = new();
}

public sealed class IResultShareRequest
{
    public string image = "";
    public string link = "";
    public string title = "";
    public string description = "";
}
