using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;

namespace BusRoute.Game.Passengers;

// The scene data names the component in lower case; the name is its contract.
#pragma warning disable CS8981
/// <summary>Keeps a bystander figure in its walk, whatever else touches its parameters.</summary>
public sealed class fatheranim : Component
#pragma warning restore CS8981
{
    private AnimationController? anim;

    protected override void Start() => anim = Owner.Require<AnimationController>();

    protected override void Update()
    {
        // Written every frame on purpose: the walk wins over anything set in between.
        AnimationController controller = anim.OrUnwired(this);
        controller.SetBool(AnimationNames.Idle, false);
        controller.SetBool(AnimationNames.Walk, true);
    }
}
