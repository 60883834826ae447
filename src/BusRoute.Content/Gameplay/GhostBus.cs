using System.Globalization;
using System.Numerics;
using BusRoute.Content.Runs;
using BusRoute.Game.Level;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// The best run's bus, drawn see-through where it was at the same moment of its countdown: it
/// has no collider and no body, so it drives through the player's bus and the traffic alike.
/// At each stop the player serves, the HUD shows how far ahead of or behind it the player is.
/// </summary>
public sealed class GhostBus : Component
{
    public const float Alpha = 0.35f;

    /// <summary>How long the ahead/behind line stays after a stop.</summary>
    public const float SplitSeconds = 4f;

    public GhostTrack Track = null!;
    public Text Split = null!;

    /// <summary>The split's box on the HUD, shown for a while after each stop.</summary>
    public SceneObject SplitBox = null!;

    /// <summary>The player's bus: the split's time runs only while it moves, so the line outlasts the stop's boarding.</summary>
    public Platform.Physics.Rigidbody? PlayerBody;

    private double _clock;
    private LevelContent? _content;
    private bool[] _served = [];
    private float _splitLeft;

    /// <summary>False while the player has hidden the ghost: it keeps its clock but draws nothing and says nothing.</summary>
    public bool Shown
    {
        get => _shown;
        set
        {
            if (_shown == value)
            {
                return;
            }
            _shown = value;
            foreach (MeshRenderer m in Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                m.Enabled = value;
            }
            if (!value)
            {
                SplitBox.SetActive(false);
                _splitLeft = 0f;
            }
        }
    }

    private bool _shown = true;

    /// <summary>The line shown after the last stop, while it shows; null when none does.</summary>
    public string? ShownSplit => SplitBox.ActiveSelf ? Split.text : null;

    /// <summary>The countdown clock the ghost is posed at.</summary>
    public double Clock => _clock;

    protected override void Update()
    {
        if (Level_Manager.timer)
        {
            _clock += Time.FrameDeltaTime;
        }
        (Vector3 at, Quaternion turn) = Track.PoseAt(_clock);
        Owner.Position = at;
        Owner.Rotation = turn;
        WatchStops();
        // Counted only while the player drives on: at the stop the side camera has the screen.
        bool driving = PlayerBody == null || PlayerBody.Velocity.LengthSquared() > 1f;
        if (_splitLeft > 0f && SplitBox.ActiveInHierarchy && driving)
        {
            _splitLeft -= Time.FrameDeltaTime;
            if (_splitLeft <= 0f)
            {
                SplitBox.SetActive(false);
            }
        }
    }

    private void WatchStops()
    {
        _content ??= Scene.FindComponents<LevelRoot>().FirstOrDefault()?.Content;
        if (_content == null)
        {
            return;
        }
        if (_served.Length != _content.Stops.Count)
        {
            _served = new bool[_content.Stops.Count];
        }
        for (int i = 0; i < _served.Length; i++)
        {
            if (_served[i] || _content.Stops[i].Volume.ActiveInHierarchy)
            {
                continue;
            }
            _served[i] = true;
            if (_shown && i < Track.StopClocks.Count && !double.IsNaN(Track.StopClocks[i]))
            {
                ShowSplit(_clock - Track.StopClocks[i]);
            }
        }
    }

    private void ShowSplit(double behind)
    {
        Split.text = SplitText(behind);
        Split.Color = behind > 0.05 ? new Color(1f, 0.55f, 0.45f) : new Color(0.55f, 1f, 0.6f);
        SplitBox.SetActive(true);
        _splitLeft = SplitSeconds;
    }

    /// <summary>"2.4 s ahead of your best" or "1.0 s behind your best"; within 0.05 s, level with it.</summary>
    public static string SplitText(double behindSeconds)
    {
        if (Math.Abs(behindSeconds) < 0.05)
        {
            return "Level with your best";
        }
        string s = Math.Abs(behindSeconds).ToString("0.0", CultureInfo.InvariantCulture);
        return behindSeconds > 0 ? $"{s} s behind your best" : $"{s} s ahead of your best";
    }

    /// <summary>Adds the ghost of <paramref name="track"/> to a level: a see-through copy of every mesh of <paramref name="bus"/>, and its line on the HUD.</summary>
    public static GhostBus Add(Scene scene, SceneObject bus, SceneObject canvas, GhostTrack track)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(bus);
        ArgumentNullException.ThrowIfNull(track);
        SceneObject ghost = scene.CreateObject("Ghost bus");
        CopyMeshes(bus, ghost);
        (ghost.Position, ghost.Rotation) = track.PoseAt(0);

        SceneObject holder = UiBuilder.Group(canvas, "Ghost split").Owner;
        Image back = UiBuilder.Panel(holder, "Split", new Color(0.05f, 0.06f, 0.1f, 0.78f), new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(340, 38), 12f);
        back.RaycastTarget = false;
        Text line = UiBuilder.Label(back.Owner, "Text", "", 22f, Color.White);
        holder.SetActive(false);

        GhostBus g = ghost.AddComponent<GhostBus>();
        g.Track = track;
        g.Split = line;
        g.SplitBox = holder;
        g.PlayerBody = bus.GetComponent<Platform.Physics.Rigidbody>();
        return g;
    }

    private static void CopyMeshes(SceneObject from, SceneObject to)
    {
        CopyMesh(from, to);
        foreach (SceneObject child in from.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            SceneObject copy = to.Scene.CreateObject(child.Name, to);
            copy.LocalPosition = child.LocalPosition;
            copy.LocalRotation = child.LocalRotation;
            copy.LocalScale = child.LocalScale;
            CopyMeshes(child, copy);
        }
    }

    private static void CopyMesh(SceneObject from, SceneObject to)
    {
        if (from.GetComponent<MeshRenderer>() is { Mesh: not null } r)
        {
            MeshRenderer m = to.AddComponent<MeshRenderer>();
            m.Mesh = r.Mesh;
            m.FarMesh = r.FarMesh;
            m.DistantMesh = r.DistantMesh;
            m.Color = new Color(0.75f, 0.9f, 1f, Alpha);
        }
    }
}
