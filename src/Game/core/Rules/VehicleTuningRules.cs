/*
 * Turns one JSON object into a checked VehicleTuning by laying its figures over a preset. Read
 * picks the preset by kind, then walks the Fields table, where each row ties a JSON name to a
 * range and to a setter for one member of the tuning. Ranges are checked figure by figure as they
 * are read, while the checks on how figures fit together wait until the preset and the changes are
 * merged. To make another figure settable, add a row to the table; Read itself needs no change,
 * and FieldNames follows the table's order.
 */
using ParkDrive.Game.Data;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Core;

/// <summary>
/// How a vehicle of the rules file drives: a <c>tuning</c> object names the engine's preset for its
/// kind (<c>base</c>: car, bus or truck) and gives the figures in which this vehicle differs from it,
/// by the names of <see cref="VehicleTuning"/>'s fields in camel case. A figure out of its range, an
/// unknown name or a mix that leaves the vehicle undrivable fails with the file and the field.
/// </summary>
public static class VehicleTuningRules
{
    /// <summary>
    /// Takes the tuning by ref, so a setter writes into the caller's own variable and not into a
    /// copy. Action cannot express a ref parameter, hence a delegate type of its own.
    /// </summary>
    private delegate void Setter(ref VehicleTuning t, float value);

    /// <summary>
    /// Whole marks a figure read as an integer. Its Min and Max are then cast to int, so they
    /// should be whole numbers themselves; the value still travels as a float and the setter casts
    /// it back, which is exact for small counts such as gears, 1 to 12.
    /// </summary>
    private sealed record Field(string Name, float Min, float Max, Setter Set, bool Whole = false);

    /// <summary>Every figure a record may set, with the range the reader accepts.</summary>
    private static readonly Field[] Fields =
    [
        new("mass", 50f, 100_000f, (ref VehicleTuning t, float v) => t.Mass = v),
        new("centerOfMassHeight", -2f, 3f, (ref VehicleTuning t, float v) => t.CenterOfMassHeight = v),
        new("aeroDrag", 0f, 50f, (ref VehicleTuning t, float v) => t.AeroDrag = v),
        new("rollingResistance", 0f, 1f, (ref VehicleTuning t, float v) => t.RollingResistance = v),
        new("engineBraking", 0f, 2f, (ref VehicleTuning t, float v) => t.EngineBraking = v),
        new("maxTorque", 1f, 100_000f, (ref VehicleTuning t, float v) => t.MaxTorque = v),
        new("idleRpm", 0f, 20_000f, (ref VehicleTuning t, float v) => t.IdleRpm = v),
        new("peakRpm", 1f, 20_000f, (ref VehicleTuning t, float v) => t.PeakRpm = v),
        new("maxRpm", 1f, 20_000f, (ref VehicleTuning t, float v) => t.MaxRpm = v),
        new("torqueAtIdle", 0f, 1f, (ref VehicleTuning t, float v) => t.TorqueAtIdle = v),
        new("torqueAtMaxRpm", 0f, 1f, (ref VehicleTuning t, float v) => t.TorqueAtMaxRpm = v),
        new("gears", 1f, 12f, (ref VehicleTuning t, float v) => t.Gears = (int)v, Whole: true),
        new("gearSpread", 1f, 20f, (ref VehicleTuning t, float v) => t.GearSpread = v),
        new("shiftTime", 0f, 5f, (ref VehicleTuning t, float v) => t.ShiftTime = v),
        new("efficiency", 0.05f, 1f, (ref VehicleTuning t, float v) => t.Efficiency = v),
        new("maxSpeedKmh", 1f, 600f, (ref VehicleTuning t, float v) => t.MaxSpeedKmh = v),
        new("maxReverseKmh", 0f, 200f, (ref VehicleTuning t, float v) => t.MaxReverseKmh = v),
        new("reverseDelay", 0f, 5f, (ref VehicleTuning t, float v) => t.ReverseDelay = v),
        new("brakeForce", 0f, 1_000_000f, (ref VehicleTuning t, float v) => t.BrakeForce = v),
        new("handbrakeForce", 0f, 1_000_000f, (ref VehicleTuning t, float v) => t.HandbrakeForce = v),
        new("coastBrake", 0f, 1f, (ref VehicleTuning t, float v) => t.CoastBrake = v),
        new("maxSteerAngle", 0f, 80f, (ref VehicleTuning t, float v) => t.MaxSteerAngle = v),
        new("highSpeedSteer", 0f, 1f, (ref VehicleTuning t, float v) => t.HighSpeedSteer = v),
        new("steerFadeSpeedKmh", 1f, 600f, (ref VehicleTuning t, float v) => t.SteerFadeSpeedKmh = v),
        new("steerRate", 0.01f, 50f, (ref VehicleTuning t, float v) => t.SteerRate = v),
        new("highSpeedSteerRate", 0f, 1f, (ref VehicleTuning t, float v) => t.HighSpeedSteerRate = v),
        new("steerReturnFactor", 0f, 20f, (ref VehicleTuning t, float v) => t.SteerReturnFactor = v),
        new("lockGrip", 0f, 3f, (ref VehicleTuning t, float v) => t.LockGrip = v),
        new("reverseLockGrip", 0f, 3f, (ref VehicleTuning t, float v) => t.ReverseLockGrip = v),
        new("suspensionTravel", 0.01f, 2f, (ref VehicleTuning t, float v) => t.SuspensionTravel = v),
        new("springFrequency", 0.1f, 10f, (ref VehicleTuning t, float v) => t.SpringFrequency = v),
        new("dampingRatio", 0f, 5f, (ref VehicleTuning t, float v) => t.DampingRatio = v),
        new("grip", 0.01f, 5f, (ref VehicleTuning t, float v) => t.Grip = v),
        new("corneringStiffness", 0.1f, 100f, (ref VehicleTuning t, float v) => t.CorneringStiffness = v),
        new("handbrakeSideGrip", 0f, 1f, (ref VehicleTuning t, float v) => t.HandbrakeSideGrip = v),
        new("rollInfluence", 0f, 1f, (ref VehicleTuning t, float v) => t.RollInfluence = v),
        new("tractionSlip", 0f, 20f, (ref VehicleTuning t, float v) => t.TractionSlip = v),
        new("tractionGrip", 0f, 1f, (ref VehicleTuning t, float v) => t.TractionGrip = v),
        new("idlePitch", 0.05f, 5f, (ref VehicleTuning t, float v) => t.IdlePitch = v),
        new("maxPitch", 0.05f, 5f, (ref VehicleTuning t, float v) => t.MaxPitch = v),
    ];

    /// <summary>The names a tuning object may set besides <c>base</c>, in the order of the README.</summary>
    public static IEnumerable<string> FieldNames => Fields.Select(f => f.Name);

    internal static VehicleTuning Read(JsonFields parent, string name = "tuning")
    {
        var f = parent.Object(name);
        var kind = f.Choice<VehicleKind>("base");
        // The starting point for the figures the object leaves out: with only "mass" given, all
        // the rest stays as the preset has it.
        var tuning = VehicleTuning.For(kind);
        foreach (var field in Fields)
        {
            // An absent figure is skipped before any range check, so it keeps the preset's value
            // and does not become zero.
            if (!f.Has(field.Name)) continue;
            float value = field.Whole ? f.Integer(field.Name, (int)field.Min, (int)field.Max) : f.Number(field.Name, field.Min, field.Max);
            field.Set(ref tuning, value);
        }
        // Has to follow the loop, once the known names have been looked up, so that a misspelt
        // figure is reported and does not silently leave the preset's value in force.
        f.Done();
        // Figures that are each within range can still clash, so the merged tuning is validated as
        // a whole. The fault is raised on the parent under the object's name, because no single
        // figure is to blame.
        try { tuning.Validate(); }
        catch (ArgumentOutOfRangeException ex) { throw parent.Error(name, $"leaves the vehicle undrivable: {FirstLine(ex.Message)}"); }
        // The preset's figures count here too: a peakRpm of 7000 set over a preset whose maxRpm is
        // 6000 fails unless maxRpm is raised with it. Equal values fail as well.
        if (!(tuning.IdleRpm < tuning.PeakRpm && tuning.PeakRpm < tuning.MaxRpm))
            throw parent.Error(name, $"needs idleRpm < peakRpm < maxRpm (has {tuning.IdleRpm}, {tuning.PeakRpm}, {tuning.MaxRpm})");
        return tuning;
    }

    /// <summary>
    /// An ArgumentOutOfRangeException can add the actual value on a further line; only the first is
    /// kept, and Trim removes a carriage return left by the split.
    /// </summary>
    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
