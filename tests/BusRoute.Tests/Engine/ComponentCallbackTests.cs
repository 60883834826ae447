using BusRoute.Platform;

namespace BusRoute.Tests.Engine;

/// <summary>
/// The engine calls each step and frame only the components whose class has that call: every
/// class that has one must still get it, through any depth of base classes, and starts must
/// come once, in creation order, whenever a component first switches on.
/// </summary>
public sealed class ComponentCallbackTests
{
    private abstract class Counting : Component
    {
        public int Steps, Frames, LateFrames;
    }

    private sealed class StepsOnly : Counting
    {
        protected override void FixedUpdate() => Steps++;
    }

    private class FramesOnly : Counting
    {
        protected override void Update() => Frames++;
    }

    /// <summary>Inherits its frame call from its base class and adds a late one.</summary>
    private sealed class FramesAndLate : FramesOnly
    {
        protected override void LateUpdate() => LateFrames++;
    }

    private sealed class Nothing : Counting
    {
    }

    private sealed class Starter : Component
    {
        public int Starts;
        public List<string> Log = [];

        protected override void Start()
        {
            Starts++;
            Log.Add(Owner.Name);
        }
    }

    [Theory]
    [InlineData(typeof(StepsOnly), true, false, false)]
    [InlineData(typeof(FramesOnly), false, true, false)]
    [InlineData(typeof(FramesAndLate), false, true, true)]
    [InlineData(typeof(Nothing), false, false, false)]
    public void Each_component_gets_exactly_the_calls_its_class_has(Type type, bool steps, bool frames, bool late)
    {
        var host = Fixtures.Host();
        Counting? c = null;
        host.Load("fixture", s =>
        {
            SceneObject o = s.CreateObject("o");
            c = type == typeof(StepsOnly) ? o.AddComponent<StepsOnly>()
                : type == typeof(FramesOnly) ? o.AddComponent<FramesOnly>()
                : type == typeof(FramesAndLate) ? o.AddComponent<FramesAndLate>()
                : o.AddComponent<Nothing>();
        });
        host.Step(10, 0.02f);
        Assert.True(c!.Steps == (steps ? 10 : 0), $"{type.Name}: {c.Steps} steps");
        Assert.True(c.Frames == (frames ? 10 : 0), $"{type.Name}: {c.Frames} frames");
        Assert.True(c.LateFrames == (late ? 10 : 0), $"{type.Name}: {c.LateFrames} late frames");
    }

    [Fact]
    public void A_component_added_or_switched_on_in_play_starts_once_on_its_first_live_frame_in_creation_order()
    {
        var host = Fixtures.Host();
        Starter? early = null, hidden = null, off = null;
        var log = new List<string>();
        host.Load("fixture", s =>
        {
            early = s.CreateObject("early").AddComponent<Starter>();
            early.Log = log;
            SceneObject h = s.CreateObject("hidden");
            hidden = h.AddComponent<Starter>();
            hidden.Log = log;
            h.SetActive(false);
            off = s.CreateObject("off").AddComponent<Starter>();
            off.Log = log;
            off.Enabled = false;
        });
        host.Step(3);
        Assert.True(early!.Starts == 1 && hidden!.Starts == 0 && off!.Starts == 0,
            $"after the first frames: early {early.Starts}, hidden {hidden!.Starts}, off {off!.Starts} starts");

        // Both switched on between frames: they start in the next frame, in creation order.
        off.Enabled = true;
        hidden.Owner.SetActive(true);
        Starter late = host.Scene.CreateObject("late").AddComponent<Starter>();
        late.Log = log;
        host.Step(3);
        Assert.Equal(new[] { "early", "hidden", "off", "late" }, log);
        Assert.True(hidden.Starts == 1 && off.Starts == 1 && late.Starts == 1, "each starts once");

        // Switched off and on again: no second start.
        off.Enabled = false;
        host.Step();
        off.Enabled = true;
        host.Step(2);
        Assert.True(off.Starts == 1, $"a component switched off and on again started {off.Starts} times");
    }
}
