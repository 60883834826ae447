using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content.Levels;

/// <summary>A pick-up of the second kind: its walkers board by the middle door, under their own tag.</summary>
[FeatureKind(Name)]
public sealed class SecondPickUpFeature : PickUpFeature
{
    public new const string Name = "pickup2";

    internal override string WalkerTag => Tags.PickPassangers2;

    internal override Vector3 Door => BusFactory.MiddleDoor;

    internal override Component Boarding(LevelContext ctx) => ctx.Boarding2;

    internal override void AddStop(SceneObject volume) => volume.AddComponent<PickPessenger2>();
}
