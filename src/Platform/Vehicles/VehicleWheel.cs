using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// One wheel of a vehicle or trailer, on the entity that shows it (its mesh sits on it or below it).
/// Where the entity stands when the vehicle starts is where the wheel's centre rests on flat ground;
/// the wheel then finds the ground with a ray, springs on its suspension, and its entity is moved
/// up and down, turned by the steering and spun by the road. A wheel entity carries no collider.
/// </summary>
public sealed class VehicleWheel : Component
{
    private float radius = 0.34f;

    /// <summary>Wheel radius in metres.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A wheel needs a positive radius.");
            radius = value;
        }
    }

    /// <summary>Turned by the steering.</summary>
    public bool Steers { get; set; }

    /// <summary>Driven by the engine.</summary>
    public bool Drives { get; set; }

    /// <summary>Locked by the handbrake (usually the rear wheels).</summary>
    public bool Handbrake { get; set; }

    // ---- what the wheel is doing, as of the last physics step
    public bool IsGrounded { get; internal set; }

    /// <summary>How far the suspension is compressed, 0 (full droop) to 1 (full bump).</summary>
    public float Compression { get; internal set; }

    /// <summary>Current steering angle in degrees (positive turns right).</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Rolling angle in degrees, growing as the vehicle drives forward.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Where the tyre touches the ground, and what it stands on.</summary>
    public Vector3 GroundPoint { get; internal set; }
    public Vector3 GroundNormal { get; internal set; }
    public Collider? Ground { get; internal set; }

    /// <summary>Speed of the tyre sliding over the ground, metres per second (sideways and lengthways).</summary>
    public float SlipSpeed { get; internal set; }

    /// <summary>Weight on the wheel in newtons.</summary>
    public float Load { get; internal set; }

    // ---- engine side
    internal Vector3 restPosition;   // in the body entity's frame
    internal Quaternion restRotation;
    internal float spring, damper, restCompression, spinRate;
    internal bool prepared;

    protected internal override void OnCopied()
    {
        prepared = false;
        IsGrounded = false;
        Ground = null;
    }
}
