/*
 * Checks that a subscription made through a component is added and removed along with that
 * component's life. Make hands a Source and a life to Listener through static fields, and the
 * Listener subscribes in Awake; the tests then enable, deactivate, dispose or destroy it and count
 * the handlers left on the source. The Listener also raises the event from inside its own hooks,
 * which shows whether the handler is attached at that very moment. Destruction is followed by a
 * host step before its result is read.
 */
using Tessera;

namespace Tessera.Tests.Core;

/// <summary>Subscriptions a component owns: made and undone by the engine with the component's life.</summary>
public class SubscriptionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Something with an event, counting its subscribers.</summary>
    sealed class Source
    {
        public event Action? Ping;
        /// <summary>
        /// An event without handlers is null, hence the fallback to 0.
        /// </summary>
        public int Subscribers => Ping?.GetInvocationList().Length ?? 0;
        public void Raise() => Ping?.Invoke();
    }

    sealed class Listener : Component
    {
        /// <summary>
        /// Static because Awake runs inside AddComponent, before the caller has an instance to set
        /// fields on. Set both fields before adding a Listener.
        /// </summary>
        public static Source? NextSource;
        public static SubscriptionLife NextLife;
        public Source Source = null!;
        public Subscription? Sub;
        public int Heard;
        public readonly List<string> HeardIn = new();
        /// <summary>
        /// Name of the hook now running, or empty outside the hooks, so HeardIn tells where an
        /// event was heard.
        /// </summary>
        string _hook = "";

        // Subscribes once, in Awake, the way a screen would.
        protected override void Awake()
        {
            Source = NextSource!;
            Sub = Subscribe(h => Source.Ping += h, h => Source.Ping -= h, OnPing, NextLife);
        }

        void OnPing() { Heard++; HeardIn.Add(_hook); }
        /// <summary>
        /// Raises the event while _hook is set, so a handler attached during the hook records its
        /// name. The two hooks below do the same.
        /// </summary>
        protected override void OnEnable() { _hook = "OnEnable"; Source.Raise(); _hook = ""; }
        protected override void OnDisable() { _hook = "OnDisable"; Source.Raise(); _hook = ""; }
        protected override void OnDestroy() { _hook = "OnDestroy"; Source.Raise(); _hook = ""; }
    }

    static (Listener Listener, Source Source, SceneObject Parent) Make(SubscriptionLife life)
    {
        var source = new Source();
        Listener.NextSource = source;
        Listener.NextLife = life;
        var parent = new SceneObject("parent");
        var listener = new SceneObject("listener", parent.Transform).AddComponent<Listener>();
        return (listener, source, parent);
    }

    // Each step, then the subscribers the source has after it.
    [Theory]
    [InlineData(SubscriptionLife.WhileEnabled, "disable:0 enable:1 disable:0 disable:0 enable:1 destroy:0")]
    [InlineData(SubscriptionLife.WhileEnabled, "deactivate-parent:0 activate-parent:1 deactivate-parent:0 destroy:0")]
    [InlineData(SubscriptionLife.WhileEnabled, "disable:0 destroy:0 enable:0")]
    [InlineData(SubscriptionLife.WhileEnabled, "dispose:0 disable:0 enable:0")]
    [InlineData(SubscriptionLife.UntilDestroyed, "disable:1 enable:1 deactivate-parent:1 activate-parent:1 destroy:0")]
    [InlineData(SubscriptionLife.UntilDestroyed, "deactivate-parent:1 destroy-parent:0")]
    [InlineData(SubscriptionLife.UntilDestroyed, "dispose:0 destroy:0")]
    public void The_engine_makes_and_undoes_the_subscription_with_its_owner(SubscriptionLife life, string script)
    {
        // Make leaves the listener awake and enabled, so both lives start with one subscriber.
        // From there a script such as "disable:0 enable:1" is split into a change and the count
        // expected after it.
        var (listener, source, parent) = Make(life);
        Assert.Equal(1, source.Subscribers);
        foreach (var step in script.Split(' '))
        {
            var (what, expected) = (step.Split(':')[0], int.Parse(step.Split(':')[1]));
            switch (what)
            {
                case "disable": listener.Enabled = false; break;
                case "enable": listener.Enabled = true; break;
                case "deactivate-parent": parent.SetActive(false); break;
                case "activate-parent": parent.SetActive(true); break;
                case "dispose": listener.Sub!.Dispose(); break;
                case "destroy": Component.Destroy(listener); break;
                case "destroy-parent": SceneObject.Destroy(parent); break;
            }
            // Stepped before counting, so an undo carried out during the frame is included.
            _host.Step();
            Assert.True(expected == source.Subscribers, $"after {what}: {source.Subscribers} subscribers, expected {expected}");
            // Read after the change, because the enable, disable and destroy hooks raise the event
            // themselves and may already have raised Heard.
            int before = listener.Heard;
            source.Raise();
            // The expected count is 0 or 1, so it is also how many times the one listener must
            // hear a single raise. This proves that the handler runs, not just that it is listed.
            Assert.Equal(before + expected, listener.Heard);
        }
    }

    [Fact]
    public void A_handler_that_holds_while_enabled_never_runs_in_the_disable_or_destroy_hooks()
    {
        var (listener, _, _) = Make(SubscriptionLife.WhileEnabled);
        listener.Enabled = false;
        listener.Enabled = true;
        Component.Destroy(listener);
        _host.Step();
        // The first entry comes from Make and the second from enabling again. The disable and
        // destroy hooks raised the event too, but the handler was already gone by then.
        Assert.Equal(new[] { "OnEnable", "OnEnable" }, listener.HeardIn);
    }

    [Fact]
    public void A_component_of_an_inactive_object_subscribes_when_it_first_becomes_active()
    {
        var source = new Source();
        Listener.NextSource = source;
        Listener.NextLife = SubscriptionLife.WhileEnabled;
        var o = new SceneObject("later");
        // Deactivated before the component is added; on an active object the subscription would be
        // made at once.
        o.SetActive(false);
        var listener = o.AddComponent<Listener>();
        Assert.Equal(0, source.Subscribers);
        o.SetActive(true);
        Assert.Equal(1, source.Subscribers);
        Assert.Equal(1, listener.Heard);          // its OnEnable already hears it
    }

    [Fact]
    public void A_subscription_made_while_live_holds_at_once_and_a_failing_one_is_logged()
    {
        var (listener, source, _) = Make(SubscriptionLife.WhileEnabled);
        var logged = new List<string>();
        // The sink is global, so it is kept here and put back in the finally block even when an
        // assertion fails.
        var sink = Log.Sink;
        Log.Sink = (_, text) => logged.Add(text);
        try
        {
            // The exception does not reach the caller: it is logged, and the returned subscription
            // simply reports that it is not subscribed.
            var bad = listener.Subscribe(() => throw new InvalidOperationException("no bus"), () => { });
            var second = new Source();
            var good = listener.Subscribe<Action>(h => second.Ping += h, h => second.Ping -= h, () => { });
            Assert.False(bad.IsSubscribed);
            Assert.True(good.IsSubscribed);
            Assert.Equal(1, second.Subscribers);
            Assert.Contains(logged, l => l.Contains("no bus"));
            listener.Enabled = false;
            // Disabling removes both the subscription from Awake and the one added later to the
            // second source.
            Assert.Equal((0, 0), (source.Subscribers, second.Subscribers));
        }
        finally { Log.Sink = sink; }
    }

    [Fact]
    public void A_copy_of_a_template_owns_its_own_subscriptions()
    {
        var (listener, source, _) = Make(SubscriptionLife.UntilDestroyed);
        // The copy runs its own Awake, which reads the static fields again, so they must still
        // name this source and life.
        Listener.NextSource = source;
        var copy = SceneObject.Instantiate(listener.SceneObject);
        // One handler from the template and one from the copy. Destroying the copy must take away
        // only its own, leaving 1.
        Assert.Equal(2, source.Subscribers);
        SceneObject.Destroy(copy);
        _host.Step();
        Assert.Equal(1, source.Subscribers);
        Assert.True(listener.Sub!.IsSubscribed);
    }
}
