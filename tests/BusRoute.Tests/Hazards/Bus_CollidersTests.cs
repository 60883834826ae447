/*
 * Pins down what a contact does to the bus, chosen by the tag of the object touched: traffic
 * drains the health bar and in the end fails the level, water fails it at once, and passengers,
 * gates and yielding cars get reactions of their own. A test builds a BusRig from name and tag
 * pairs, moves those objects on and off the bus with Enter, Leave and Touch, then reads the bar,
 * hit count, vibrations, panels and time scale. The optional callback to Build adds components the
 * contact is expected to act on. A failure sets the time scale to 0, so tests that go on
 * afterwards must set it back to 1.
 */
using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Hazards;

/// <summary>
/// BreakONBusColision.IsCarStop is static, so classes that set or read it share one xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection("Process-wide flags")]
public sealed class Bus_CollidersTests
{
    /// <summary>
    /// xUnit makes a new instance for every fact and theory row, so shared flags left set by one
    /// case are cleared before the next.
    /// </summary>
    public Bus_CollidersTests() => SharedFlags.ResetForNewProcess();

    [Fact]
    public void The_health_bar_starts_full()
    {
        BusRig rig = BusRig.Build(null);
        Assert.Equal(100f, rig.Health.value);
        Assert.Equal(0, rig.Colliders.DamagingHits);
        Assert.Null(rig.Colliders.FailureReason);
    }

    /// <summary>
    /// The bar does not fall evenly, so each row pins one step: 100, 90, 80, 60, 40, 30, 30, 20,
    /// 30, 0. The sixth contact leaves it at 30 and the eighth takes it from 20 to 30. Past the
    /// ninth contact the hit count keeps rising, while vibrations stay at 9 and the bar at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 90f, 1, false)]
    [InlineData(2, 80f, 2, false)]
    [InlineData(3, 60f, 3, false)]
    [InlineData(4, 40f, 4, false)]
    [InlineData(5, 30f, 5, false)]
    [InlineData(6, 30f, 6, false)]
    [InlineData(7, 20f, 7, false)]
    [InlineData(8, 30f, 8, false)]
    [InlineData(9, 0f, 9, true)]
    [InlineData(10, 0f, 9, true)]
    [InlineData(12, 0f, 9, true)]
    public void Traffic_contacts_drain_the_bar_by_the_table_and_the_ninth_fails_the_level(int contacts, float bar, int pulses, bool failed)
    {
        BusRig rig = BusRig.Build(null, ("car", "Traffic"));
        for (int i = 0; i < contacts; i++)
        {
            // Contacts after the failure only reach the bus if game time runs again, for the
            // leave as much as for the next enter.
            if (i > 0)
            {
                rig.Host.Engine.Time.TimeScale = 1f;
                rig.Leave(rig["car"]);
            }
            rig.Host.Engine.Time.TimeScale = 1f;
            rig.Enter(rig["car"]);
        }
        Assert.True(bar == rig.Health.value, $"bar after {contacts} contacts: expected {bar}, was {rig.Health.value}");
        Assert.True(pulses == rig.Vibration.Pulses, $"vibrations after {contacts} contacts: expected {pulses}, was {rig.Vibration.Pulses}");
        Assert.True(contacts == rig.Colliders.DamagingHits, $"counted hits: expected {contacts}, was {rig.Colliders.DamagingHits}");
        Assert.Equal(failed, rig.FailPanel.ActiveSelf);
        // The loop sets the scale to 1 before the last contact, so a 0 here comes from that
        // contact. The rows for 10 and 12 thus also show that a contact after the failure freezes
        // time again.
        Assert.Equal(failed, rig.TimeScale == 0f);
        Assert.Equal(!failed, rig.Controller.SteeringWheel);
        Assert.Equal(failed ? Bus_Colliders.TrafficFailure : null, rig.Colliders.FailureReason);
    }

    [Fact]
    public void Ninth_traffic_contact_fails_the_level_with_the_warning_left_over_the_panel()
    {
        BusRig rig = BusRig.Build(null, ("car", "Traffic"));
        for (int i = 0; i < 8; i++)
        {
            rig.Touch(rig["car"]);
        }
        // The earlier warning has to be gone first, or the check after the ninth contact could be
        // seeing the eighth's sign.
        rig.Host.StepSeconds(1.5f);
        Assert.False(rig.Warning.ActiveSelf, "the eighth contact's warning should be gone after 1.5 s");

        rig.Enter(rig["car"]);
        Assert.True(rig.FailPanel.ActiveSelf);
        Assert.Equal(0f, rig.TimeScale);
        Assert.False(rig.Controller.SteeringWheel, "the on-screen wheel should be off after the failure");
        rig.Host.Step(500);
        Assert.True(rig.Warning.ActiveSelf, "frozen game time holds the warning's second");
        Assert.True(rig.FailPanel.ActiveSelf);
    }

    [Fact]
    public void Two_contacts_half_a_second_apart_hide_the_warning_one_second_after_the_first()
    {
        BusRig rig = BusRig.Build(null, ("car", "Traffic"), ("van", "Traffic"));
        // t = 0 first contact, t = 0.5 second contact; the first sequence hides the sign at t = 1.
        rig.Enter(rig["car"]);
        Assert.True(rig.Warning.ActiveSelf);
        rig.Host.StepSeconds(0.48f);
        rig.Enter(rig["van"]);
        rig.Host.StepSeconds(0.4f);
        Assert.True(rig.Warning.ActiveSelf, "at t = 0.9 the warning should still show");
        rig.Host.StepSeconds(0.2f);
        Assert.False(rig.Warning.ActiveSelf, "at t = 1.1 the first contact's sequence should have hidden it");
        // Runs on to about t = 2.1, past t = 1.5 where the second contact's own second ends, to
        // show that the sign does not come back.
        rig.Host.StepSeconds(1f);
        Assert.False(rig.Warning.ActiveSelf);
        Assert.Equal(80f, rig.Health.value);
    }

    [Fact]
    public void Water_fails_at_once_and_logs_between_freezing_time_and_showing_the_panel()
    {
        SwitchOnProbe? probe = null;
        // The probe sits on the panel itself and records the time scale and log count when the
        // panel is switched on. Reading them after the contact would only give the final state,
        // not the order.
        BusRig rig = BusRig.Build((s, r) => probe = r.FailPanel.AddComponent<SwitchOnProbe>(), ("lake", "Water"));
        rig.Enter(rig["lake"]);

        Assert.True(rig.FailPanel.ActiveSelf);
        Assert.Equal(0f, rig.TimeScale);
        Assert.False(rig.Controller.SteeringWheel);
        Assert.Equal(Bus_Colliders.WaterFailure, rig.Colliders.FailureReason);
        Assert.Equal(new[] { "Fail hona chaeiya" }, rig.Log.Messages(LogLevel.Info));
        Assert.Equal(0f, probe!.TimeScaleAtSwitchOn);
        Assert.True(probe.LogLinesAtSwitchOn == 1, $"the line should be logged before the panel shows; lines then: {probe.LogLinesAtSwitchOn}");

        // Water bypasses the traffic bookkeeping: the level fails with a full bar, no counted hit,
        // no vibration and no warning.
        Assert.Equal(100f, rig.Health.value);
        Assert.Equal(0, rig.Colliders.DamagingHits);
        Assert.Equal(0, rig.Vibration.Pulses);
        Assert.False(rig.Warning.ActiveSelf);
    }

    [Fact]
    public void A_traffic_failure_is_not_renamed_by_a_later_water_contact()
    {
        BusRig rig = BusRig.Build(null, ("car", "Traffic"), ("lake", "Water"));
        for (int i = 0; i < 9; i++)
        {
            rig.Touch(rig["car"]);
        }
        rig.Host.Engine.Time.TimeScale = 1f;
        rig.Enter(rig["lake"]);
        // Time was running again before the water contact, so the 0 shows that the contact was
        // handled. The unchanged reason below therefore means the first failure's reason was kept,
        // not that the water was missed.
        Assert.Equal(0f, rig.TimeScale);
        Assert.Equal(Bus_Colliders.TrafficFailure, rig.Colliders.FailureReason);
    }

    [Fact]
    public void A_passenger_touching_the_bus_is_removed_at_once()
    {
        BusRig rig = BusRig.Build(null, ("walker", "Pessener"));
        SceneObject walker = rig["walker"];
        // Moves the walker by hand and steps a single frame, so the checks fall at the end of the
        // contact frame itself.
        walker.Position = rig.Bus.Position;
        rig.Host.Step();
        Assert.True(walker.IsDestroyed, "the walker should be gone by the end of the contact frame");
        Assert.Null(rig.Host.Scene.Find("walker"));
        Assert.Equal(100f, rig.Health.value);
        Assert.Equal(0, rig.Vibration.Pulses);
    }

    [Fact]
    public void A_gate_starts_its_animation_when_the_bus_arrives()
    {
        AnimationController? gate = null;
        BusRig rig = BusRig.Build((s, r) =>
        {
            gate = r["gate"].AddComponent<AnimationController>();
            // Starts switched off, so that finding it enabled later can only be the result of the
            // contact.
            gate.Enabled = false;
        }, ("gate", "GatePass"));
        Assert.False(gate!.Enabled);
        rig.Touch(rig["gate"]);
        Assert.True(gate.Enabled);
        Assert.Equal(100f, rig.Health.value);
    }

    [Fact]
    public void Yielding_traffic_touching_the_bus_halts_all_yielding_traffic_until_it_leaves()
    {
        PathFollower? follower = null;
        // The callback adds a path follower but no BreakONBusColision, so the test looks at the
        // bus's side of the halt: the shared flag and the touching car's follower.
        BusRig rig = BusRig.Build((s, r) => follower = r["cab"].AddComponent<PathFollower>(), ("cab", "Traffic2"));

        rig.Enter(rig["cab"]);
        Assert.True(BreakONBusColision.IsCarStop);
        Assert.False(follower!.Enabled, "the touching car's path follower should be off");
        Assert.Equal(100f, rig.Health.value);
        Assert.Equal(0, rig.Vibration.Pulses);
        Assert.False(rig.Warning.ActiveSelf);

        rig.Host.Step(20);
        Assert.True(BreakONBusColision.IsCarStop, "the flag stays set while the car is in the volume");

        rig.Leave(rig["cab"]);
        Assert.False(BreakONBusColision.IsCarStop);
        Assert.True(follower.Enabled);
    }

    [Fact]
    public void A_yielding_car_driving_into_the_bus_halts_the_other_yielding_cars_and_moves_on_after_leaving()
    {
        // Here both cars carry the full yielding set-up. Two separate states matter: Enabled,
        // which goes off and on with the touch, and IsPaused, which outlasts it until the car
        // resumes.
        BusRig rig = BusRig.Build((s, r) =>
        {
            foreach (string name in new[] { "cab", "far" })
            {
                SceneObject car = r[name];
                BoxCollider sensing = car.AddComponent<BoxCollider>();
                sensing.Size = new Vector3(2, 2, 6);
                sensing.IsTrigger = true;
                car.AddComponent<PathFollower>();
                car.AddComponent<BreakONBusColision>();
            }
        }, ("cab", "Traffic2"), ("far", "Traffic2"));
        PathFollower cab = rig["cab"].GetComponent<PathFollower>()!;
        PathFollower far = rig["far"].GetComponent<PathFollower>()!;

        rig.Enter(rig["cab"]);
        rig.Host.Step();
        Assert.True(BreakONBusColision.IsCarStop);
        Assert.False(cab.Enabled);
        Assert.True(far.IsPaused, "a yielding car elsewhere should hold too");

        // t = 0 the cab leaves: its follower is back on at once and it resumes at t = 5.
        rig.Leave(rig["cab"]);
        Assert.False(BreakONBusColision.IsCarStop);
        Assert.True(cab.Enabled);
        // 4.9 s and then 0.2 s more bracket the 5 s resume delay: the cab must still be paused at
        // 4.9 and moving by 5.1.
        rig.Host.StepSeconds(4.9f);
        Assert.True(cab.IsPaused);
        rig.Host.StepSeconds(0.2f);
        Assert.False(cab.IsPaused);
        Assert.True(far.IsPaused, "the car far away stays where it stopped");
        Assert.Equal(100f, rig.Health.value);
    }

    /// <summary>
    /// The lower-case rows show that tags are matched by exact case: "traffic" and "water" are not
    /// "Traffic" and "Water".
    /// </summary>
    [Theory]
    [InlineData("traffic")]
    [InlineData("water")]
    [InlineData("Untagged")]
    [InlineData("Player")]
    public void Other_tags_leave_the_bus_alone(string tag)
    {
        BusRig rig = BusRig.Build(null, ("thing", tag));
        rig.Touch(rig["thing"]);
        rig.Touch(rig["thing"]);
        Assert.Equal(100f, rig.Health.value);
        Assert.Equal(1f, rig.TimeScale);
        Assert.False(rig.FailPanel.ActiveSelf);
        Assert.False(rig.Warning.ActiveSelf);
        Assert.Equal(0, rig.Vibration.Pulses);
        Assert.False(rig.Colliders.DamagingHits != 0, $"hits counted for tag {tag}");
        Assert.False(rig["thing"].IsDestroyed);
        Assert.False(BreakONBusColision.IsCarStop);
    }
}
