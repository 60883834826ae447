using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Paths;

namespace BusRoute.Content.Levels;

/// <summary>
/// A pick-up of the first kind: walkers wait at the shelter and board by the front door while
/// the view cuts to the side camera.
/// </summary>
[FeatureKind(Name)]
public class PickUpFeature : StopData
{
    public const string Name = "pickup";

    public override bool BoardsPassengers => true;

    public override string HudName => "PICK-UP";

    /// <summary>The tag the stop calls its walkers by.</summary>
    internal virtual string WalkerTag => Tags.PickPassangers;

    /// <summary>The door they board by, in the bus's space.</summary>
    internal virtual Vector3 Door => BusFactory.FrontDoor;

    /// <summary>The component told when the last walker is aboard.</summary>
    internal virtual Component Boarding(LevelContext ctx) => ctx.Boarding1;

    /// <summary>The stop's own behaviour on its volume.</summary>
    internal virtual void AddStop(SceneObject volume) => volume.AddComponent<pickpassanger>();

    internal override SceneObject BuildContent(StopBuild b)
    {
        StopSite site = b.Site;
        SceneObject volume = LevelContent.StopLine(b.Root, b.Layout, b.Tally, site, $"Stop {b.Index} ({Kind})");
        AddStop(volume);
        // A stop starts every tagged walker of its kind, so a later stop of a kind already
        // served keeps its walkers untagged until the bus has left the earlier one.
        WalkerArming? arming = b.Before == null ? null : LevelContent.Arming(b.Root, b.Layout, b.Before, site, b.Index, WalkerTag);

        Vector3 doorPoint = LevelContent.DoorPoint(site, Door);
        Vector3 inside = doorPoint - site.Zone.Right * 1.2f;
        Vector3 kerb = doorPoint + site.Zone.Right * 1.1f;
        PathFollower? last = null;
        float longest = -1;
        for (int i = 0; i < Walkers; i++)
        {
            SceneObject walker = LevelContent.Person(b.Root, b.Random, $"Passenger {b.Index}.{i + 1}");
            if (arming == null)
            {
                walker.Tag = WalkerTag;
            }
            else
            {
                arming.Walkers.Add(walker);
            }
            Vector3 spot = site.Waiting.Position + Vector3.Transform(new Vector3((i - (Walkers - 1) / 2f) * 0.9f, 0, (i % 2) * 0.6f), site.Waiting.Rotation);
            walker.SetPose(spot, site.Waiting.Rotation);
            Vector3 queue = kerb + site.Zone.Forward * (0.7f * i);
            Vector3[] path = [spot, queue + site.Zone.Right * 0.4f, kerb, doorPoint, inside];
            PathFollower follower = LevelContent.Walk(walker, path, LevelContent.WalkSpeed);
            float length = LevelContent.PathLength(path);
            if (length > longest)
            {
                longest = length;
                last = follower;
            }
        }
        // The walker with the furthest to go arrives last: its arrival ends the boarding.
        last?.PointEvents[^1].Bind(Boarding(b.Context), "picked");
        return volume;
    }
}
