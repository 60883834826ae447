using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Game.Level;

/// <summary>An end trigger: anything entering opens its completion panel.</summary>
public sealed class Game_PLay : Component
{
    [RequiredReference]
    public SceneObject? Complete_Penal;

    protected override void OnTriggerEnter(Collider other)
    {
        // The tag gates only the log line: any collider opens the panel.
        if (other.Tag == Tags.End)
        {
            Engine.Log.Info("Colide");
        }
        Complete_Penal.OrUnwired(this).SetActive(true);
    }
}
