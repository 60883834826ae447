/*
 * Exercises SceneEvent, which binds component methods by name with fixed arguments and runs them,
 * then its listeners, on Invoke. Target writes each call to a list so that order and arguments can
 * be compared. Counter only adds to integers, since a list or a formatted string would allocate
 * and spoil the memory measurement. The tests cover order, nested firing, allocation and a bound
 * method that throws.
 */
using BusRoute.Platform;

namespace BusRoute.Tests.Engine;

/// <summary>Bound operations run in order with their arguments, may fire events in turn, and firing costs no allocation.</summary>
public sealed class SceneEventTests
{
    /// <summary>
    /// Offers one method for each shape a binding may take: no argument, an int, a string, two
    /// ints, a returned value, one that fires another event and one that throws.
    /// </summary>
    public sealed class Target : Component
    {
        public readonly List<string> Calls = [];
        public SceneEvent? Inner;

        public void Ping() => Calls.Add("ping");

        public void Level(int n) => Calls.Add($"level {n}");

        public void Link(string url) => Calls.Add($"link {url}");

        public void Move(int a, int b) => Calls.Add($"move {a} {b}");

        public bool Answer()
        {
            Calls.Add("answer");
            return true;
        }

        /// <summary>
        /// Does nothing while Inner is null, so a test has to set it before firing an event bound
        /// to this.
        /// </summary>
        public void Nested() => Inner?.Invoke(Owner.Scene.Engine);

        public void Fail() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The component is created inside the builder but handed out only after Load has returned,
    /// when the scene is in place.
    /// </summary>
    private static (BusRoute.Platform.Hosting.HeadlessHost Host, Target Target) Fixture()
    {
        var host = Fixtures.Host();
        Target? t = null;
        host.Load("events", s => t = s.CreateObject("T").AddComponent<Target>());
        return (host, t!);
    }

    [Fact]
    public void Every_kind_of_binding_runs_in_order_with_its_arguments_then_the_listeners()
    {
        (var host, Target t) = Fixture();
        // Arguments are fixed here, at binding, and the value Answer returns is dropped.
        var e = new SceneEvent().Bind(t, "Ping").Bind(t, "Level", 7).Bind(t, "Link", "https://a.example").Bind(t, "Move", 2, 3).Bind(t, "Answer");
        e.AddListener(() => t.Calls.Add("listener"));
        e.Invoke(host.Engine);
        Assert.Equal(["ping", "level 7", "link https://a.example", "move 2 3", "answer", "listener"], t.Calls);
    }

    [Fact]
    public void An_operation_may_fire_another_event_and_even_the_same_one_again()
    {
        (var host, Target t) = Fixture();
        var inner = new SceneEvent().Bind(t, "Ping");
        var outer = new SceneEvent().Bind(t, "Nested").Bind(t, "Level", 1);
        t.Inner = inner;
        // Nested runs the inner event to its end before the outer one goes on, hence "ping" before
        // "level 1".
        outer.Invoke(host.Engine);
        Assert.Equal(["ping", "level 1"], t.Calls);

        // Firing itself from inside: the walk in progress keeps its own copy.
        t.Calls.Clear();
        var self = new SceneEvent();
        self.Bind(t, "Level", 2);
        int depth = 0;
        self.AddListener(() =>
        {
            // Only the first call fires again; the second finds depth at 1 and stops. The order is
            // level 2, listener, level 2, listener, which leaves two entries in Calls.
            if (depth++ == 0)
            {
                self.Invoke(host.Engine);
            }
        });
        self.Invoke(host.Engine);
        Assert.Equal(["level 2", "level 2"], t.Calls);
    }

    /// <summary>Records its calls in fields, so what firing allocates is the event's alone.</summary>
    public sealed class Counter : Component
    {
        public int Pings;
        public int Sum;

        public void Ping() => Pings++;

        public void Level(int n) => Sum += n;

        public void Move(int a, int b) => Sum += a * b;
    }

    [Fact]
    public void Firing_a_bound_event_allocates_nothing_once_it_has_fired()
    {
        var host = Fixtures.Host();
        Counter? c = null;
        host.Load("events", s => c = s.CreateObject("C").AddComponent<Counter>());
        int heard = 0;
        var e = new SceneEvent().Bind(c!, "Ping").Bind(c!, "Level", 3).Bind(c!, "Move", 1, 2);
        e.AddListener(() => heard++);
        // A first firing outside the measurement, so whatever is set up once is not counted.
        e.Invoke(host.Engine);
        // The least of three rounds: a fault allocates in every round, while the runtime's own
        // work on a busy machine (code tiering up mid-loop) lands in one at most.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                e.Invoke(host.Engine);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // One firing to warm up and 3 × 100 measured make 301. Each adds 3 from Level and 1 × 2
        // from Move, so Sum is 301 × 5. This proves the measured calls did run.
        Assert.Equal((301, 301 * 5, 301), (c!.Pings, c.Sum, heard));
        Assert.True(least == 0, $"firing allocated {least} bytes in 100 calls");
    }

    [Fact]
    public void A_faulting_operation_is_reported_and_the_rest_still_run()
    {
        var host = new BusRoute.Platform.Hosting.HeadlessHost();
        Target? t = null;
        host.Load("events", s => t = s.CreateObject("T").AddComponent<Target>());
        var e = new SceneEvent().Bind(t!, "Fail").Bind(t!, "Ping");
        // The exception must not come out of Invoke: it is counted on the engine, and Ping, bound
        // after the failing method, still runs.
        e.Invoke(host.Engine);
        Assert.Equal(["ping"], t!.Calls);
        Assert.Equal(1, host.Engine.FaultCount);
    }
}
