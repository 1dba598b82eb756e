using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Rankings;
using Game.Songs;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Leaderboards;

/// <summary>
/// The mini-board: three rows of the friends' board around the player (place, picture, crowns, stars), the player's
/// own row coloured; its button opens the global board. Logged out, it shows a login button instead, which waits
/// 2 s before it takes another tap.
/// </summary>
public sealed class LeaderBoardHomeUGUI : Component
{
    public const string LoginSource = "Log in facebook in global leaderboard";
    public const float LoginGuardSeconds = 2f;

    public SceneObject? login, data, watingAnim;
    public Component? effectButtonCtrl;
    public bool isLogingFB;
    public List<LeaderBoardHomeItemUGUI> listItem = new();

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ =>
        {
            isLogingFB = false;
            watingAnim?.SetActive(false);
            SetActive();
        });
        this.Listen(MessageBusType.FacebookLoginFailed, _ =>
        {
            isLogingFB = false;
            watingAnim?.SetActive(false);
            login?.SetActive(true);
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        isLogingFB = false;
        SetActive();
    }

    static bool LoggedIn => PlayerDataService.Instance?.IsLoginedFacebook() == true;

    /// <summary>Rows around the player when logged in (a board with no one keeps what it shows); else the login.</summary>
    public void SetActive()
    {
        if (LoggedIn)
        {
            var board = LevelRankingService.Instance.infoAllSong.GetDescFriendList();
            if (board.Count > 0)
            {
                SceneObject.SetActive(true);
                RefeshListUser(board);
            }
            login?.SetActive(false);
            data?.SetActive(true);
            if (effectButtonCtrl != null) effectButtonCtrl.Enabled = true;
        }
        else
        {
            login?.SetActive(true);
            data?.SetActive(false);
            if (effectButtonCtrl != null) effectButtonCtrl.Enabled = false;
        }
    }

    /// <summary>The cards the mini-board shows around <paramref name="me"/>'s position in <paramref name="board"/>:
    /// the last three when the player is last (or alone), the first three when first, else the one above, the player
    /// and the one below; <paramref name="firstPlace"/> is the 1-based place of the first. Empty without the player.</summary>
    public static List<OnePlayerRankingData> GetListUserAroundMe(List<OnePlayerRankingData> board, string me, out int firstPlace)
    {
        firstPlace = 0;
        int i = string.IsNullOrEmpty(me) ? -1 : board.FindIndex(c => c.id == me);
        if (i < 0) return new List<OnePlayerRankingData>();
        int start = i == board.Count - 1 ? Math.Max(0, board.Count - 3) : i == 0 ? 0 : i - 1;
        int count = Math.Min(3, board.Count - start);
        firstPlace = start + 1;
        return board.GetRange(start, count);
    }

    void RefeshListUser(List<OnePlayerRankingData> board)
    {
        ResetListUser();
        var me = BoardLook.MyId;
        var picked = GetListUserAroundMe(board, me, out int first);
        if (picked.Count == 0) return;
        watingAnim?.SetActive(false);
        for (int j = 0; j < picked.Count && j < listItem.Count; j++)
            listItem[j].Init(picked[j], (first + j).ToString(CultureInfo.InvariantCulture), BoardLook.IsMe(picked[j].id));
    }

    public void ResetListUser()
    {
        foreach (var row in listItem) row.SceneObject.SetActive(false);
    }

    /// <summary>The widget's button: the global board when logged in, else a login.</summary>
    public void OnClickItem()
    {
        if (isLogingFB) return;
        if (LoggedIn)
        {
            SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.LEADERBOARD);
            return;
        }
        isLogingFB = true;
        watingAnim?.SetActive(true);
        login?.SetActive(false);
        GameAnalytics.Hub.LogFBLoginAll(LoginSource);
        GlobalService.LoginFacebook();
        StartRoutine(timeOutLogin());
    }

    IEnumerator timeOutLogin()
    {
        yield return new WaitForSeconds(LoginGuardSeconds);
        isLogingFB = false;
    }
}

/// <summary>One row of the mini-board.</summary>
public sealed class LeaderBoardHomeItemUGUI : Component
{
    public Image? avatar;
    public Sprite? defaultAvatar;
    public Text? lblTotalCrown, lblTotalStars, lblIndex;
    public Color clDefault = new(0.95f, 0.65f, 0.25f);

    Image? _background;
    string _shown = "";
    Color _rowColour, _crownColour, _starColour;
    bool _kept;

    void KeepLayoutColours()
    {
        if (_kept) return;
        _kept = true;
        _background = SceneObject.GetComponent<Image>();
        _rowColour = _background?.Color ?? Color.White;
        _crownColour = lblTotalCrown?.Color ?? Color.White;
        _starColour = lblTotalStars?.Color ?? Color.White;
    }

    /// <summary>The player's own row takes the row colour and white numbers; any other the layout's colours.</summary>
    public bool IsMine { get; private set; }

    public void Init(OnePlayerRankingData card, string place, bool mine)
    {
        KeepLayoutColours();
        SceneObject.SetActive(true);
        IsMine = mine;
        BoardLook.SetText(lblTotalCrown, card.totalCrown.ToString(CultureInfo.InvariantCulture));
        BoardLook.SetText(lblTotalStars, card.totalStar.ToString(CultureInfo.InvariantCulture));
        BoardLook.SetText(lblIndex, place);
        if (_background != null) _background.Color = mine ? clDefault : _rowColour;
        if (lblTotalCrown != null) lblTotalCrown.Color = mine ? Color.White : _crownColour;
        if (lblTotalStars != null) lblTotalStars.Color = mine ? Color.White : _starColour;
        var id = card.id;
        _shown = id;
        if (avatar != null && defaultAvatar != null) avatar.Sprite = defaultAvatar;
        BoardLook.Picture(id, avatar, () => !IsDestroyed && _shown == id);
    }

    public void DownloadFacebookAvatar(string address) =>
        Game.Assets.ResourceLoaderManager.DownloadSprite(address, s => { if (avatar is { IsDestroyed: false }) avatar.Sprite = s; });
}

/// <summary>The song list's LEADERBOARD row: it carries the mini-board.</summary>
public sealed class ItemLeaderBoard : ItemInSongList
{
    public LeaderBoardHomeUGUI? ldBoardHome;

    protected override void OnEnable()
    {
        base.OnEnable();
        ldBoardHome?.SetActive();
    }
}
