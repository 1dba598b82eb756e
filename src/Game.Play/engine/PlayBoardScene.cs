using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Assets;
using Game.Config;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The parts of a built play board.</summary>
public sealed class PlayBoard
{
    public required SceneObject Root;
    public required GamePlayCore Core;
    public required TileProvider Provider;
    public required NoteHitPrecisionLogic Judge;
    public required GamePlayLoseLogic LoseLogic;
    public required ChangeSyncLineBaseOnTouch SyncLine;
    public required Camera Camera;
    public required BoardStartTile StartTile;
    public required BackgroundPressArea Background;
    public required TileSet TileSet;
    public required PlayBoardInput Input;

    /// <summary>Hands a level to the engine and shows the start tile.</summary>
    public void Load(List<NoteData> notes, ConfigSongDataItem song, int startLane = -1)
    {
        Core.Setup(song.str_SongClip, song.str_SongSpeed, song.beginDistanceBySecond, song.isChangePitch, notes, null);
        StartTile.ShowAtLane(startLane >= 0 ? startLane : Core.random.Next(GamePlayCore.MAX_LANE));
    }
}

/// <summary>Builds the play board from its template (content/templates/gameplay/board/play_board): the camera
/// with its edges, the perfect and sync lines and the sync line's band, the background press area, the engine
/// with its judge, lose staging and sync line, the tile provider with a simple tile look (short tile, long tile
/// with body and fill), the lose marker and the start tile.</summary>
/// <remarks>The camera shows 10.8 × 19.2 world units (four lanes 2.7 wide, four tile heights); the perfect line
/// sits 1.25 tile heights above the bottom edge, the band 0.75 tile heights either side of it.</remarks>
public static class PlayBoardScene
{
    public const string TemplatePath = "templates/gameplay/board/play_board";
    public const float OrthographicSize = 9.6f;
    public const float PerfectLineAboveBottom = 6f;
    public const float BandHalfHeight = 3.6f;

    public static PlayBoard Build(Random? random = null)
    {
        // Sprites in templates are named by their content path.
        ThemeSprites.Install();
        var root = Template.Load(TemplatePath).Instantiate();
        T Part<T>(string path) where T : class =>
            root.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"{TemplatePath}: no {typeof(T).Name} at '{path}'");

        var core = Part<GamePlayCore>("Engine");
        if (random != null) core.random = random;
        var lose = Part<GamePlayLoseLogic>("[@" + nameof(GamePlayLoseLogic) + "]");
        var tileSet = new TileSet { name = "simple", tileLose = Part<SpriteRenderer>("LoseMarker") };
        tileSet.tiles.Add(Part<TileShort>("Templates/TileShort"));
        tileSet.tiles.Add(Part<TileLongDefault>("Templates/TileLong"));
        lose.SetSpriteLose(tileSet.tileLose);
        lose.GameStarted(0);
        return new PlayBoard
        {
            Root = root, Core = core, Provider = Part<TileProvider>("TileProvider"), Judge = Part<NoteHitPrecisionLogic>("Engine"),
            LoseLogic = lose, SyncLine = Part<ChangeSyncLineBaseOnTouch>("Engine"), Camera = Part<Camera>("Camera"),
            StartTile = Part<BoardStartTile>("StartTile"), Background = Part<BackgroundPressArea>("Camera/Background"),
            TileSet = tileSet, Input = Part<PlayBoardInput>("Camera"),
        };
    }
}
