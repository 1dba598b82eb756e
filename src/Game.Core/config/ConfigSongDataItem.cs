using System;
using System.Collections.Generic;
using System.Globalization;
using Game.Framework;

namespace Game.Config;

/// <summary>
/// One song of the catalogue. The column fields come first, in file order; the song list and the chart
/// write the run-time fields below them. Records are owned by the catalogue and shared.
/// </summary>
public class ConfigSongDataItem : DataItemSongList
{
    public int id;
    public string songName = "";
    public string singerName = "";
    /// <summary>Kind text: "NORMAL", "HOT", "NEW".</summary>
    public string typeSong = "NORMAL";
    /// <summary>The <see cref="SongTypes"/> name; read through <see cref="Types_S"/>.</summary>
    public string types_Str = "NONE";
    /// <summary>Icon category, 1..3; below 0 keeps the song out of every category.</summary>
    public int Category = 1;
    /// <summary>User level that opens the song; 0 or below: not opened by level.</summary>
    public int levelUnlock;
    public int priceRuby;
    public int priceCoin;
    /// <summary>1: unlocked by a rewarded video.</summary>
    public int unlockWithVideo;
    /// <summary>-1 ordinary song, 0 opened by a box, above 0 an event song.</summary>
    public int eventSong = -1;
    /// <summary>Album id, 0 for none.</summary>
    public int packid;
    /// <summary>Fraction off the price, 0 when none.</summary>
    public float offer;
    public Keymoor.Difficulty difficult = Keymoor.Difficulty.Advanced;
    public float gameSpeedBegin = 1f;
    public float gameSpeedIncrease = 0.3f;
    /// <summary>Begin scroll speed in reference units per second (1900 units are four tile heights).</summary>
    public float beginDistanceBySecond;
    public float addExtraDistance;
    public bool isChangePitch;
    /// <summary>Section start times in seconds, separated by "," or ";".</summary>
    public string str_SongClip = "";
    /// <summary>One speed multiplier per section, same form.</summary>
    public string str_SongSpeed = "";
    /// <summary>The song's theme id.</summary>
    public string ActionPhase = "DEFAULT";
    /// <summary>1: the song's files are built in.</summary>
    public int isLocalFile;
    /// <summary>1: the downloaded MIDI file is enciphered.</summary>
    public int isCrypto;
    /// <summary>1: the notes come from the combined track.</summary>
    public int isTraditionalFile;
    public string urlNoteData = "";
    public string urlAudioFile = "";
    public string urlPreview = "";
    public string coverUrl = "";
    public string appleLink = "";
    public string songTypeAnalyticsName = "";
    /// <summary>1: the daily reward may grant this song.</summary>
    public int dailyReward;

    [NotAColumn] public ChartDataParseItem? chartData;
    [NotAColumn] public int indexInList;
    [NotAColumn] int _indexSong;
    [NotAColumn] bool _saleChecked;
    [NotAColumn] SongTypes? _types;
    [NotAColumn] List<float>? _clip, _speed, _clipScaled;

    /// <summary>The chart-sale discount of a song (the chart's owner connects it); 0 when none, null while the
    /// chart sale is not known yet.</summary>

    public ConfigSongDataItem() : base(ItemSongType.SONG) { }

    public bool IsLocalFile => isLocalFile == 1;
    public bool IsCrypto => isCrypto == 1;
    public bool IsTraditionalFile => isTraditionalFile == 1;
    public bool UnlockWithVideo => unlockWithVideo == 1;

    /// <summary>The song type, parsed once from <see cref="types_Str"/>; an unknown text is NONE.</summary>
    public SongTypes Types_S
    {
        get
        {
            if (_types is { } t) return t;
            var s = (types_Str ?? "").Trim();
            t = s.Length > 0 && !char.IsDigit(s[0]) && Enum.TryParse<SongTypes>(s, false, out var p) && Enum.IsDefined(p) ? p : SongTypes.NONE;
            _types = t;
            return t;
        }
    }

    public List<float> SongTrackClip => _clip ??= ParseSections(str_SongClip);
    public List<float> SongTrackSpeed => _speed ??= ParseSections(str_SongSpeed);

    /// <summary>Section starts on the scaled clock: each section lasts its length over the previous speed.</summary>
    public List<float> SongTrackClipScaled
    {
        get
        {
            if (_clipScaled != null) return _clipScaled;
            var clip = SongTrackClip;
            var speed = SongTrackSpeed;
            var scaled = new List<float>(clip.Count);
            for (int i = 0; i < clip.Count; i++)
            {
                if (i == 0) { scaled.Add(clip[0]); continue; }
                var v = i - 1 < speed.Count ? speed[i - 1] : 1f;
                if (!(v > 0f)) v = 1f; // a zero or negative speed would stop or reverse time
                scaled.Add(scaled[i - 1] + (clip[i] - clip[i - 1]) / v);
            }
            return _clipScaled = scaled;
        }
    }

    /// <summary>
    /// The one parser of section strings: pieces split at "," and ";", surrounding blanks trimmed,
    /// blank pieces and pieces that are not a finite number skipped. Invariant culture.
    /// </summary>
    public static List<float> ParseSections(string? text)
    {
        var list = new List<float>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var raw in text.Split(',', ';'))
        {
            var piece = raw.Trim();
            if (piece.Length == 0) continue;
            if (float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) list.Add(v);
        }
        return list;
    }

    public float GetGameSpeedIncrease() => gameSpeedIncrease;
    public float GetDistanceBySecond() => beginDistanceBySecond;

    /// <summary>Speed of a loop: the begin speed plus one increase per full pass over the sections.</summary>
    public float GetSpeedinGameTrack(int track)
    {
        var n = SongTrackClip.Count;
        return n == 0 ? gameSpeedBegin : gameSpeedBegin + gameSpeedIncrease * (track / n);
    }

    /// <summary>The price in its currency with the offer taken off, rounded up; 0 for songs not sold.</summary>
    public int GetPriceWithOffer()
    {
        int p = Types_S switch
        {
            SongTypes.RUBY or SongTypes.PACK_DIAMOND => priceRuby,
            SongTypes.COIN or SongTypes.PACK_COIN => priceCoin,
            _ => 0,
        };
        if (p == 0) return 0;
        double off = Math.Clamp(float.IsFinite(offer) ? offer : 0f, 0f, 1f);
        // rounded to 4 places first so that float noise (0.7f is 0.69999…) never adds a whole unit
        return (int)Math.Ceiling(Math.Round(p - off * p, 4));
    }

    /// <summary>Takes the chart-sale discount once for a sold song without an offer; true when it has an offer.
    /// While the chart sale is not known the song stays unchecked, so a row shown before the chart arrives still
    /// gets its discount when it is filled again.</summary>
    public bool IsSafe()
    {
        var remote = ConfigManager.Instance.GameConfigsFrb;
        if (remote.saleSongInChart && !_saleChecked && offer <= 0f
            && Types_S is SongTypes.COIN or SongTypes.RUBY or SongTypes.PACK_COIN or SongTypes.PACK_DIAMOND)
        {
            var d = CatalogueLinks.Chart?.DiscountFor(this);
            if (d == null) return false;
            if (d > 0f) offer = d.Value;
        }
        _saleChecked = true;
        return offer > 0f;
    }

    public bool IsSongChart() => chartData != null;
    public bool IsSongEventOpenWithBox() => eventSong == 0;

    public void SetIndexSong(int number) => _indexSong = number;
    public int GetIndexSong() => _indexSong;

    public string GetNoteDataName() => MediaName(urlNoteData);
    public string GetAudioFileName() => MediaName(urlAudioFile);
    public string GetAudioPreviewFileName() => MediaName(urlPreview);
    public string GetLocalNoteDataPath() => LocalFiles.Resolve(Tessera.Storage.DataPath, GetNoteDataName());
    public string GetLocalAudioFilePath() => LocalFiles.Resolve(Tessera.Storage.DataPath, GetAudioFileName());
    public string GetLocalAudioPreviewFilePath() => LocalFiles.Resolve(Tessera.Storage.DataPath, GetAudioPreviewFileName());

    /// <summary>id + "_" + the file-name part of a URL (query and fragment dropped), "+" made "_", made safe.</summary>
    string MediaName(string? url)
    {
        var u = url ?? "";
        var cut = u.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) u = u[..cut];
        var slash = Math.Max(u.LastIndexOf('/'), u.LastIndexOf('\\'));
        var file = slash >= 0 ? u[(slash + 1)..] : u;
        return LocalFiles.SafeName(id.ToString(CultureInfo.InvariantCulture) + "_" + file.Replace('+', '_'));
    }
}
