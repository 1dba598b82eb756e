using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Assets;
using Game.Config;
using Game.Themes;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The play layer's templates name their sprites by content path, read as the themes read theirs.</summary>
public static class PlayLayerAssets
{
    public static void EnsureRegistered() => ThemeSprites.Install();
}

/// <summary>The parts of the play scene that sit on top of the board: stars and their bar, score, bonus boxes,
/// hit effects and the title banner.</summary>
public sealed class PlayLayer
{
    public required PlayBoard Board;
    public required StarCrownManager Stars;
    public required StarCrownBar Bar;
    public required Camera BarCamera;
    public required IncreaseScoreInGame Score;
    public required BonusTileManager Boxes;
    public required EffectGamePlayController Effects;
    public required SongTitleManager Title;

    /// <summary>What the play scene controller does once the engine is set up: the stars, then the bonus boxes,
    /// then the banner.</summary>
    public void SetUpLevel(List<NoteData> notes, ThemeController? theme = null)
    {
        Stars.OnGameSetUp(notes);
        Boxes.OnSetupBonusTile();
        Title.SetCurrentTheme(theme);
        Title.ApplySongTitle();
        Effects.WarmEffects();
    }

    /// <summary>Hands a level to the board (engine set-up, start tile) and sets the layer up for it.</summary>
    public void Load(List<NoteData> notes, ConfigSongDataItem song, int startLane = -1)
    {
        Board.Load(notes, song, startLane);
        SetUpLevel(notes);
    }
}

/// <summary>Adds the play layer to a built board, from the templates under content/templates/gameplay/effects:
/// the star bar with its own camera over the board, the hit effects riding with the play camera, the bonus
/// boxes beside the tiles, the "+n" of the long tiles, and the banner canvas. Build it before the board's first
/// frame, so that the tile copies carry the long-tile bonus.</summary>
public static class PlayLayerScene
{
    public const string Folder = "templates/gameplay/effects/";

    public static PlayLayer Build(PlayBoard board, Random? random = null)
    {
        PlayLayerAssets.EnsureRegistered();
        var root = board.Root.Transform;
        var cam = board.Camera.Transform;

        var stars = new SceneObject(StarCrownManager.ObjectName, root).AddComponent<StarCrownManager>();
        var score = new SceneObject("Score", root).AddComponent<IncreaseScoreInGame>();

        var top = Template.Load(Folder + "star_bar").Instantiate(root);
        var bar = top.GetComponentInChildren<StarCrownBar>(includeInactive: true)!;

        var effects = Template.Load(Folder + "hit_effects").Instantiate(cam).GetComponent<EffectGamePlayController>()!;

        var boxesObj = Template.Load(Folder + "bonus_boxes").Instantiate(root);
        var boxes = boxesObj.GetComponent<BonusTileManager>()!;
        if (random != null) boxes.random = random;
        // The counter stays at the top of the view.
        if (boxes.topAddBonus != null) boxes.topAddBonus.SetParent(cam, worldPositionStays: false);

        var bonus = Template.Load(Folder + "long_tile_bonus");
        foreach (var tile in board.TileSet.tiles)
            if (tile is TileLong l) l.scoreBonus = bonus.Instantiate(l.Transform).GetComponent<BonusScoreInLongTile>();

        var title = Template.Load(Folder + "title_banner").Instantiate(root).GetComponent<SongTitleManager>()!;

        // The score during the play, with its jump at every gain.
        var scoreLabel = Template.Load(Folder + "score_label").Instantiate(root);
        score.animScoreDisplay = scoreLabel.Transform.Find("Score")?.SceneObject.GetComponent<Animator>();

        return new PlayLayer
        {
            Board = board, Stars = stars, Bar = bar, BarCamera = top.GetComponent<Camera>()!, Score = score,
            Boxes = boxes, Effects = effects, Title = title,
        };
    }
}
