using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Platform;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// A level's route root. The root is inactive in the scene; the first time the level
/// controller switches it on, it builds the level's world and stops under itself, inside a
/// container that is switched on only when everything is wired, so that no component starts
/// with empty fields.
/// </summary>
public sealed class LevelRoot : Component
{
    private LevelData? _data;
    private LevelContext? _context;

    public LevelData? Data => _data;

    /// <summary>The built level, once the root has been switched on.</summary>
    public LevelContent? Content { get; private set; }

    internal void Setup(LevelData data, LevelContext context)
    {
        _data = data;
        _context = context;
    }

    protected override void Awake()
    {
        if (_data == null || _context == null || Content != null)
        {
            return;
        }
        SceneObject container = Scene.CreateObject("Content", Owner);
        container.SetActive(false);
        Content = LevelContent.Build(container, _data, _context);
        // The start marker takes the ground height the world was built with.
        SceneObject? marker = Scene.FindIncludingInactive($"RL{_data.Level}");
        if (marker != null)
        {
            Pose start = Content.Layout.StartPose;
            marker.SetPose(start.Position + new System.Numerics.Vector3(0, BusFactory.RideHeight, 0), start.Rotation);
        }
        container.SetActive(true);
    }
}
