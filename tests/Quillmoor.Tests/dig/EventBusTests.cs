/*
 * Fixes the rules by which an event class such as ScratchedSquareEvent keeps its listeners and
 * delivers to them. Each test registers handlers, fires events and compares a count or log of who
 * heard what. The listener lists are static and outlive a test, so the constructor empties the bus
 * first.
 */
using EventCallbacks;

namespace Quillmoor.Tests.dig;

public class EventBusTests : DigTest
{
    public EventBusTests() => EventBus.ClearAll();

    private sealed class Receiver
    {
        public readonly List<int> heard = new();
        public void onScratched(ScratchedSquareEvent e) => heard.Add(e._number);
    }

    [Fact]
    public void an_event_fires_once_even_with_nobody_listening()
    {
        var lonely = new ScratchedSquareEvent(3);
        lonely.FireEvent();

        var r = new Receiver();
        ScratchedSquareEvent.RegisterListener(r.onScratched);
        // Firing with no listeners still uses the event up. The second call throws before it
        // reaches the receiver registered in between, so heard stays empty.
        var again = Assert.Throws<InvalidOperationException>(lonely.FireEvent);
        Assert.Equal("This event has already fired, to prevent infinite loops you can't refire an event", again.Message);
        Assert.Empty(r.heard);
    }

    /// <summary>
    /// One call removes one match: three registered and one removed leaves two calls per event.
    /// Removing twice what was registered once leaves none and does not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 2, 0)]
    public void unregistering_removes_one_equal_listener(int registered, int unregistered, int callsPerEvent)
    {
        var r = new Receiver();
        for (int i = 0; i < registered; i++) ScratchedSquareEvent.RegisterListener(r.onScratched);
        // A fresh delegate built from the same receiver and handler is equal to the registered one.
        for (int i = 0; i < unregistered; i++) ScratchedSquareEvent.UnregisterListener(new ScratchedSquareEvent.EventListener(r.onScratched));

        new ScratchedSquareEvent(7).FireEvent();
        Assert.Equal(callsPerEvent, r.heard.Count);
    }

    /// <summary>
    /// Two instances share the handler method but differ as delegate targets, even if their names
    /// were the same.
    /// </summary>
    private sealed class Named(string name, List<string> log)
    {
        public void onScratched(ScratchedSquareEvent e) => log.Add(name);
    }

    [Fact]
    public void listeners_are_told_apart_by_receiver_and_removal_takes_the_last_equal_one()
    {
        var log = new List<string>();
        var a = new Named("a", log);
        var b = new Named("b", log);
        var otherA = new Named("a'", log);
        ScratchedSquareEvent.RegisterListener(a.onScratched);
        ScratchedSquareEvent.RegisterListener(b.onScratched);
        ScratchedSquareEvent.RegisterListener(otherA.onScratched);
        ScratchedSquareEvent.RegisterListener(a.onScratched);
        // The list is a, b, a', a at this point. Taking the last match leaves a, b, a', while
        // taking the first would leave b, a', a, so the order of the log shows which one went.
        ScratchedSquareEvent.UnregisterListener(a.onScratched);

        new ScratchedSquareEvent(2).FireEvent();

        Assert.Equal(["a", "b", "a'"], log);
    }

    [Fact]
    public void a_listener_that_unregisters_itself_hears_the_current_event_only_and_the_rest_are_still_called()
    {
        var heard = new List<string>();
        // Declared before the lambda so that the lambda can capture the variable and unregister
        // itself; it is assigned before an event fires.
        ScratchedSquareEvent.EventListener? self = null;
        self = e =>
        {
            heard.Add("self " + e._number);
            ScratchedSquareEvent.UnregisterListener(self!);
            // Joining during a delivery waits for the next event.
            ScratchedSquareEvent.RegisterListener(x => heard.Add("late " + x._number));
        };
        ScratchedSquareEvent.RegisterListener(self);
        ScratchedSquareEvent.RegisterListener(e => heard.Add("after " + e._number));

        new ScratchedSquareEvent(1).FireEvent();
        new ScratchedSquareEvent(-4).FireEvent();

        // Event 1 reaches self and after. By event -4 self is gone and late has joined at the end
        // of the list, so it is heard last.
        Assert.Equal(["self 1", "after 1", "after -4", "late -4"], heard);
    }

    [Fact]
    public void each_event_type_has_its_own_list_and_a_failing_listener_stops_the_delivery()
    {
        int hands = 0, later = 0;
        ShowHandEvent.RegisterListener(e => hands++);
        ScratchedSquareEvent.RegisterListener(e => throw new InvalidOperationException("listener broke"));
        ScratchedSquareEvent.RegisterListener(e => later++);

        // The listener's own exception comes out of FireEvent unwrapped, and the one registered
        // after it is not called.
        var ex = Assert.Throws<InvalidOperationException>(() => new ScratchedSquareEvent(5).FireEvent());
        Assert.Equal("listener broke", ex.Message);
        Assert.Equal(0, later);
        Assert.Equal(0, hands);

        new ShowHandEvent(5).FireEvent();
        Assert.Equal(1, hands);
        // Listeners of the other two types do not show up in this type's count.
        Assert.Equal(0, DestoyObjectsEvent.ListenerCount);
    }
}
