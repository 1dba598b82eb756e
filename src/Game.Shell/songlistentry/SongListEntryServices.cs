using System;
using System.Numerics;
using Game.Framework;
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

/// <summary>The popular song's offer on entering the song list.</summary>
public interface IPopularSongOffer
{
    /// <summary>The popular song popup is due on this entry.</summary>
    bool PopularSongDue();
}

/// <summary>The popular offer while its subsystem is not built: never due, and says so once.</summary>
public sealed class NoPopularSongOffer(string name) : IPopularSongOffer
{
    public string Name => name;
    public bool PopularSongDue() { NotBuilt.Say(name); return false; }
}
