using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>A stop as the HUD and the autopilot see it.</summary>
public sealed record StopMark(StopData Stop, Vector3 BusPoint, SceneObject Volume)
{
    public string Kind => Stop.Kind;

    public float At => Stop.At;
}

/// <summary>What a stop's kind builds its content from.</summary>
internal sealed record StopBuild(SceneObject Root, LevelLayout Layout, ServiceTally Tally, StopSite Site, int Index, LevelContext Context, Random Random, StopSite? Before);

/// <summary>
/// The playable part of one level on top of its world: stops with their walkers, traffic,
/// gates, checkpoints, strollers and bystanders, the end of the route and the final scene.
/// </summary>
public sealed class LevelContent
{
    internal const float WalkSpeed = 1.5f;

    private LevelContent(LevelLayout layout) => Layout = layout;

    public LevelLayout Layout { get; }

    /// <summary>The bus's lane as a polyline at road height, in driving order.</summary>
    public Vector3[] DrivingLine { get; private set; } = [];

    public List<StopMark> Stops { get; } = [];

    /// <summary>What other than the bus reached a pick-up, the drop-off or the end of the route.</summary>
    public ServiceTally Service { get; } = new();

    /// <summary>True when the world was built on the loading screen (<see cref="LevelPreload"/>) rather than at the load.</summary>
    public bool WorldBuiltAhead { get; private set; }

    internal static LevelContent Build(SceneObject root, LevelData data, LevelContext ctx)
    {
        Scene scene = root.Scene;
        bool night = scene.Engine.Settings.GetInt(StoredKeys.NightMode) == 3;
        LevelLayout layout;
        LevelPreload.PreparedWorld? ready = LevelPreload.TakeWorld(scene.Engine, data, ctx.Options.Headless, night);
        if (ready != null)
        {
            // Built on the loading screen; it joins the scene where it would have been made.
            scene.Adopt(ready.Root, root);
            ready.Root.SetActive(true);
            layout = ready.Layout;
        }
        else
        {
            SceneObject worldRoot = scene.CreateObject("World", root);
            layout = LevelWorld.Build(worldRoot, data, ctx.Options.Headless, night);
        }
        var content = new LevelContent(layout) { WorldBuiltAhead = ready != null };
        var rnd = new Random(data.Scenery.Seed * 7 + 3);

        content.DrivingLine = [.. SampleLane(layout)];
        if (ctx.MainCamera.GetComponent<CameraViews>() is { } views)
        {
            // Above the tallest towers in town, where walls would otherwise fill the view.
            views.TopHeight = data.IsCity ? 85f : 60f;
        }

        ServiceTally tally = content.Service;
        int stopIndex = 0;
        var earlier = new Dictionary<string, StopSite>();
        foreach (StopSite site in layout.Stops)
        {
            stopIndex++;
            // The stop of the same kind before this one, if any: a kind may hold back its walkers until it is passed.
            StopSite? before = earlier.GetValueOrDefault(site.Stop.Kind);
            SceneObject volume = site.Stop.BuildContent(new StopBuild(root, layout, tally, site, stopIndex, ctx, rnd, before));
            earlier[site.Stop.Kind] = site;
            content.Stops.Add(new StopMark(site.Stop, site.Zone.Position, volume));
            Bystanders(root, site, data.Scenery.Bystanders, rnd);
        }

        int t = 0;
        foreach (TrafficData traffic in data.Traffic)
        {
            t++;
            Traffic(root, layout, traffic, t, rnd);
        }
        int g = 0;
        foreach (Pose gate in layout.Gates)
        {
            Gate(root, layout, gate, ++g);
        }
        int c = 0;
        RouteTurn[] turns = RouteGuide.FindTurns(layout.Route);
        foreach (float at in data.Checkpoints)
        {
            Checkpoint(root, layout, at, turns, ++c);
        }
        Strollers(root, layout, data.Scenery.Strollers, rnd);

        if (ctx.Options.Autopilot)
        {
            Autopilot pilot = ctx.Bus.Root.GetComponent<Autopilot>() ?? ctx.Bus.Root.AddComponent<Autopilot>();
            pilot.Vehicle = ctx.Bus.Controller;
            pilot.Route = content.DrivingLine;
            pilot.StopPoints = [.. content.Stops.Select(s => s.BusPoint)];
            pilot.StopAtEnd = true;
            pilot.Driver.CruiseSpeedKmh = data.IsCity ? 48f : 40f;
            root.AddComponent<StartWhenReady>();
        }
        return content;
    }

    private static IEnumerable<Vector3> SampleLane(LevelLayout layout)
    {
        RoutePath route = layout.Route;
        for (float d = 0; d < route.Length; d += 2f)
        {
            yield return layout.PoseAt(d, layout.LaneOffset).Position;
        }
        yield return layout.PoseAt(route.Length, layout.LaneOffset).Position;
    }

    /// <summary>
    /// A line across the bus's side of the carriageway at the front of the stop zone: the bus
    /// stops where its nose meets it, standing in the painted zone with its doors at the kerb.
    /// It reaches from just right of the centre line to the kerb and no further, so traffic on
    /// the far lane and walkers on the pavement never pass through it.
    /// </summary>
    internal static SceneObject StopLine(SceneObject root, LevelLayout layout, ServiceTally tally, StopSite site, string name)
    {
        Pose zone = site.Zone;
        SceneObject volume = root.Scene.CreateObject(name, root);
        volume.SetPose(zone.Position + zone.Forward * (BusFactory.HalfLength + 0.6f) + new Vector3(0, 1.5f, 0), zone.Rotation);
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Relative to the lane's centre, where the volume stands.
        float left = ServiceLeftOfLane(layout), right = ServiceRightOfLane(layout);
        const float depth = 1.5f;
        // On a bend the straight box would cut over the kerb (or the centre line) at a corner:
        // its edges come in by what its corners stand out.
        float kerb = layout.Data.RoadWidth / 2 - 0.1f, centre = 0.3f;
        float outer = float.MinValue, inner = float.MaxValue;
        foreach (float z in (ReadOnlySpan<float>)[-depth / 2, depth / 2])
        {
            outer = MathF.Max(outer, OffRoute(layout, volume.TransformPoint(new Vector3(right, 0, z))));
            inner = MathF.Min(inner, OffRoute(layout, volume.TransformPoint(new Vector3(left, 0, z))));
        }
        right -= MathF.Max(0, outer - kerb);
        left += MathF.Max(0, centre - inner);
        box.Size = new Vector3(right - left, 3f, depth);
        box.Center = new Vector3((left + right) / 2, 0, 0);
        volume.AddComponent<ServiceVolume>().Tally = tally;
        return volume;
    }

    private static float OffRoute(LevelLayout layout, Vector3 p) => layout.Route.Nearest(new Vector2(p.X, p.Z)).Off;

    /// <summary>The inner edge of a service volume, from the bus's lane centre: just right of the centre line.</summary>
    internal static float ServiceLeftOfLane(LevelLayout layout) => 0.3f - layout.LaneOffset;

    /// <summary>The outer edge of a service volume, from the bus's lane centre: a hand short of the kerb.</summary>
    internal static float ServiceRightOfLane(LevelLayout layout) => layout.Data.RoadWidth / 2 - 0.1f - layout.LaneOffset;

    internal static Vector3 DoorPoint(StopSite site, Vector3 door) =>
        site.Zone.Position + site.Zone.Right * (door.X + 0.25f) + site.Zone.Forward * -door.Z;

    /// <summary>A volume across the road past the earlier stop of the same kind: the bus has left it when it gets there.</summary>
    internal static WalkerArming Arming(SceneObject root, LevelLayout layout, StopSite before, StopSite site, int index, string walkerTag)
    {
        float at = MathF.Min(before.Stop.At + LevelWorld.StopZoneLength / 2 + BusFactory.HalfLength * 2 + 4, site.Stop.At - LevelWorld.StopZoneLength);
        Pose pose = layout.PoseAt(at);
        SceneObject volume = root.Scene.CreateObject($"Arm stop {index}", root);
        volume.SetPose(pose.Position + new Vector3(0, 1.5f, 0), pose.Rotation);
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(layout.Data.RoadWidth + 1.5f, 3f, 2f);
        WalkerArming arming = volume.AddComponent<WalkerArming>();
        arming.WalkerTag = walkerTag;
        return arming;
    }

    private static void Bystanders(SceneObject root, StopSite site, int count, Random rnd)
    {
        for (int i = 0; i < count; i++)
        {
            SceneObject figure = Person(root, rnd, $"Bystander {i + 1}");
            figure.SetPose(site.Shelter.Position + site.Shelter.Rotation.Rotate(new Vector3(-2.5f - 1.2f * i, 0, 0.8f)), site.Shelter.Rotation);
            AnimationController anim = figure.GetComponent<AnimationController>()!;
            anim.BindBool(AnimationNames.Walk, "walk");
            anim.Enabled = true;
            figure.AddComponent<fatheranim>();
        }
    }

    private static void Strollers(SceneObject root, LevelLayout layout, int count, Random rnd)
    {
        IReadOnlyList<Vector3[]> ways = layout.Walkways;
        if (ways.Count == 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            Vector3[] way = ways[(i * 3 + 1) % ways.Count];
            if (way.Length < 2)
            {
                continue;
            }
            int from = rnd.Next(0, Math.Max(1, way.Length - 1));
            int to = Math.Min(way.Length - 1, from + Math.Max(1, way.Length / 4));
            if (to == from)
            {
                continue;
            }
            SceneObject s = Person(root, rnd, $"Stroller {i + 1}");
            s.Tag = Tags.Pessener;
            Vector3[] path = [.. way[from..(to + 1)], .. way[(from + 1)..to].Reverse()];
            s.Position = path[0];
            Prefabs.WalkerBody(s);
            PathFollower f = Walk(s, path, 1.2f + (float)rnd.NextDouble() * 0.4f);
            f.Loop = true;
            f.Enabled = true;
            s.GetComponent<AnimationController>()!.Enabled = true;
        }
    }

    private static void Traffic(SceneObject root, LevelLayout layout, TrafficData data, int index, Random rnd)
    {
        var loop = new RoutePath(LevelData.ToVectors(data.Path), 9f, closed: true);
        var points = new List<Vector3>();
        for (float d = 0; d < loop.Length - 0.5f; d += 3f)
        {
            Vector2 p = loop.PointAt(d);
            points.Add(new Vector3(p.X, layout.HeightAt(p), p.Y));
        }
        if (points.Count < 3)
        {
            return;
        }
        Color[] paints = [new(0.78f, 0.1f, 0.1f), new(0.1f, 0.3f, 0.75f), new(0.92f, 0.92f, 0.9f), new(0.15f, 0.15f, 0.17f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.55f, 0.3f)];
        SceneObject? volume = data.BuildVolume(root, layout, index);
        for (int c = 0; c < data.Cars; c++)
        {
            int offset = points.Count * c / data.Cars;
            Vector3[] path = [.. points.Skip(offset), .. points.Take(offset)];
            CarKind kind = layout.IsCity ? (CarKind)(rnd.Next(3) == 0 ? 1 : 0) : (CarKind)(rnd.Next(2) == 0 ? 2 : 1);
            SceneObject car = TrafficCars.Build(root, kind, paints[(index * 3 + c) % paints.Length], $"Car {index}.{c + 1}", data, path, data.Speed, volume);
            car.GetComponent<PathFollower>()!.PointEvents = NewEvents(path.Length);
        }
    }

    private static void Gate(SceneObject root, LevelLayout layout, Pose gate, int index)
    {
        SceneObject visual = Prefabs.Gate(root.Scene, layout.Data.RoadWidth + 2f);
        visual.Name = $"Gate {index}";
        visual.SetParent(root, keepWorldPose: false);
        gate.ApplyTo(visual);
        // The volume reaches well ahead of the boom, so it is up before the bus gets there.
        SceneObject volume = root.Scene.CreateObject($"GatePass {index}", root);
        volume.Tag = Tags.GatePass;
        volume.SetPose(gate.Position - gate.Forward * 14f + new Vector3(0, 1.5f, 0), gate.Rotation);
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(layout.Data.RoadWidth + 2f, 3f, 22f);
        AnimationController anim = volume.AddComponent<AnimationController>();
        SceneObject? boom = visual.FindChild("Boom");
        if (boom != null)
        {
            anim.AddState("lift", new AnimationClip().Rotate(boom, Vector3.UnitZ, 0f, 82f, 2.2f));
            anim.DefaultState = "lift";
        }
        anim.Enabled = false;
    }

    private static void Checkpoint(SceneObject root, LevelLayout layout, float distance, RouteTurn[] turns, int index)
    {
        Pose at = layout.PoseAt(distance);
        SceneObject volume = root.Scene.CreateObject($"Checkpoint {index}", root);
        volume.SetPose(at.Position + new Vector3(0, 1.5f, 0), at.Rotation);
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(layout.Data.RoadWidth + 2f, 3f, 2f);
        volume.AddComponent<Check_Points>();
        // An arch over the road that goes when the bus passes; its board points the way on.
        float half = layout.Data.RoadWidth / 2 + 0.8f;
        var b = new MeshBuilder();
        var post = new Color(0.95f, 0.75f, 0.1f);
        b.AddBox(new Vector3(-half, 1.7f, 0), new Vector3(0.3f, 6.4f, 0.3f), post);
        b.AddBox(new Vector3(half, 1.7f, 0), new Vector3(0.3f, 6.4f, 0.3f), post);
        b.AddBox(new Vector3(0, 4.1f, 0), new Vector3(half * 2 + 0.3f, 1.5f, 0.25f), new Color(0.12f, 0.45f, 0.85f));
        GantryArrows(b, GantryTurn(distance, turns), half, 4.1f, 0.13f);
        volume.AddComponent<MeshRenderer>().Mesh = b.Build("checkpoint");
    }

    /// <summary>Which way the board over a checkpoint points: the turn that starts within 90 m after it, if any.</summary>
    public static ArrowShape GantryTurn(float distance, RouteTurn[] turns)
    {
        foreach (RouteTurn t in turns)
        {
            if (t.End >= distance)
            {
                return t.At - distance <= 90f ? (t.Right ? ArrowShape.Right : ArrowShape.Left) : ArrowShape.Straight;
            }
        }
        return ArrowShape.Straight;
    }

    /// <summary>
    /// Chevrons across the board's face toward the oncoming bus (local +Z, the bus coming along −Z):
    /// pointing the way of the turn, or up for straight on.
    /// </summary>
    private static void GantryArrows(MeshBuilder b, ArrowShape shape, float half, float y, float face)
    {
        var white = new Color(0.97f, 0.97f, 0.95f);
        Vector3 n = Vector3.UnitZ;
        int count = Math.Max(2, (int)((half * 2 - 1f) / 1.6f));
        float spacing = (half * 2 - 1f) / count;
        for (int i = 0; i < count; i++)
        {
            float cx = -half + 0.5f + spacing * (i + 0.5f);
            // A chevron as two strokes meeting at its point; "up" is a chevron turned a quarter.
            const float w = 0.22f, s = 0.42f;
            (Vector2 A, Vector2 B) stroke1, stroke2;
            if (shape == ArrowShape.Straight)
            {
                stroke1 = (new Vector2(-s, -s * 0.6f), new Vector2(0, s * 0.6f));
                stroke2 = (new Vector2(s, -s * 0.6f), new Vector2(0, s * 0.6f));
            }
            else
            {
                float m = shape == ArrowShape.Right ? 1 : -1;
                stroke1 = (new Vector2(-s * 0.5f * m, s), new Vector2(s * 0.5f * m, 0));
                stroke2 = (new Vector2(-s * 0.5f * m, -s), new Vector2(s * 0.5f * m, 0));
            }
            foreach ((Vector2 p0, Vector2 p1) in new[] { stroke1, stroke2 })
            {
                Vector2 d = Vector2.Normalize(p1 - p0);
                Vector2 side = new Vector2(-d.Y, d.X) * (w / 2);
                Vector2 tipOut = d * (w / 2);
                Vector3 P(Vector2 q) => new(cx + q.X, y + q.Y, face);
                b.AddQuad(P(p0 - side), P(p0 + side), P(p1 + side + tipOut), P(p1 - side + tipOut), n, white);
            }
        }
    }

    internal static SceneObject Person(SceneObject root, Random rnd, string name, bool withAnimator = true)
    {
        Color[] shirts = [new(0.8f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.8f), new(0.95f, 0.8f, 0.2f), new(0.25f, 0.6f, 0.35f), new(0.9f, 0.9f, 0.88f), new(0.55f, 0.3f, 0.65f)];
        Color[] trousers = [new(0.15f, 0.17f, 0.25f), new(0.3f, 0.25f, 0.2f), new(0.2f, 0.2f, 0.22f), new(0.45f, 0.42f, 0.38f)];
        Color[] skins = [new(0.95f, 0.8f, 0.68f), new(0.78f, 0.58f, 0.42f), new(0.55f, 0.38f, 0.26f), new(0.36f, 0.25f, 0.18f)];
        SceneObject p = Prefabs.Person(root.Scene, shirts[rnd.Next(shirts.Length)], trousers[rnd.Next(trousers.Length)], skins[rnd.Next(skins.Length)]);
        p.Name = name;
        p.SetParent(root, keepWorldPose: false);
        if (withAnimator)
        {
            AnimationController anim = p.AddComponent<AnimationController>();
            anim.AddState("walk", AnimationClip.Walk(p.FindChild("ArmL"), p.FindChild("ArmR"), p.FindChild("LegL"), p.FindChild("LegR")));
            anim.DefaultState = "walk";
            anim.Enabled = false;
        }
        return p;
    }

    internal static PathFollower Walk(SceneObject walker, Vector3[] path, float speed)
    {
        PathFollower f = walker.AddComponent<PathFollower>();
        f.Points = path;
        f.Speed = speed;
        f.Enabled = false;
        f.PointEvents = NewEvents(path.Length);
        return f;
    }

    internal static SceneEvent[] NewEvents(int n)
    {
        var events = new SceneEvent[n];
        for (int i = 0; i < n; i++)
        {
            events[i] = new SceneEvent();
        }
        return events;
    }

    internal static float PathLength(Vector3[] path)
    {
        float total = 0;
        for (int i = 1; i < path.Length; i++)
        {
            total += Vector3.Distance(path[i - 1], path[i]);
        }
        return total;
    }
}

/// <summary>Tags a later stop's walkers with their kind once the bus passes, so only that stop starts them.</summary>
public sealed class WalkerArming : Component
{
    public List<SceneObject> Walkers { get; } = [];

    public string WalkerTag { get; set; } = "";

    public bool Armed { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Armed || other.Tag != Tags.Player)
        {
            return;
        }
        Armed = true;
        foreach (SceneObject walker in Walkers)
        {
            walker.Tag = WalkerTag;
        }
    }
}

/// <summary>With the autopilot driving, nobody is there to press the instruction panel's OK.</summary>
public sealed class StartWhenReady : Component
{
    protected override void Start() => Runs.LevelRun.PressOk(Scene);
}

internal static class QuaternionRotate
{
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
