/*
 * Checks that the tween helpers move an object or feed a value over time and then call a method on
 * the owner found by its name. A small Listener component writes down the calls it gets, and the
 * tests step Host to points before, during and after each tween and compare that list.
 */
using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older generation's tween helpers, calling back by method name.</summary>
public class PianoUtilsTests : HeadlessTest
{
    /// <summary>
    /// The helpers reach these methods through strings such as "Arrived", so renaming one breaks
    /// the tests without a compile error. Arrived is private, which shows that the lookup is not
    /// limited to public methods.
    /// </summary>
    sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        void Arrived() => Heard.Add("arrived");
        public void Step(float v) => Heard.Add(FormattableString.Invariant($"{v:0.##}"));
        public void Done() => Heard.Add("done");
    }

    [Fact]
    public void AMove_StartsWhereItIsTold_EndsWhereItIsTold_ThenCallsTheNamedMethod()
    {
        var note = new SceneObject("Note");
        // Placed far from the start of the move, so the check right after the call proves that the
        // tween puts the note at its start at once.
        note.Transform.LocalPosition = new Vector3(500, 500, 0);
        var owner = new SceneObject("Board").AddComponent<Listener>();

        PianoUtils.TweenMoveEasyType(note, owner.SceneObject, new Vector3(0, 100, 0), new Vector3(0, 400, 0), "Arrived", Ease.OutQuad, 0.5f);
        Assert.Equal(new Vector3(0, 100, 0), note.Transform.LocalPosition);
        Host.StepSeconds(0.25f);
        // OutQuad is three quarters done at half time, about 100 + 0.75 * 300 = 325; the wide
        // range allows for frame timing.
        Assert.InRange(note.Transform.LocalPosition.Y, 150f, 399f);
        Assert.Empty(owner.Heard);

        Host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(0, 400, 0), note.Transform.LocalPosition);
        Assert.Equal(new[] { "arrived" }, owner.Heard);
    }

    [Fact]
    public void AValue_WaitsItsDelay_StepsLinearly_AndEndsByName()
    {
        var owner = new SceneObject("Owner").AddComponent<Listener>();

        PianoUtils.TweenValueTo(owner, 0f, 10f, "Step", "Done", 1f, 0.5f);
        Host.StepSeconds(0.4f);
        Assert.Empty(owner.Heard);
        // 1 s has now passed: 0.5 s of delay and half of the 1 s tween.
        Host.StepSeconds(0.6f);
        // halfway through its second, the value is halfway
        float mid = float.Parse(owner.Heard[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, 4.5f, 5.5f);
        Host.StepSeconds(0.6f);
        // The last step must give exactly 10 before the end call, so a listener has the final
        // value when "done" arrives.
        Assert.Equal(new[] { "10", "done" }, owner.Heard.TakeLast(2));
    }

    [Fact]
    public void ANameThatFitsNoMethod_IsLogged()
    {
        var warnings = new List<string>();
        var sink = Log.Sink;
        // The sink is shared by all logging, so the old one is kept and put back in the finally
        // block even if the test throws.
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) warnings.Add(text); };
        try
        {
            var owner = new SceneObject("Owner").AddComponent<Listener>();
            // The step name is null here, so the warning looked for concerns the end method alone.
            PianoUtils.TweenValueTo(owner, 0f, 1f, null, "Gone", 0.1f, 0f);
            Host.StepSeconds(0.3f);
        }
        finally { Log.Sink = sink; }
        Assert.Contains(warnings, w => w.Contains("has no method Gone", StringComparison.Ordinal));
    }
}
