using System;
using System.Collections.Generic;
using System.Text.Json;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;

namespace Game.Songs;

/// <summary>One trial row of the free-trial test's data.</summary>
public sealed class ABSongItemTrialData
{
    public int SongId;
    /// <summary>SONGS list index of the row.</summary>
    public int Index;
    /// <summary>True: <see cref="Index"/> counts from the player's current position.</summary>
    public bool InsertCurIndex;
}

/// <summary>The free-trial test's data text.</summary>
public sealed class ABTrialSongListData
{
    public List<ABSongItemTrialData>? data;
}

/// <summary>A trial row's entry: the song it plays and the test item that placed it.</summary>
public sealed class SongItemTrialData : DataItemSongList
{
    public ConfigSongDataItem model;
    public ABSongItemTrialData abModel;

    public SongItemTrialData(ConfigSongDataItem model, ABSongItemTrialData abModel) : base(ItemSongType.SONG_TRIAL)
    {
        this.model = model;
        this.abModel = abModel;
    }
}

/// <summary>
/// Where the free-trial test puts its trial rows in the SONGS list, built once per screen: each trial takes the
/// place of the entry at its index (the row count stays), and shows as the song's ordinary row once the song is
/// bought. A trial whose song is not in the catalogue adds no row; of two trials on one index the first listed
/// keeps it.
/// </summary>
public sealed class SongTrialPlan
{
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    readonly Dictionary<int, SongItemTrialData> _trials = new();

    /// <summary>The player's option in the test (-1 outside it).</summary>
    public int Option { get; }
    public IReadOnlyDictionary<int, SongItemTrialData> Trials => _trials;
    /// <summary>A trial needs a rewarded video first (option 0).</summary>
    public bool ShowAds => Option == 0;
    public bool IsEmpty => _trials.Count == 0;

    SongTrialPlan(int option) => Option = option;

    /// <summary>No trial rows.</summary>
    public static readonly SongTrialPlan None = new(-1);

    /// <summary>The plan of the test's option and data text; <paramref name="relativeIndex"/> is the SONGS index
    /// of the first song the player's level has not passed.</summary>
    public static SongTrialPlan Build(int option, string? dataJson, int relativeIndex, Func<int, ConfigSongDataItem?> songById)
    {
        if (option == -1 || string.IsNullOrWhiteSpace(dataJson)) return None;
        ABTrialSongListData? parsed;
        try { parsed = JsonSerializer.Deserialize<ABTrialSongListData>(dataJson, Json); }
        catch (JsonException e)
        {
            LogV2.Log("songlist", "free-trial data does not read: " + e.Message);
            return None;
        }
        if (parsed?.data == null) return None;
        var plan = new SongTrialPlan(option);
        foreach (var item in parsed.data)
        {
            if (item == null) continue;
            if (item.InsertCurIndex)
            {
                item.InsertCurIndex = false;
                item.Index += relativeIndex;
            }
            if (songById(item.SongId) is not { } song) continue;
            plan._trials.TryAdd(item.Index, new SongItemTrialData(song, item));
        }
        return plan;
    }

    /// <summary>The plan of the player's test record now.</summary>
    public static SongTrialPlan ForPlayer(int relativeIndex) =>
        Build(AbTestServices.GetOptionAb(ABName.AB_FREE_TRIAL_SONGLIST), AbTestServices.GetAbData(ABName.AB_FREE_TRIAL_SONGLIST), relativeIndex,
            id => ConfigManager.Instance.configSongData?.GetSongDataItemById(id));

    /// <summary>The entry to show at a SONGS index: a trial not bought yet, the trial's song once bought, else
    /// the list's own entry.</summary>
    public DataItemSongList? EntryAt(int index, Func<int, DataItemSongList?> listEntry, Func<ConfigSongDataItem, bool> isBought)
    {
        if (_trials.TryGetValue(index, out var trial))
            return isBought(trial.model) ? trial.model : trial;
        return listEntry(index);
    }
}
