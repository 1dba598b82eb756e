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

/// <summary>What the song-list page asks of the screens around it (the hub it sits in, the start-up's splash, the
/// saga promotion); the composition fills these.</summary>
public static class SongListScreenLinks
{
    /// <summary>The hub's page in front.</summary>
    public static Func<MergeSceneType> CurrentHubPage { get; set; } = static () => MergeSceneType.SONGLIST;
    /// <summary>Forgets which hub pages already logged their offer impression (a tab became current).</summary>
    public static Action ClearOfferImpressions { get; set; } = static () => { };
    /// <summary>Removes the splash screen when it is still there.</summary>
    public static Action RemoveSplash { get; set; } = static () => { };
    /// <summary>Raises the saga promotion popup when its configuration says to show it.</summary>
    public static Action OfferSagaPromotion { get; set; } = NotBuilt.Action("saga promotion");
    /// <summary>The trial rows of the SONGS tab, none when the trial test is not running.</summary>
    public static ISongListTrialRows? Trials { get; set; }

    static SongListScreenLinks() => Engine.Resetting += () => Trials = null;
}
