using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// The driving views the camera key cycles through, in order. The settings keep the chosen one
/// as its number: a number, once given, never changes.
/// </summary>
public enum DriveView
{
    Chase = 0,
    Cockpit = 1,
    TopDown = 2,
}

/// <summary>
/// The driving camera's views. It lives on the tagged main camera and places that object each
/// late frame: behind the bus (the <see cref="ChaseCamera"/> on a view anchor of its own), in the
/// driver's seat (an anchor on the bus) or high above it. The camera key (C, or the pad's top face
/// button) moves to the next view; the change eases over <see cref="BlendSeconds"/> between the
/// two live poses, so it stays smooth while the bus moves. The cut-away and final-scene cameras
/// outrank this one by priority, so they take over without the views knowing; the chosen view is
/// remembered in the stored settings.
/// </summary>
public sealed class CameraViews : Component
{
    public SceneObject? Bus;
    public SceneObject? ChaseAnchor;
    public SceneObject? CockpitAnchor;
    public SceneObject? TopAnchor;

    /// <summary>Shown only in the cockpit view (dashboard, steering wheel, mirror frame).</summary>
    public SceneObject? CockpitProps;

    /// <summary>The bus body, hidden while the eye is inside it (the renderer draws both sides of its faces).</summary>
    public MeshRenderer? Body;

    public float BlendSeconds = 0.6f;

    /// <summary>Height of the top-down view above the bus, metres.</summary>
    public float TopHeight = 60f;

    /// <summary>
    /// The top-down view's field of view, degrees: narrow and high, so that walls lean in little
    /// at the edges and the street below fills the screen.
    /// </summary>
    public float TopFieldOfView = 40f;

    private float _driveFieldOfView = float.NaN;

    public DriveView View { get; private set; }

    /// <summary>The view being left while a change eases, else the current one.</summary>
    public DriveView From { get; private set; }

    /// <summary>0 when a change starts, 1 once it has finished.</summary>
    public float Blend { get; private set; } = 1f;

    private float _topHeading;
    private bool _topPlaced;
    private readonly ViewClearance _topClearance = new();

    protected override void Start()
    {
        View = From = Stored(PlayerSettings.Load(Engine.Settings).CameraView);
        _driveFieldOfView = Owner.GetComponent<Camera>()?.FieldOfView ?? 60f;
        ShowProps();
    }

    /// <summary>The view a stored number names; one the game has no view for (a hand-edited or newer file) is the chase view.</summary>
    public static DriveView Stored(int number) => Enum.IsDefined((DriveView)number) ? (DriveView)number : DriveView.Chase;

    /// <summary>Moves to the next view and remembers it.</summary>
    public void Next() => Select(View == DriveView.TopDown ? DriveView.Chase : View + 1);

    public void Select(DriveView view)
    {
        if (view == View)
        {
            return;
        }
        From = View;
        View = view;
        Blend = 0f;
        PlayerSettings stored = PlayerSettings.Load(Engine.Settings);
        (stored with { CameraView = (int)view }).Save(Engine.Settings);
    }

    protected override void Update()
    {
        // Not while paused or in a panel: Escape and Enter own the keyboard there.
        if (Engine.Input.WasPressed(GameKey.Camera) && Time.TimeScale > 0.5f)
        {
            Next();
        }
    }

    protected override void LateUpdate()
    {
        if (Bus == null)
        {
            return;
        }
        PlaceTopAnchor();
        Blend = BlendSeconds <= 0 ? 1f : Math.Min(1f, Blend + Time.UnscaledDeltaTime / BlendSeconds);
        (Vector3 toPos, Quaternion toRot) = PoseOf(View);
        if (Blend >= 1f)
        {
            From = View;
            Owner.SetPose(toPos, toRot);
            SetFieldOfView(FieldOfViewOf(View));
        }
        else
        {
            (Vector3 fromPos, Quaternion fromRot) = PoseOf(From);
            float s = Blend * Blend * (3f - 2f * Blend);
            Owner.SetPose(Vector3.Lerp(fromPos, toPos, s), Quaternion.Slerp(fromRot, toRot, s));
            SetFieldOfView(FieldOfViewOf(From) + (FieldOfViewOf(View) - FieldOfViewOf(From)) * s);
        }
        ShowProps();
    }

    private float FieldOfViewOf(DriveView view) => view == DriveView.TopDown ? TopFieldOfView : _driveFieldOfView;

    private void SetFieldOfView(float degrees)
    {
        if (Owner.GetComponent<Camera>() is { } cam && float.IsFinite(degrees))
        {
            cam.FieldOfView = degrees;
        }
    }

    private (Vector3, Quaternion) PoseOf(DriveView view)
    {
        SceneObject? anchor = view switch
        {
            DriveView.Cockpit => CockpitAnchor,
            DriveView.TopDown => TopAnchor,
            _ => ChaseAnchor,
        };
        return anchor == null ? (Owner.Position, Owner.Rotation) : (anchor.DrawPosition, anchor.DrawRotation);
    }

    /// <summary>The bus was put somewhere rather than driven there: the top view takes up its heading at once.</summary>
    public void Snap() => _topPlaced = false;

    // High above the bus, turned slowly with it so that the road ahead is up the screen.
    private void PlaceTopAnchor()
    {
        if (TopAnchor == null || Bus == null)
        {
            return;
        }
        // The bus as drawn, so the view glides with it between physics steps.
        Vector3 fwd = Bus.DrawForward;
        float heading = MathF.Atan2(-fwd.X, -fwd.Z);
        if (!_topPlaced)
        {
            _topHeading = heading;
            _topPlaced = true;
        }
        else
        {
            float d = heading - _topHeading;
            d = MathF.IEEERemainder(d, 2 * MathF.PI);
            _topHeading += d * (1f - MathF.Exp(-Time.UnscaledDeltaTime / 0.8f));
        }
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _topHeading);
        // A little ahead of the bus, so more of the road in front is on screen than behind.
        Vector3 centre = Bus.DrawPosition + Vector3.Transform(new Vector3(0, 0, -TopHeight * 0.2f), yaw);
        // Nearly straight down: the little tilt keeps "up the screen" along the road ahead.
        Vector3 eye = centre + Vector3.Transform(new Vector3(0, TopHeight, TopHeight * 0.12f), yaw);
        // Under a tree's crown or a bridge the view comes down to the bus rather than showing the
        // top of it. Cast only while the top view shows (or is blended from or to): the rays are
        // the dearest part of a frame's camera work, and an unseen anchor needs none.
        if (View == DriveView.TopDown || From == DriveView.TopDown)
        {
            eye = _topClearance.Place(Scene, Bus.DrawPosition + Vector3.UnitY, eye, Time.UnscaledDeltaTime);
        }
        else
        {
            // Taken up afresh when the view comes back, not eased from where it was left.
            _topClearance.Reset();
        }
        TopAnchor.SetPose(eye, ChaseCamera.LookRotation(centre - eye));
    }

    /// <summary>True while the eye is (nearly) in the driver's seat: the first or last half of a change counts as the nearer view.</summary>
    public bool InCockpit => Blend >= 0.5f ? View == DriveView.Cockpit : From == DriveView.Cockpit;

    /// <summary>
    /// True while this view's camera is the one that draws: a cut-away or the final scene outranks
    /// it (or switches it off), and then the bus must be seen from outside whatever view is chosen.
    /// </summary>
    public bool Drawing
    {
        get
        {
            Camera? own = Owner.GetComponent<Camera>();
            return own == null || Camera.Current(Scene) == own;
        }
    }

    // The body and the dashboard follow the camera that draws, not the view chosen.
    private void ShowProps()
    {
        bool inside = InCockpit && Drawing;
        if (CockpitProps != null && CockpitProps.ActiveSelf != inside)
        {
            CockpitProps.SetActive(inside);
        }
        if (Body != null)
        {
            Body.Enabled = !inside;
        }
    }
}
