using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using Game.Config;
using Game.PlayerData;
using Game.Session;
using Game.Texts;
using Game.Themes;
using Tessera;

namespace Game.Gameplay;

/// <summary>The banner shown before the first tap: the song's name and the player's record for it, or in a
/// challenge the player's and the world's best challenge scores. Hidden as soon as the game starts.</summary>
public class SongTitleManager : Component
{
    public const string STATE_NORMAL = "Normal";
    public const string STATE_SONG_PANEL = "SongPanel";
    /// <summary>States of each star and crown switcher.</summary>
    public const string STAR_ON = "On";
    public const string STAR_OFF = "Off";
    public const string PREF_CHALLENGE_MYSCORE = "CHALLENGE_MYSCORE";
    public const string PREF_CHALLENGE_WORLDSCORE = "CHALLENGE_WORLDSCORE";
    const int StarSwitchers = 3;

    public TextBri? lbHightScore;
    public TextBri? lbSongName;
    public TextBri? lbBestScoreChallenge;
    public TextBri? lbWorldScoreChallenge;
    public SceneObject? videoSongObj;
    public SceneObject? challengeObj;
    public SceneObject? normalObj;
    public StateSwitcher? songTitleVS;
    /// <summary>The first three are stars, the following ones crowns.</summary>
    public List<StateSwitcher> stars = new();
    public TextBri? lbHightScore1;
    public TextBri? lbSongName1;
    public TextBri? lbArtistName1;
    public ThemeController? currentTheme;

    GamePlayCore? _core;

    // the board is looked up on the first enable that finds one
    protected override void Awake() =>
        Subscribe(() => { _core ??= GamePlayCore.GetInstance(false); if (_core != null) _core.OnGameStart += OnGameStart; },
            () => { if (_core != null) _core.OnGameStart -= OnGameStart; });

    void OnGameStart(int loop) => SceneObject.SetActive(false);

    /// <summary>The song panel replaces the plain banner for players in that option of the checkpoint test.</summary>
    public bool ShowSongPanelOnBottom => AbTestServices.GetOptionAb(ABName.AB_TEST_CHECKPOINT) > 0;

    public void SetCurrentTheme(ThemeController? theme) => currentTheme = theme;

    public void ApplySongTitle()
    {
        bool challenge = GlobalService.IsChallengeMode();
        challengeObj?.SetActive(challenge);
        normalObj?.SetActive(!challenge);
        InitUISong(challenge);
    }

    /// <summary>Fills the challenge or the normal layout, without switching layouts.</summary>
    public void InitUISong(bool isChallenge)
    {
        if (isChallenge) FillChallenge();
        else FillNormal();
    }

    void FillNormal()
    {
        var song = PlayLayerServices.CurrentSongPlay;
        var record = SongRecord(song);
        int best = record?.score ?? 0;
        string bestText = best.ToString(CultureInfo.InvariantCulture);
        string name = song?.songName ?? "";
        // A theme that switches tile sets keeps its switch where the song panel would go.
        if (currentTheme?.canSwitchTileSet == true || !ShowSongPanelOnBottom)
        {
            songTitleVS?.SetState(STATE_NORMAL);
            Set(lbHightScore, bestText);
            Set(lbSongName, name);
        }
        else
        {
            songTitleVS?.SetState(STATE_SONG_PANEL);
            Set(lbHightScore1, BestScoreRichText(Localization.Get("676") ?? "676", best));
            Set(lbArtistName1, ArtistText(song?.singerName ?? ""));
            var songText = Localization.Get(out bool hasSong, "657", false, false, "[song]", name);
            if (hasSong) Set(lbSongName1, songText);
            else Set(lbSongName, string.Format(CultureInfo.InvariantCulture, "{0}: {1}", "Song", name));
            ShowStars(record?.star ?? 0, record?.crown ?? 0);
        }

        if (videoSongObj != null)
        {
            videoSongObj.SetActive(false);
            if (song != null && song.UnlockWithVideo && !IsBoughtOrVip(song)) videoSongObj.SetActive(true);
        }
        if (GlobalService.PlayMode == GAME_PLAY_MODE.EVENTSAGA && Engine.Services.Get<ISagaLinks>().SagaNodeType() is { Length: > 0 } state)
            songTitleVS?.SetState(state);
    }

    /// <summary>"Best: " in bold, a space, then the score in yellow.</summary>
    public static string BestScoreRichText(string bestLabel, int best) =>
        "<b>" + bestLabel + ": </b> <color=#FFF800>" + best.ToString(CultureInfo.InvariantCulture) + "</color>";

    /// <summary>A singer name "Original by X" is shown through its localised form with X; any other as it is.</summary>
    public static string ArtistText(string singer)
        => SongAuthor.Line(singer);

    /// <summary>Stars lit when the song has no crown; otherwise the crowns, lit up to the crowns won.</summary>
    public void ShowStars(int star, int crown)
    {
        for (int i = 0; i < stars.Count; i++)
        {
            var s = stars[i];
            if (s == null) continue;
            bool isStar = i < StarSwitchers;
            bool shown = crown <= 0 ? isStar : !isStar;
            s.SceneObject.SetActive(shown);
            if (!shown) continue;
            bool on = crown <= 0 ? i < star : i < crown + StarSwitchers;
            s.SetState(on ? STAR_ON : STAR_OFF);
        }
    }

    void FillChallenge()
    {
        int mode = (int)GlobalService.PlayMode;
        Set(lbBestScoreChallenge, ChallengeText("134", ChallengeBest(PREF_CHALLENGE_MYSCORE, mode)));
        Set(lbWorldScoreChallenge, ChallengeText("132", ChallengeBest(PREF_CHALLENGE_WORLDSCORE, mode)));
    }

    /// <summary>The key's text with "[score]" replaced, or the text followed by the value when it has no placeholder.</summary>
    public static string ChallengeText(string key, string value)
    {
        var s = Localization.Get(out bool ok, key, false, false, "[score]", value);
        return ok && s != null ? s : (Localization.Get(key) ?? key) + value;
    }

    /// <summary>The stored best of a challenge mode (1 beginner, 2 skilled, any other master); "0" when nothing is
    /// stored. A stored text that does not read counts as nothing stored.</summary>
    public static string ChallengeBest(string prefKey, int mode)
    {
        var json = Prefs.GetString(prefKey, "");
        if (string.IsNullOrWhiteSpace(json)) return "0";
        string field = mode switch { 1 => "beginner", 2 => "skilled", _ => "master" };
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(field, out var v)
                && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
                return n.ToString(CultureInfo.InvariantCulture);
            return "0";
        }
        catch (JsonException)
        {
            Log.Warn($"title banner: the stored {prefKey} does not read");
            return "0";
        }
    }

    static PlayerSongModel? SongRecord(ConfigSongDataItem? song)
    {
        if (song == null) return null;
        var service = PlayerDataService.Instance;
        if (service == null) return null;
        return service.GetPlayerData().SongData.TryGetValue(song.id, out var r) ? r : null;
    }

    static bool IsBoughtOrVip(ConfigSongDataItem song)
    {
        var service = PlayerDataService.Instance;
        return service != null && (service.IsSongPurchased(song.id.ToString(CultureInfo.InvariantCulture)) || service.GetVipPass());
    }

    static void Set(Text? label, string? value)
    {
        if (label != null) label.Value = value ?? "";
    }
}
