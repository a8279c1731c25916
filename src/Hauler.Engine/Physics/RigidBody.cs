using System.Numerics;

namespace Hauler.Engine;

/// <summary>Axes a <see cref="RigidBody"/> may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over one physics step; depends on mass.</summary>
    Force,
    /// <summary>m/s², spread over one physics step; ignores mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once; depends on mass.</summary>
    Impulse,
    /// <summary>m/s, applied at once; ignores mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. The colliders on its object and on descendants without their own body form its shape.
/// The physics system pushes a pose set on the transform by a script to the body before each physics step and
/// writes the body's pose back to the transform after it. Forces and velocity changes take effect in the next
/// physics step.
/// </summary>
public sealed partial class RigidBody : Component
{
    float _mass = 1f;
    Vector3 _centerOfMass;
    bool _centerOfMassSet;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    bool _isKinematic;
    bool _useGravity = true;
    RigidbodyConstraints _constraints;
    float _drag;
    float _angularDrag = 0.05f;

    /// <summary>Mass in kg. Default 1; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Centre of mass in the object's local frame. Default: the centre of the solid colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMassSet ? _centerOfMass : AutoCenterOfMass;
        set { _centerOfMass = value; _centerOfMassSet = true; MarkShapeDirty(); }
    }

    /// <summary>Whether <see cref="CenterOfMass"/> was set by code rather than worked out from the colliders.</summary>
    public bool CenterOfMassIsSet => _centerOfMassSet;

    /// <summary>Drops a centre of mass set by code; the colliders decide it again.</summary>
    public void ResetCenterOfMass() { _centerOfMassSet = false; MarkShapeDirty(); }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => ReadVelocity();
        set => WriteVelocity(value);
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => ReadAngularVelocity();
        set => WriteAngularVelocity(value);
    }

    /// <summary>Kinematic bodies are moved by code (transform, <see cref="MovePosition"/>, velocity) and push dynamic
    /// bodies without being pushed. Default false.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; ApplyMotionType(); }
    }

    /// <summary>Whether world gravity acts on the body. Default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; ApplyGravityFlag(); }
    }

    /// <summary>World axes along which the body does not move or about which it does not turn by simulation.
    /// A pose set by code is still honoured. Default none.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyConstraints(); }
    }

    /// <summary>Linear drag, 1/s (velocity shrinks by 1/(1 + drag·dt) per step). Default 0; not negative.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular drag, 1/s. Default 0.05; not negative.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>World position of the body's object (its transform origin).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; }
    }

    /// <summary>World rotation of the body's object.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; }
    }
}
