using System.Numerics;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>
/// Swings its object's position and rotation about where it started, each axis by a sine or a cosine
/// of the game time since the game started (so objects set up alike move in step, and all stand still while paused).
/// </summary>
public class TrignometricMovement : Behaviour
{
    public bool CheckForSin_X_Move, CheckForSin_Y_Move, CheckForSin_Z_Move;
    public Vector3 StartingPosition;
    public Vector3 MovementAxis;
    public Vector3 MovementDistance;
    public Vector3 MovementFrequency;
    public bool CheckForSin_X_Rotate, CheckForSin_Y_Rotate, CheckForSin_Z_Rotate;
    public Vector3 Startingrotation;
    public Vector3 RotationAxis;
    public Vector3 RoationAngle;
    public Vector3 RotationFrequency;

    protected override void OnStart()
    {
        StartingPosition = Entity.Position;
        Startingrotation = Entity.EulerAngles;
    }

    protected override void OnUpdate()
    {
        float t = Clock.Time;
        MovementAxis = new Vector3(
            StartingPosition.X + MovementDistance.X * Wave(CheckForSin_X_Move, t * MovementFrequency.X),
            StartingPosition.Y + MovementDistance.Y * Wave(CheckForSin_Y_Move, t * MovementFrequency.Y),
            StartingPosition.Z + MovementDistance.Z * Wave(CheckForSin_Z_Move, t * MovementFrequency.Z));
        RotationAxis = new Vector3(
            Startingrotation.X + RoationAngle.X * Wave(CheckForSin_X_Rotate, t * RotationFrequency.X),
            Startingrotation.Y + RoationAngle.Y * Wave(CheckForSin_Y_Rotate, t * RotationFrequency.Y),
            Startingrotation.Z + RoationAngle.Z * Wave(CheckForSin_Z_Rotate, t * RotationFrequency.Z));
        Entity.Position = MovementAxis;
        Entity.EulerAngles = RotationAxis;
    }

    private static float Wave(bool sine, float x) => sine ? MathF.Sin(x) : MathF.Cos(x);
}
