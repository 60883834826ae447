/*
 * Builds small physics scenes in code, so that a test needs no level content. A test takes a host,
 * adds ground, trigger volumes and bodies to a scene, then steps the host and looks at what
 * happened. TriggerProbe is added to an object under test and keeps the tags of the colliders that
 * entered and left.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests;

/// <summary>Small scenes built inside a test, stepped on the headless host.</summary>
public static class Fixtures
{
    /// <summary>A headless host whose component faults fail the test.</summary>
    public static HeadlessHost Host(IStoredSettings? settings = null)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(new EngineServices { Log = log, Settings = settings ?? new MemorySettings() });
        // The log made here is not handed back, so a fault that was only logged would go unseen;
        // rethrown, it stops the test.
        host.Engine.RethrowFaults = true;
        return host;
    }

    public static SceneObject Ground(Scene scene, float size = 200)
    {
        SceneObject ground = scene.CreateObject("Ground");
        // The box is 1 m thick, so with its centre at -0.5 its top face lies at height 0.
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return ground;
    }

    public static SceneObject Volume(Scene scene, string name, Vector3 at, Vector3 size)
    {
        SceneObject v = scene.CreateObject(name);
        v.LocalPosition = at;
        BoxCollider box = v.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return v;
    }

    public static SceneObject Body(Scene scene, string name, Vector3 at, bool kinematic = false, string tag = "Untagged")
    {
        SceneObject o = scene.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = at;
        o.AddComponent<BoxCollider>();
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Mass = 10;
        return o;
    }
}

/// <summary>Counts trigger events and records the other collider's tag.</summary>
public sealed class TriggerProbe : Component
{
    /// <summary>
    /// One entry for each event in the order they came, so a collider that enters twice is listed
    /// twice.
    /// </summary>
    public List<string> Entered { get; } = [];
    public List<string> Left { get; } = [];

    protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Tag);

    protected override void OnTriggerExit(Collider other) => Left.Add(other.Tag);
}
