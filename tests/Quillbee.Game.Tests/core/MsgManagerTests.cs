/*
 * Checks in which order MsgManager calls its subscribers and how it copes when a callback changes
 * the bus in the middle of a delivery. Subscribe registers named receivers that write into one
 * shared list, so comparing _calls after a Send shows who was called, how often and in what order.
 * Tests that interfere during a delivery hang an action on a receiver's During.
 */
using Quillbee.Core;

namespace Quillbee.Game.Tests.Core;

public sealed class MsgManagerTests
{
    /// <summary>A receiver with one handler, so that callbacks built separately for it compare equal.</summary>
    private sealed class Receiver(string name, List<string> calls)
    {
        /// <summary>
        /// Runs after the name is recorded, so the receiver appears in the list even when the
        /// action removes it or destroys the bus.
        /// </summary>
        public Action<GameMsg>? During;
        public void Handle(GameMsg msg)
        {
            calls.Add(name);
            During?.Invoke(msg);
        }
    }

    private readonly MsgManager _bus = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Hands back the receiver because Remove needs a callback bound to that same instance.
    /// </summary>
    private Receiver Subscribe(string name, string type = GameMsg.DESTROY)
    {
        var r = new Receiver(name, _calls);
        _bus.Add(type, r.Handle);
        return r;
    }

    [Fact]
    public void Subscribers_are_called_newest_first()
    {
        Subscribe("A");
        Subscribe("B");
        // C listens to another type, so its absence from the result shows that delivery goes by
        // type.
        Subscribe("C", GameMsg.LEVEL_START);
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["B", "A"], _calls);
    }

    [Fact]
    public void A_type_nobody_subscribed_to_changes_nothing()
    {
        _bus.Send(new GameMsg(GameMsg.LEVEL_INIT));
        Assert.False(_bus.listenerDic!.ContainsKey(GameMsg.LEVEL_INIT));
        // Removing from a type that has no list must pass quietly.
        _bus.Remove(GameMsg.LEVEL_INIT, new Receiver("x", _calls).Handle);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_double_subscription_is_called_twice_and_one_fresh_equal_callback_removes_one_of_them()
    {
        var a = Subscribe("A");
        _bus.Add(GameMsg.DESTROY, a.Handle);
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["A", "A"], _calls);

        // A new delegate object with the same target and method equals the stored ones, and Remove
        // takes out one match: two entries become one.
        _bus.Remove(GameMsg.DESTROY, new MsgManager.Callback(a.Handle));
        _calls.Clear();
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["A"], _calls);

        _bus.Remove(GameMsg.DESTROY, a.Handle);
        Assert.True(_bus.listenerDic!.ContainsKey(GameMsg.DESTROY)); // an emptied list stays in the map
        Assert.Equal(0, _bus.Count(GameMsg.DESTROY));
    }

    [Fact]
    public void A_subscriber_that_unsubscribes_itself_during_delivery_disturbs_no_one()
    {
        Subscribe("A");
        var b = Subscribe("B");
        Subscribe("C");
        // B sits in the middle of the walk C, B, A, so its removal shifts the list while A is
        // still waiting for its call.
        b.During = _ => _bus.Remove(GameMsg.DESTROY, b.Handle);
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["C", "B", "A"], _calls);

        _calls.Clear();
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["C", "A"], _calls);
    }

    [Fact]
    public void A_subscriber_added_during_delivery_hears_only_the_next_message()
    {
        var a = Subscribe("A");
        var late = new Receiver("late", _calls);
        a.During = _ =>
        {
            _bus.Add(GameMsg.DESTROY, late.Handle);
            // Clearing the hook keeps the second send from subscribing late again.
            a.During = null;
        };
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["A"], _calls);

        _calls.Clear();
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["late", "A"], _calls);
    }

    [Fact]
    public void Unsubscribing_another_subscriber_that_has_not_been_called_yet_skips_it_and_calls_nobody_twice()
    {
        var a = Subscribe("A");
        Subscribe("B");
        var c = Subscribe("C");
        // C is called first and A would be last, so A is gone before its turn; B and C make up the
        // count of 2.
        c.During = _ => _bus.Remove(GameMsg.DESTROY, a.Handle);
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["C", "B"], _calls);
        Assert.Equal(2, _bus.Count(GameMsg.DESTROY));
    }

    [Fact]
    public void A_nested_send_runs_to_its_end_before_the_outer_walk_goes_on()
    {
        Subscribe("A");
        var b = Subscribe("B");
        Subscribe("inner", GameMsg.PAUSE_GAME);
        b.During = _ => _bus.Send(new GameMsg(GameMsg.PAUSE_GAME));
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["B", "inner", "A"], _calls);
    }

    [Fact]
    public void After_Destroy_the_bus_takes_no_calls_even_from_inside_a_delivery()
    {
        Subscribe("A");
        var b = Subscribe("B");
        b.During = _ => _bus.Destroy();
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        Assert.Equal(["B"], _calls);
        Assert.Null(_bus.listenerDic);

        // Add, Send and Remove on a destroyed bus must all return without throwing, and C is never
        // called.
        Subscribe("C");
        _bus.Send(new GameMsg(GameMsg.DESTROY));
        _bus.Remove(GameMsg.DESTROY, b.Handle);
        Assert.Equal(["B"], _calls);
    }
}
