using Game.Framework;
using Tessera;

namespace Game.Songs;

/// <summary>What the older song list asks of the maker's other apps: whether one is listed, and the pick of one
/// for a cross row.</summary>
public interface IOlderListCross
{
    bool CrossHasApp();

    /// <summary>Shows a random listed app in the cross row <paramref name="row"/>.</summary>
    void PickCrossApp(SceneObject row);
}

/// <summary>The player's rank among friends on each song (the rankings own it).</summary>
public interface ILevelRankings
{
    /// <summary>The friend rank of the player on a song (below 0 when unknown).</summary>
    int RankMeBySong(int songId);
}
