using System.Numerics;
using ParkDrive.Game.Core;

namespace ParkDrive.Game.Stunts;

/// <summary>One jump: how long the wheels were off the ground and how far the vehicle flew over the ground.</summary>
public readonly record struct Jump(float Airtime, float Distance, Vector3 TakeOff, Vector3 Landing, Vector3 TakeOffVelocity);

/// <summary>
/// Measures jumps from the wheels: a jump starts in the step the last wheel leaves the ground and
/// ends in the step the first wheel touches it again. The distance is measured over the ground
/// (horizontally) between the two places. Hops shorter than <see cref="StuntRules.MinJumpSeconds"/>
/// (a bump in the road) are not jumps.
/// </summary>
public sealed class JumpMeter
{
    private bool airborne;
    private float airtime;
    private Vector3 takeOff, takeOffVelocity;
    private bool seenGround;

    public StuntRules Rules { get; set; }

    public JumpMeter(StuntRules rules) => Rules = rules;

    /// <summary>True while no wheel touches the ground.</summary>
    public bool Airborne => airborne;

    /// <summary>Seconds of the jump under way (0 on the ground).</summary>
    public float Airtime => airborne ? airtime : 0f;

    /// <summary>Where the jump under way started.</summary>
    public Vector3 TakeOff => takeOff;

    /// <summary>
    /// Feeds one physics step: whether any wheel touches the ground, where the vehicle is and how it
    /// moves. Returns the jump that ended in this step, if one did.
    /// </summary>
    public Jump? Step(float dt, bool anyWheelGrounded, Vector3 position, Vector3 velocity)
    {
        if (!anyWheelGrounded)
        {
            // A vehicle dropped in from above has not jumped off anything.
            if (!seenGround) return null;
            if (!airborne)
            {
                airborne = true;
                airtime = 0f;
                takeOff = position;
                takeOffVelocity = velocity;
            }
            airtime += dt;
            return null;
        }
        seenGround = true;
        if (!airborne) return null;
        airborne = false;
        if (airtime < Rules.MinJumpSeconds) return null;
        var flat = new Vector2(position.X - takeOff.X, position.Z - takeOff.Z);
        return new Jump(airtime, flat.Length(), takeOff, position, takeOffVelocity);
    }

    /// <summary>Forgets the jump under way (the vehicle was put somewhere else).</summary>
    public void Reset()
    {
        airborne = false;
        airtime = 0f;
        seenGround = false;
    }
}
