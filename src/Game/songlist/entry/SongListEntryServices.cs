using System.Numerics;
using Tessera;

namespace Game.Songs;

/// <summary>What the song list's entry asks of the page it sits on (the hub's song-list page).</summary>
public interface ISongListEntryPage
{
    /// <summary>The hub's current tab.</summary>
    MergeSceneType CurrenTab { get; }

    /// <summary>The page's entries are built.</summary>
    bool InitedData { get; }

    /// <summary>Runs <paramref name="action"/> once the entries are built, replacing what was set before.</summary>
    void SetOnLoadFinished(Action action);

    /// <summary>The album list's scroll view, once the album page is loaded.</summary>
    ScrollView? AlbumScroll => null;

    /// <summary>Loads the album page when the page has a loader for it and hands over (loader, loaded page);
    /// false when it has none.</summary>
    bool LoadAlbumPage(Action<SceneObject?, SceneObject?> done) => false;

    /// <summary>Takes in an album page loaded for the onboarding.</summary>
    void OnPrefabLoaded(SceneObject loader, SceneObject page) { }
}

/// <summary>An album row as the album onboarding sees it.</summary>
public interface IAlbumOnboardingRow
{
    /// <summary>The row's top, bottom and the hand's position, in world units.</summary>
    Vector3[] GetVector3sForOnboarding();

    /// <summary>Starts the album's trial play.</summary>
    void PlayTrial();
}

/// <summary>The services the song list's entry uses that other subsystems provide.</summary>
public static class SongListEntryServices
{
    static SongListEntryServices() => Engine.Resetting += Reset;

    /// <summary>Whether the popular-song offer is due (a true answer records today as the offer's day).</summary>
    public static Func<bool> PopularSongDue { get; set; } = NotBuilt.Func("popular song offer", false);

    /// <summary>Asks for the global ranking (first 100, from the top) and answers, on any thread, whether it came.</summary>
    public static Action<Action<bool>> RequestGlobalRanking { get; set; } = static done => { NotBuilt.Say("global ranking"); done(false); };

    /// <summary>The album row an object carries, or null.</summary>
    public static Func<SceneObject, IAlbumOnboardingRow?> AlbumRowOf { get; set; } = static o => o.GetComponent<IAlbumOnboardingRow>();

    static void Reset()
    {
        PopularSongDue = NotBuilt.Func("popular song offer", false);
        RequestGlobalRanking = static done => { NotBuilt.Say("global ranking"); done(false); };
        AlbumRowOf = static o => o.GetComponent<IAlbumOnboardingRow>();
    }
}
