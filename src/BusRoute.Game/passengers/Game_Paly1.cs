using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Passengers;

/// <summary>
/// At the start of a level, moves the bus and <see cref="Pick"/> to the world origin when the
/// stored "Level" reads 0. It runs after the level setup (start comes after creation), so where
/// it acts it decides where the bus stands.
/// </summary>
public sealed class Game_Paly1 : Component
{
    /// <summary>Set at start to the active object tagged "Player".</summary>
    public SceneObject? Bus;

    /// <summary>Moved to the origin with the bus.</summary>
    [RequiredReference]
    public SceneObject? Pick;

    /// <summary>Wired in the scene; nothing reads it.</summary>
    public SceneObject? Drop;

    private int flag;

    protected override void Start()
    {
        Bus = Scene.FindWithTag(Tags.Player).OrNoneTagged(Tags.Player);
        flag = Engine.Settings.GetInt(StoredKeys.Level, 0);
        if (flag != 0)
        {
            return;
        }
        Bus.Position = Vector3.Zero;
        Pick.OrUnwired(this).Position = Vector3.Zero;
    }
}
