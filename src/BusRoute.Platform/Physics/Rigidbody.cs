using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusRoute.Platform.Physics;

/// <summary>
/// A physics body on a scene object. Physics-driven bodies move their object after each step;
/// kinematic bodies follow their object (moved by game code or a path follower) and push
/// physics-driven bodies out of the way but are never pushed themselves.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public bool UseGravity = true;
    public float Friction = 0.8f;
    public float Restitution;

    /// <summary>Share of linear and angular velocity lost per step (0..1).</summary>
    public float LinearDamping = 0.002f;
    public float AngularDamping = 0.02f;

    internal JBody? Body { get; set; }
    internal int SyncedPoseVersion { get; set; } = -1;
    internal Vector3 LastPosition { get; set; }
    internal Quaternion LastRotation { get; set; } = Quaternion.Identity;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            Body?.SetMassInertia(_mass);
        }
    }

    /// <summary>
    /// Kinematic: holds exactly still unless its object is moved. Switching either way clears
    /// the velocity, so a frozen bus neither creeps nor leaps when it is released.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.Velocity = default;
                Body.AngularVelocity = default;
                if (!value)
                {
                    Body.SetMassInertia(_mass);
                    Scene.Physics.Refile(Body);
                }
                Body.SetActivationState(true);
            }
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.Velocity = value.ToJ();
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>
    /// Times the body was put somewhere by <see cref="Teleport"/>. Whatever smooths a body's
    /// motion between steps should take a change here as a jump, not as a move to blend.
    /// </summary>
    public int Teleports { get; private set; }

    /// <summary>Puts the body at a pose at rest, as a jump: no velocity is kept and nothing is swept on the way.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Owner.SetPose(position, rotation);
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        if (Body != null)
        {
            // At once, not at the next step's sync: forces applied before that step (the wheels')
            // act about where the body now is. Contacts from where it was would push it about too.
            Body.Position = position.ToJ();
            Body.Orientation = rotation.ToJ();
            Body.ClearContactCache();
            Body.SetActivationState(true);
        }
        Teleports++;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Vector3 r = worldPoint - Owner.Position;
        return Velocity + Vector3.Cross(AngularVelocity, r);
    }

    /// <summary>Adds a force (newtons) at the centre for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body != null && !_isKinematic)
        {
            var f = force.ToJ();
            Body.AddForce(f, true);
        }
    }

    /// <summary>Adds a force (newtons) at a world point for the next step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Body != null && !_isKinematic)
        {
            FollowMovedObject();
            var f = force.ToJ();
            var p = worldPoint.ToJ();
            Body.AddForce(f, p, true);
        }
    }

    public void AddTorque(Vector3 torque)
    {
        if (Body != null && !_isKinematic)
        {
            Body.Torque += torque.ToJ();
        }
    }

    /// <summary>An instant change of momentum (newton seconds) at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body != null && !_isKinematic)
        {
            FollowMovedObject();
            var i = impulse.ToJ();
            var p = worldPoint.ToJ();
            Body.ApplyImpulse(i, p, true);
        }
    }

    /// <summary>
    /// A body whose object the game has moved since the last step is only put there by the next
    /// step; a push at a world point must act about where the object now is, not where it was.
    /// </summary>
    private void FollowMovedObject()
    {
        if (Owner.PoseVersion != SyncedPoseVersion)
        {
            Body!.Position = Owner.Position.ToJ();
            Body.Orientation = Owner.Rotation.ToJ();
        }
    }

    internal void ApplyStoredState()
    {
        if (Body == null)
        {
            return;
        }
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!_isKinematic)
        {
            Body.Velocity = _velocity.ToJ();
            Body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    protected internal override void OnEnable()
    {
        Owner.DrawBetweenSteps();
        Scene.Physics.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity.ToV();
            _angularVelocity = Body.AngularVelocity.ToV();
        }
        Scene.Physics.Remove(this);
    }
}
