using System.Numerics;
using Game.Tests.Gameplay;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Stars;

/// <summary>A shipped three-section song played by the board with the play layer, headless, through three loops.</summary>
public class ShippedSongStarsTests : PlayLayerTestBase
{
    sealed record Reached(int Star, int Loop, int NoteEvent, int NoteOrder);

    [Fact]
    public void Autoplay_EarnsStarsThenCrowns_AtTheirSectionEnds_ScoresEveryGradeAndHold_AndPlacesTheBoxesInTheirRanges()
    {
        var level = ShippedSongAutoplayTests.LoadShipped();
        Assert.Equal(3, level.Song.SongTrackClip.Count);
        Assert.True(level.LoadAudio());
        LoadedAudio = level.AudioPath;
        var layer = BuildLayer(level.Notes, level.Song, seed: 3, boxSeed: 5);
        Core.isAutoplay = true;
        var notes = level.Notes;
        var p = (int[])layer.Stars.pointToNextStar.Clone();

        TileBase? lastPressed = null;
        NoteHitPrecisionLogic.OnTileHit_PointerDown += (t, _, _) => lastPressed = t;
        var reached = new List<Reached>();
        StarCrownManager.onStarChange += s => reached.Add(new Reached(s, Core.currentLoop, lastPressed!.noteData.noteEvent, lastPressed.noteData.noteOrder));

        int perGrade = 0, holds = 0, longTiles = 0;
        var scoreSeen = new List<int>();
        IncreaseScoreInGame.OnScoreChange += s => scoreSeen.Add(s);
        NoteHitPrecisionLogic.OnTileHit_PointerDown += (_, _, g) => perGrade += g switch
        {
            HitPrecision.PERFECT => 3,
            HitPrecision.GREAT => 2,
            HitPrecision.COOL => 1,
            _ => 0,
        };
        var digitsWrong = new List<string>();
        Core.OnTileHit_Completed += t =>
        {
            if (t is not TileLong l) return;
            longTiles++;
            // One point per tile height of the body, counted from the body as drawn.
            int n = (int)MathF.Ceiling(l.spriteLong!.RenderedSize().Y / GamePlayCore.TILE_HEIGHT - 1e-4f);
            holds += n;
            var shown = (BonusScoreInLongTile)l.scoreBonus!;
            string expect = n >= 10 ? $"bonus_{n / 10}bonus_{n % 10}" : $"bonus_{n}";
            string got = shown.rer1!.Sprite!.Name + (shown.rer2!.Enabled ? shown.rer2.Sprite!.Name : "");
            if (!shown.rerAdd!.Enabled || got != expect) digitsWrong.Add($"{n}: {got}");
        };

        var boxes = new List<(int index, NoteDataType type)>();
        var pressedBoxes = new HashSet<int>();
        AutoplayCommand_PressStart();
        Assert.True(StepUntil(() =>
        {
            Host.Step();
            foreach (var box in layer.Boxes.tileBonus)
            {
                if (!box.isSetup || box.tileFocus == null || pressedBoxes.Contains(box.tileFocus.globalIndex)) continue;
                // Press a box once it is well inside the view.
                float y = box.Transform.Position.Y + H / 2;
                if (y > Core.top!.Position.Y - 2 || y < Core.bottom!.Position.Y + 2) continue;
                boxes.Add((box.tileFocus.globalIndex, box.tileFocus.noteData.type));
                pressedBoxes.Add(box.tileFocus.globalIndex);
                PressAt(new Vector3(box.Transform.Position.X, y, 0), finger: 2);
                Release(finger: 2);
            }
            return Core.currentLoop == 3 || Core.isEnded;
        }, 600f));
        Assert.False(Core.isEnded);
        Host.Step(3);

        // Stars at the ends of sections 1, 2, 3 of loop 1; crowns at the end of section 1 of loop 2, and at the
        // ends of loops 2 and 3; each announced once on the bus with its count.
        int last = notes.Count - 1;
        Assert.Equal(new[]
        {
            new Reached(1, 0, 2, FirstWithMark(notes, 2)), new Reached(2, 0, 4, FirstWithMark(notes, 4)), new Reached(3, 0, 6, last),
            new Reached(4, 1, 2, FirstWithMark(notes, 2)), new Reached(5, 1, 6, last), new Reached(6, 2, 6, last),
        }, reached);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Announced);
        Assert.Equal(6, Counter.star);
        Assert.Equal(9, layer.Stars.indexTrack);
        Assert.Equal(new[] { 0, FirstWithMark(notes, 2), FirstWithMark(notes, 4), last, last + FirstWithMark(notes, 2) + 1, 2 * last + 1, 3 * last + 2 }, p);

        // Score: the points of every grade plus one point per tile height of every completed hold.
        Assert.True(longTiles > 0 && holds > longTiles, $"{longTiles} long tiles, {holds} hold points");
        Assert.Empty(digitsWrong);
        Assert.Equal(Counter.tile_hit, Counter.pefect);
        Assert.Equal(perGrade + holds, Counter.score);
        Assert.Equal(Counter.score, scoreSeen[^1]);

        // Boxes: one in each range, on a single or long tile, all pressed; the counter shows three.
        Assert.True(3 == boxes.Count, $"chosen {string.Join(",", layer.Boxes.cacheIndexRandom)} placed {layer.Boxes.currBonusIndex} pressed {string.Join(",", boxes)} p {string.Join(",", p)}");
        Assert.Equal(layer.Boxes.cacheIndexRandom, boxes.Select(b => b.index));
        Assert.InRange(boxes[0].index, 5, p[3] - 1);
        Assert.InRange(boxes[1].index, p[3], p[4] - 1);
        Assert.InRange(boxes[2].index, p[4], p[5] - 1);
        Assert.All(boxes, b => Assert.True(b.type is NoteDataType.Single or NoteDataType.Multi));
        Assert.Equal(3, Counter.bonusTileHit);
        Assert.True(layer.Boxes.uiCounter!.ActiveSelf);
        Assert.Equal("coin_3", layer.Boxes.counterSpr!.Sprite!.Name);
        layer.Boxes.OnBonusHit(layer.Boxes.tileBonus[0]);
        Assert.Equal(3, Counter.bonusTileHit);
        Assert.Empty(Errors);
    }

    static int FirstWithMark(List<NoteData> notes, int mark) => notes.FindIndex(n => n.noteEvent == mark);

    void AutoplayCommand_PressStart() => App.Commands.AutoplayCommand.PressStartTile(Board);
}
