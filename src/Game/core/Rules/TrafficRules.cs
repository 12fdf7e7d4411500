using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>The figures of the traffic on the roads and of the cars moving in the car parks.</summary>
public sealed record TrafficRules
{
    /// <summary>Speed of a street by its surface, km/h.</summary>
    public required float AsphaltKmh { get; init; }
    public required float ConcreteKmh { get; init; }
    public required float DirtKmh { get; init; }

    /// <summary>How many traffic cars drive round the player at light and at normal density.</summary>
    public required int LightCars { get; init; }
    public required int NormalCars { get; init; }

    /// <summary>Cars come no nearer the player than this, metres, and go once further than <see cref="RemoveMetres"/> and out of sight.</summary>
    public required float SpawnMetres { get; init; }
    public required float RemoveMetres { get; init; }

    /// <summary>Sideways grip a traffic driver takes a bend with, m/s².</summary>
    public required float LateralAccel { get; init; }

    /// <summary>Speeding up and braking as a traffic driver does, m/s²; hardest braking for something in the way.</summary>
    public required float Accel { get; init; }
    public required float ComfortBrake { get; init; }
    public required float HardBrake { get; init; }

    /// <summary>The gap a traffic car keeps standing behind whatever is ahead, metres, plus this many seconds of its speed.</summary>
    public required float StandingGap { get; init; }
    public required float HeadwaySeconds { get; init; }

    /// <summary>Metres a traffic car keeps between its side and the street's edge: it drives the outer side of its lane.</summary>
    public required float EdgeMetres { get; init; }

    /// <summary>A traffic car passes a vehicle coming at it near the middle of the road no faster than this, km/h.</summary>
    public required float MeetKmh { get; init; }

    /// <summary>A hit on a traffic car faster than this (km/h, the player's speed against the car's) fails a driving level.</summary>
    public required float HardHitKmh { get; init; }

    /// <summary>A car of a car park moves at this speed, m/s.</summary>
    public required float BayCarSpeed { get; init; }

    public float SpeedKmhOf(int surface) => surface switch { 1 => ConcreteKmh, 2 => DirtKmh, _ => AsphaltKmh };

    internal static TrafficRules Read(JsonFields f)
    {
        var rules = new TrafficRules
        {
            AsphaltKmh = f.Number("asphaltKmh", 5f, 150f),
            ConcreteKmh = f.Number("concreteKmh", 5f, 150f),
            DirtKmh = f.Number("dirtKmh", 5f, 150f),
            LightCars = f.Integer("lightCars", 0, 40),
            NormalCars = f.Integer("normalCars", 0, 40),
            SpawnMetres = f.Number("spawnMetres", 20f, 1000f),
            RemoveMetres = f.Number("removeMetres", 40f, 2000f),
            LateralAccel = f.Number("lateralAccel", 0.5f, 10f),
            Accel = f.Number("accel", 0.2f, 10f),
            ComfortBrake = f.Number("comfortBrake", 0.5f, 10f),
            HardBrake = f.Number("hardBrake", 1f, 15f),
            StandingGap = f.Number("standingGap", 0.5f, 20f),
            HeadwaySeconds = f.Number("headwaySeconds", 0f, 5f),
            EdgeMetres = f.Number("edgeMetres", 0f, 3f),
            MeetKmh = f.Number("meetKmh", 0f, 150f),
            HardHitKmh = f.Number("hardHitKmh", 1f, 200f),
            BayCarSpeed = f.Number("bayCarSpeed", 0.3f, 10f),
        };
        if (rules.RemoveMetres <= rules.SpawnMetres) throw f.Error("removeMetres", "must be further than spawnMetres");
        if (rules.NormalCars < rules.LightCars) throw f.Error("normalCars", "must be at least lightCars");
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public TrafficRules Traffic { get; private init; } = null!;
}
