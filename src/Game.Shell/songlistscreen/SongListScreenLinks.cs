using Game.Config;
using Tessera;

namespace Game.Songs;

/// <summary>The trial rows an A/B test puts into the SONGS tab: set up once, they may replace the entry at an
/// index, and they fill their own rows.</summary>
public interface ISongListTrialRows
{
    void SetUpOnce(SongListGUI screen);
    /// <summary>The player is in the test and at least one trial row exists.</summary>
    bool Active { get; }
    /// <summary>The entry shown at a SONGS index: a trial entry, the song of a bought trial, or the list's own.</summary>
    DataItemSongList? EntryAt(int index, DataItemSongList? listed);
    void SetUpRow(ListViewItem row, DataItemSongList entry);
}

/// <summary>What the song-list page asks of the hub that carries it and of the splash it takes over from.</summary>
public interface ISongListHost
{
    /// <summary>The hub page that shows (the song list when no hub is there).</summary>
    MergeSceneType CurrentHubPage { get; }

    /// <summary>Forgets the offers seen on the hub, so their impressions count again.</summary>
    void ClearOfferImpressions();

    /// <summary>Unloads the splash once the page is up.</summary>
    void RemoveSplash();
}
