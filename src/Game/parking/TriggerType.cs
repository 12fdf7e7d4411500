namespace ParkDrive.Game.Parking;

/// <summary>Which end of the bay a <see cref="TriggerFrontBack"/> volume watches.</summary>
public enum TriggerType
{
    Front = 0,
    Back = 1,
}
