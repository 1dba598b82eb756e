using System.Numerics;
using Game.Gameplay;
using Tessera;

namespace Game.Tests.Gameplay.Oldest;

/// <summary>Presses on the oldest board through the real input, at the window point that shows a board point.</summary>
public sealed class OldestBoardPresses(ScriptedInput fingers, Action step, Func<InGameUIController> board)
{
    int _finger;

    /// <summary>A press at a board point, seen by its own frame, then the release.</summary>
    public void Tap(Vector3 boardPoint)
    {
        var b = board();
        var s = b.noteCamera!.WorldToScreenPoint(b.lineRoot!.TransformPoint(boardPoint));
        int f = 1 + _finger++ % 20;
        fingers.Press(new Vector2(s.X, s.Y), f);
        step();
        fingers.Release(f);
        step();
    }

    /// <summary>The middle of a tile in board units.</summary>
    public static Vector3 MiddleOf(NoteBase tile) => tile.Transform.LocalPosition + new Vector3(InGameUIController.LaneWidth / 2f, tile.centerNotePos, 0f);

    /// <summary>Plays on until <paramref name="stop"/> holds or <paramref name="seconds"/> of play pass: each
    /// tile (a dual note's silent partner too) is pressed at its middle once that reaches the judgement line.</summary>
    public void PlayUntil(Func<bool> stop, float seconds)
    {
        var until = Time.RealTimeExact + seconds;
        while (!stop() && Time.RealTimeExact < until)
        {
            var b = board();
            var next = b.listNoteActive.FirstOrDefault(n => n != null && n.IsClickable() && !n.GetFinish());
            if (next != null && next.Transform.LocalPosition.Y + next.centerNotePos <= b.GetPerfectLocation().Y + 20f)
            {
                var at = MiddleOf(next);
                Tap(at);
                Assert.True(next.GetFinish(), $"the tap at {at} missed {next.SceneObject.Name} at {next.Transform.LocalPosition} (state {b.gameplay?.CurrentGameStage})");
            }
            else step();
        }
    }
}
