/*
 * Pins down the delivery rules of the message bus: order, duplicates, changes during delivery, the
 * time budget per frame, priority and failing handlers. Announced messages wait in a queue until
 * the host steps, unless they are sent with high priority. Most tests subscribe recorders that
 * write "name:data" into _calls, announce, step and compare the whole list, so order and count are
 * checked together. The budget tests swap in a clock that moves only when a handler moves it,
 * which makes the number of deliveries per frame exact.
 */
using Brivelo.Utils.MessageBus;

namespace Game.Tests.Framework;

public sealed class MessageBusTests : HeadlessTest
{
    const MessageBusType T = MessageBusType.CoinChanged;
    readonly List<string> _calls = new();

    /// <summary>
    /// Each call builds a new delegate, so a test that wants to unsubscribe a recorder must keep
    /// the one it subscribed.
    /// </summary>
    Action<Message> Recorder(string name) => m => _calls.Add($"{name}:{m.data}");

    [Fact]
    public void Queued_messages_arrive_next_step_in_order_newest_handler_first()
    {
        MessageBus.Subscribe(T, Recorder("h1"));
        MessageBus.Subscribe(T, Recorder("h2"));
        MessageBus.Subscribe(T, Recorder("h3"));
        MessageBus.Subscribe(MessageBusType.LifeChanged, Recorder("other"));

        MessageBus.Annouce(new Message(T, "a"));
        MessageBus.Annouce(new Message(T, "b"));
        Assert.Empty(_calls);

        Host.Step();
        // The order is by message first and by handler second: "a" reaches all three handlers
        // before "b" reaches any. LifeChanged was not announced, so "other" is missing.
        Assert.Equal(new[] { "h3:a", "h2:a", "h1:a", "h3:b", "h2:b", "h1:b" }, _calls);
        Host.Step();
        // A further step delivers nothing again: the queue was emptied by the first one.
        Assert.Equal(6, _calls.Count);
    }

    [Fact]
    public void Duplicate_subscriptions_are_kept_and_unsubscribe_removes_one()
    {
        var h = Recorder("h");
        MessageBus.Subscribe(T, h);
        MessageBus.Subscribe(T, h);
        MessageBus.Annouce(new Message(T, 1));
        Host.Step();
        Assert.Equal(new[] { "h:1", "h:1" }, _calls);

        _calls.Clear();
        // One of the two equal subscriptions goes and the other stays, so message 2 arrives once
        // instead of twice or not at all.
        MessageBus.Unsubscribe(T, h);
        MessageBus.Annouce(new Message(T, 2));
        Host.Step();
        Assert.Equal(new[] { "h:2" }, _calls);
    }

    [Fact]
    public void Unsubscribe_matches_target_and_method()
    {
        // Two objects share one method, so matching by method alone could remove the wrong one.
        var a = new Listener("a", _calls);
        var b = new Listener("b", _calls);
        MessageBus.Subscribe(T, a.OnMessage);
        MessageBus.Subscribe(T, b.OnMessage);
        // A new delegate over the same target and method removes the subscribed one.
        MessageBus.Unsubscribe(T, new Action<Message>(a.OnMessage));
        MessageBus.Annouce(new Message(T, 0));
        Host.Step();
        Assert.Equal(new[] { "b:0" }, _calls);
    }

    sealed class Listener(string name, List<string> calls)
    {
        public void OnMessage(Message m) => calls.Add($"{name}:{m.data}");
    }

    // Handlers h1..h3 are subscribed in order (so run h3, h2, h1); the middle one, h2, does something during the
    // first delivery. The first delivery runs over the list it started with; the second shows the change.
    [Theory]
    [InlineData("self", "h3:1 h2:1 h1:1", "h3:2 h1:2")]
    [InlineData("not-yet-run", "h3:1 h2:1 h1:1", "h3:2 h2:2")]
    [InlineData("already-run", "h3:1 h2:1 h1:1", "h2:2 h1:2")]
    [InlineData("subscribe-new", "h3:1 h2:1 h1:1", "new:2 h3:2 h2:2 h1:2")]
    public void Changing_subscriptions_during_delivery_does_not_break_it(string change, string first, string second)
    {
        var h1 = Recorder("h1");
        var h3 = Recorder("h3");
        var added = Recorder("new");
        // Lets h2 make its change only in the first delivery; without it the "subscribe-new" case
        // would add another handler in the second.
        bool once = false;
        // Declared before it is assigned because the lambda names h2 itself to unsubscribe it.
        Action<Message>? h2 = null;
        h2 = m =>
        {
            _calls.Add($"h2:{m.data}");
            if (once) return;
            once = true;
            switch (change)
            {
                case "self": MessageBus.Unsubscribe(T, h2!); break;
                case "not-yet-run": MessageBus.Unsubscribe(T, h1); break;
                case "already-run": MessageBus.Unsubscribe(T, h3); break;
                case "subscribe-new": MessageBus.Subscribe(T, added); break;
            }
        };
        MessageBus.Subscribe(T, h1);
        MessageBus.Subscribe(T, h2);
        MessageBus.Subscribe(T, h3);

        // In the "not-yet-run" case h1 is removed before its turn and still gets message 1, since
        // the delivery keeps the list it began with.
        MessageBus.Annouce(new Message(T, 1));
        Host.Step();
        Assert.Equal(first, string.Join(" ", _calls));
        _calls.Clear();
        MessageBus.Annouce(new Message(T, 2));
        Host.Step();
        Assert.Equal(second, string.Join(" ", _calls));
    }

    [Fact]
    public void Delivery_stops_when_the_frame_budget_is_spent_and_the_rest_arrive_next_frame()
    {
        double clock = 0;
        World.Override(new DeliveryBudgetClock(() => clock));
        var got = new List<int>();
        // The clock moves only here. After three deliveries it stands at 15 ms, still below the
        // 16.7 ms of a frame, so a fourth one begins.
        MessageBus.Subscribe(T, m => { got.Add((int)m.data!); clock += 0.005; });
        for (int i = 0; i < 10; i++) MessageBus.Annouce(new Message(T, i));

        // 5 ms each: the fourth delivery reaches 20 ms, past 1/60 s, so four arrive per frame.
        Host.Step();
        Assert.Equal(new[] { 0, 1, 2, 3 }, got);
        // The clock already reads 20 ms when this step starts, so the budget must count from the
        // start of the step. Messages 4 to 7 arrive now, and 8 and 9 in the third step.
        Host.Step();
        Assert.Equal(8, got.Count);
        Host.Step();
        Assert.Equal(Enumerable.Range(0, 10), got);
    }

    [Fact]
    public void A_slow_handler_still_lets_one_message_through_per_frame()
    {
        double clock = 0;
        World.Override(new DeliveryBudgetClock(() => clock));
        int got = 0;
        // One delivery costs a full second, far over the budget. The budget is therefore checked
        // after a delivery, or the queue would never move.
        MessageBus.Subscribe(T, _ => { got++; clock += 1; });
        for (int i = 0; i < 3; i++) MessageBus.Annouce(new Message(T));
        Host.Step(); Assert.Equal(1, got);
        Host.Step(); Assert.Equal(2, got);
        Host.Step(); Assert.Equal(3, got);
    }

    [Fact]
    public void High_priority_is_delivered_at_once_and_only_once()
    {
        MessageBus.Subscribe(T, Recorder("h"));
        MessageBus.Annouce(new Message(T, "q"));
        MessageBus.Annouce(new Message(T, "now"), isHighPriority: true);
        // "now" overtakes "q", which was announced earlier, and runs inside the call to Annouce
        // without a step.
        Assert.Equal(new[] { "h:now" }, _calls);
        // Two steps would show a second "now" if the high-priority message had been queued as
        // well.
        Host.Step(2);
        Assert.Equal(new[] { "h:now", "h:q" }, _calls);
    }

    [Fact]
    public void A_reused_message_object_keeps_each_announced_payload()
    {
        MessageBus.Subscribe(T, Recorder("h"));
        var m = new Message(T, 1);
        MessageBus.Annouce(m);
        // Changing the object after the announcement must not reach the queued message, so the bus
        // has to hold the payload of that moment.
        m.data = 2;
        MessageBus.Annouce(m);
        m.data = 3; // changed, never announced
        Host.Step();
        Assert.Equal(new[] { "h:1", "h:2" }, _calls);
    }

    [Fact]
    public void Messages_announced_during_delivery_wait_for_the_next_frame()
    {
        MessageBus.Subscribe(T, m =>
        {
            _calls.Add($"h:{m.data}");
            // The handler announces the next number until 3. If new messages joined the running
            // delivery, the first step would already give all three.
            if ((int)m.data! < 3) MessageBus.Annouce(new Message(T, (int)m.data! + 1));
        });
        MessageBus.Annouce(new Message(T, 1));
        Host.Step(); Assert.Equal(new[] { "h:1" }, _calls);
        Host.Step(); Assert.Equal(new[] { "h:1", "h:2" }, _calls);
        Host.Step(); Assert.Equal(new[] { "h:1", "h:2", "h:3" }, _calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        // A first exception is slow to raise; a still clock keeps the frame's budget out of this test.
        World.Override(new DeliveryBudgetClock(() => 0));
        MessageBus.Subscribe(T, Recorder("h1"));
        MessageBus.Subscribe(T, _ => throw new InvalidOperationException("boom"));
        MessageBus.Subscribe(T, Recorder("h3"));
        MessageBus.Annouce(new Message(T, 1));
        MessageBus.Annouce(new Message(T, 2));
        Host.Step();
        // The throwing handler sits between h3 and h1; h1 runs after it in both messages, so one
        // failure ends neither the message nor the queue.
        Assert.Equal(new[] { "h3:1", "h1:1", "h3:2", "h1:2" }, _calls);
        Assert.Equal(2, Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void A_reset_world_starts_with_an_empty_bus_that_still_delivers()
    {
        MessageBus.Subscribe(T, Recorder("old"));
        MessageBus.Annouce(new Message(T, 1));
        // Starting a new host resets the bus. A surviving subscription would show as "old:2" and a
        // surviving message as "new:1".
        using (new Tessera.HeadlessHost()) { }
        using var host = new Tessera.HeadlessHost();
        MessageBus.Subscribe(T, Recorder("new"));
        MessageBus.Annouce(new Message(T, 2));
        host.Step();
        Assert.Equal(new[] { "new:2" }, _calls);
    }
}
