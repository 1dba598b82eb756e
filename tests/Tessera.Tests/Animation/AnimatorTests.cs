/*
 * Runs animators and clip players in a headless host with a fixed frame time and checks poses,
 * states and event times after a number of steps. Score builds the object most animator tests
 * share: an Idle state, a Jump state with a clip, and a child label whose alpha the clip fades.
 * Receiver records the calls made by clip events, and Trigger fires from inside a frame as game
 * code would. The host has to exist before the scene objects are made, so each test creates it
 * first.
 */
using System.Numerics;

namespace Tessera.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A power of two, so adding up frames is exact in floating point: 0.25 s is 16 frames and 1 s
    /// is 64.
    /// </summary>
    const float Frame = 1f / 64f;

    /// <summary>
    /// Gives the clip's "color.a" track something to write to without a real renderer.
    /// </summary>
    sealed class Paint : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    sealed class Receiver : Component
    {
        /// <summary>
        /// Holds the calls in the order they came, with the exact game time; Ping takes no argument
        /// and records 0.
        /// </summary>
        public readonly List<(string what, double at, float arg)> Calls = new();
        /// <summary>
        /// Reached by name through the clip event's Function, which passes FloatParameter as the
        /// height, so renaming it breaks the tests.
        /// </summary>
        void OnLanded(float height) => Calls.Add(("landed", Time.GameTimeExact, height));
        public void Ping() => Calls.Add(("ping", Time.GameTimeExact, 0));
    }

    /// <summary>Sets a trigger from its update at a chosen frame, as game code does.</summary>
    sealed class Trigger : Component
    {
        public Animator? Target;
        public int AtFrame;
        public string TriggerName = "";
        /// <summary>
        /// Stays -1 until the trigger has fired, then holds the game time from which the test
        /// measures the event.
        /// </summary>
        public double FiredAt = -1;
        protected override void Update()
        {
            // Equality lets it fire in one frame only; setting the trigger in later frames too
            // would restart the clip.
            if (Time.FrameCount != AtFrame) return;
            Target!.SetTrigger(TriggerName);
            FiredAt = Time.GameTimeExact;
        }
    }

    /// <summary>
    /// Scale rises to 1.5 at 0.25 s and is back at 1 by 0.5 s, while the label's alpha falls from 1
    /// to 0. The event at 0.3 s lies between the two checkpoints the tests use, 0.25 s and 0.35 s.
    /// </summary>
    static AnimationClipData JumpClip() => new()
    {
        Name = "Jump",
        Tracks =
        {
            new() { Property = "localScale", Keys = { new() { Time = 0, Value = [1, 1, 1] }, new() { Time = 0.25f, Value = [1.5f, 1.5f, 1] }, new() { Time = 0.5f, Value = [1, 1, 1] } } },
            new() { Path = "label", Property = "color.a", Keys = { new() { Time = 0, Value = [1] }, new() { Time = 0.5f, Value = [0] } } },
        },
        Events = { new() { Time = 0.3f, Function = "OnLanded", FloatParameter = 2.5f } },
    };

    static (Animator anim, Receiver rec, Paint label) Score()
    {
        var root = new SceneObject("score");
        var label = new SceneObject("label", root.Transform).AddComponent<Paint>();
        var rec = root.AddComponent<Receiver>();
        var anim = root.AddComponent<Animator>();
        anim.Clips.Add(JumpClip());
        anim.States.Add(new() { Name = "Idle" });
        anim.States.Add(new() { Name = "Jump", Clip = "Jump" });
        // Without a From the transition applies in any state, Jump included, which is what lets a
        // second trigger restart the clip.
        anim.Transitions.Add(new() { To = "Jump", Trigger = "Jump" });
        // Needs no trigger: it is taken when the clip has run to its end.
        anim.Transitions.Add(new() { From = "Jump", To = "Idle", ExitTime = true });
        // Added after its data is in place, as a template builds it; activation enters the default state.
        anim.Enabled = false;
        anim.Enabled = true;
        return (anim, rec, label);
    }

    [Fact]
    public void A_trigger_plays_its_clip_and_fires_its_event_at_the_clips_time()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var (anim, rec, label) = Score();
        var trigger = new SceneObject("game").AddComponent<Trigger>();
        trigger.Target = anim;
        trigger.TriggerName = "Jump";
        trigger.AtFrame = 10;
        Assert.True(anim.IsInState("Idle"));

        host.Step(10);
        Assert.True(anim.IsInState("Jump"));
        var t0 = trigger.FiredAt;
        // Sixteen frames after the trigger the scale is on its middle key and the alpha is
        // halfway, with the event still 0.05 s ahead.
        host.StepSeconds(0.25f);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 0.001f);
        Assert.Equal(0.5f, label.Color.A, 0.001f);
        Assert.Empty(rec.Calls);

        host.StepSeconds(0.1f);
        var call = Assert.Single(rec.Calls);
        Assert.Equal("landed", call.what);
        Assert.Equal(2.5f, call.arg);
        // An event fires on the first frame at or past its time. 0.3 s is 19.2 frames, so it comes
        // on the 20th, at 0.3125 s, less than one frame late.
        Assert.InRange(call.at - t0, 0.3, 0.3 + Frame);

        host.StepSeconds(0.5f);
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(1f, anim.Transform.LocalScale.X, 0.0001f);
        // Idle has no clip, so nothing writes the alpha back and the last value of Jump remains.
        Assert.Equal(0f, label.Color.A);
        Assert.Single(rec.Calls);
    }

    [Fact]
    public void A_trigger_set_again_restarts_the_clip_and_is_used_once()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var (anim, rec, _) = Score();
        anim.SetTrigger("Jump");
        host.StepSeconds(0.2f);
        // Set at about 0.2 s, before the event at 0.3 s, so the first run never calls the
        // receiver.
        anim.SetTrigger("Jump");
        host.Step(1);
        // The frame that takes the transition starts the state at time 0; time advances from the
        // next frame on.
        Assert.Equal(0f, anim.StateTime);
        // Long enough for two runs of the 0.5 s clip. A trigger that stayed set would keep
        // restarting Jump, and it would not reach Idle.
        host.StepSeconds(1f);
        Assert.Single(rec.Calls); // the first run was cut before its event
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void A_bool_holds_its_state_without_restarting_it()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var o = new SceneObject("door");
        var anim = o.AddComponent<Animator>();
        anim.Clips.Add(new() { Name = "Open", Loop = true, Length = 1, Tracks = { new() { Property = "localRotation", Keys = { new() { Time = 0, Value = [0] }, new() { Time = 1, Value = [90] } } } } });
        anim.States.Add(new() { Name = "Closed" });
        anim.States.Add(new() { Name = "Open", Clip = "Open" });
        // This also matches while Open is already the current state, so the animator must not
        // enter it again as long as the bool stays true.
        anim.Transitions.Add(new() { To = "Open", Bool = "open" });
        anim.Transitions.Add(new() { From = "Open", To = "Closed", Bool = "open", BoolValue = false });
        anim.Enabled = false; anim.Enabled = true;

        anim.SetBool("open", true);
        // One step to enter the state, so the half second that follows is counted from time 0.
        host.Step(1);
        host.StepSeconds(0.5f);
        Assert.True(anim.IsInState("Open"));
        // If the bool restarted the state each frame, this would stay near 0; 0.5 s of a turn from
        // 0 to 90 degrees gives 45.
        Assert.Equal(0.5f, anim.StateTime, 0.001f);
        Assert.Equal(45f, o.Transform.LocalRotation, 0.1f);
        anim.SetBool("open", false);
        host.Step(1);
        Assert.True(anim.IsInState("Closed"));
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_loop()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var o = new SceneObject("twinkle");
        var rec = o.AddComponent<Receiver>();
        var player = o.AddComponent<ClipPlayer>();
        // The length is given because the clip has no tracks, and it puts the loop point 0.25 s
        // after the last event.
        player.Clips.Add(new() { Name = "Blink", Loop = true, Length = 0.5f, Events = { new() { Time = 0, Function = "Ping" }, new() { Time = 0.25f, Function = "Ping" } } });
        player.Clip = "Blink";
        Assert.True(player.Play());
        host.StepSeconds(1.1f);
        // 0, 0.25, 0.5, 0.75, 1.0
        Assert.Equal(5, rec.Calls.Count);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_clip_player_plays_stops_and_reports_it()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var root = new SceneObject("planes");
        var plane = new SceneObject("plane", root.Transform);
        var player = root.AddComponent<ClipPlayer>();
        // Otherwise the player could start by itself and the first IsPlaying check would not hold.
        player.PlayAutomatically = false;
        player.Clips.Add(new()
        {
            Name = "Fly",
            Tracks =
            {
                new() { Path = "plane", Property = "localPosition.x", Keys = { new() { Time = 0, Value = [-10] }, new() { Time = 2, Value = [10] } } },
                new() { Path = "plane", Property = "active", Keys = { new() { Time = 0, Value = [1] }, new() { Time = 2, Value = [0] } } },
            },
        });
        Assert.False(player.IsPlaying);
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(player.Play("Missing"));
        Assert.True(player.Play("Fly"));
        Assert.True(player.IsPlayingClip("Fly"));
        host.StepSeconds(1f);
        // One second is halfway through the move from -10 to 10, so x is 0.
        Assert.Equal(new Vector3(0, 0, 0), plane.Transform.LocalPosition);
        host.StepSeconds(1.1f);
        Assert.False(player.IsPlaying);
        // The last key of the active track switches the plane off. The player sits on the parent,
        // so it is not switched off with it.
        Assert.False(plane.ActiveSelf);

        // Playing again starts from the first keys, which turns the plane back on.
        player.Play("Fly");
        host.StepSeconds(0.5f);
        player.Stop();
        var x = plane.Transform.LocalPosition.X;
        host.StepSeconds(0.5f);
        Assert.False(player.IsPlaying);
        // Stop leaves the object where it was, rather than returning it to the start or the end of
        // the clip.
        Assert.Equal(x, plane.Transform.LocalPosition.X);
        Assert.True(plane.ActiveSelf);
    }

    [Fact]
    public void A_clone_animates_its_own_objects()
    {
        using var host = new HeadlessHost { FrameTime = Frame };
        var (anim, _, label) = Score();
        anim.SetTrigger("Jump");
        host.StepSeconds(0.1f);
        // Cloned in the middle of a run, when the original has already resolved its tracks to its
        // own label; the copy has to find the label below itself.
        var copy = SceneObject.Instantiate(anim.SceneObject);
        var copyAnim = copy.GetComponent<Animator>()!;
        var copyLabel = copy.Find("label")!.GetComponent<Paint>()!;
        var before = label.Color.A;
        copyAnim.SetTrigger("Jump");
        host.StepSeconds(0.6f);
        Assert.Equal(0f, copyLabel.Color.A);
        // The original keeps playing its own run, so its label fades on from the value noted
        // before.
        Assert.True(label.Color.A < before);
        Assert.True(copyAnim.IsInState("Idle"));
    }

    [Fact]
    public void Validate_names_what_is_wrong_with_a_clip()
    {
        // Holds a misspelt property, a track without keys and an event without a function name.
        var clip = new AnimationClipData
        {
            Name = "bad",
            Tracks = { new() { Property = "localPositon.x", Keys = { new() { Time = 0, Value = [1] } } }, new() { Property = "alpha" } },
            Events = { new() { Time = 1 } },
        };
        var errors = clip.Validate();
        // The count is exact, so a new rule in Validate that also matches this clip changes it.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("localPositon.x"));
        Assert.Empty(JumpClip().Validate());
    }
}
