using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>The figures of the driving aids: the parking sensors' zones and beeps, the ghost of the best run.</summary>
public sealed record AssistRules
{
    /// <summary>How far the sensors see from the vehicle's body, metres.</summary>
    public required float SensorRange { get; init; }

    /// <summary>A zone closer than this is yellow, metres.</summary>
    public required float YellowBelow { get; init; }

    /// <summary>A zone closer than this is red, metres.</summary>
    public required float RedBelow { get; init; }

    /// <summary>Closer than this the beep is one steady tone, metres.</summary>
    public required float ContinuousBelow { get; init; }

    /// <summary>Beeps a second by gap: the first step whose gap is above the nearest distance sets the rate (steps from the widest gap in).</summary>
    public required IReadOnlyList<BeepStep> Beeps { get; init; }

    /// <summary>Samples a second of the ghost's recording.</summary>
    public required int GhostSamplesPerSecond { get; init; }

    /// <summary>The longest run a ghost keeps, seconds (a longer run is not kept).</summary>
    public required float GhostMaxSeconds { get; init; }

    /// <summary>How opaque the ghost car is drawn, 0 to 1.</summary>
    public required float GhostOpacity { get; init; }

    /// <summary>
    /// Beeps a second at this gap: 0 beyond the widest step, the rate of the narrowest step the gap
    /// is inside, and <see cref="float.PositiveInfinity"/> (a steady tone) under <see cref="ContinuousBelow"/>.
    /// </summary>
    public float BeepRate(float gap)
    {
        if (!(gap >= 0f)) return 0f;
        if (gap < ContinuousBelow) return float.PositiveInfinity;
        float rate = 0f;
        for (int i = 0; i < Beeps.Count; i++)
            if (gap < Beeps[i].Below) rate = Beeps[i].PerSecond;
        return rate;
    }

    internal static AssistRules Read(JsonFields f)
    {
        var s = f.Object("sensors");
        float range = s.Number("range", 0.5f, 10f);
        float yellow = s.Number("yellowBelow", 0.1f, range);
        float red = s.Number("redBelow", 0.05f, yellow);
        float continuous = s.Number("continuousBelow", 0f, red);
        var beeps = s.Objects("beeps", b =>
        {
            var step = new BeepStep(b.Number("below", continuous, range), b.Number("perSecond", 0.1f, 30f));
            b.Done();
            return step;
        }, minCount: 1, maxCount: 20);
        for (int i = 1; i < beeps.Count; i++)
        {
            if (beeps[i].Below >= beeps[i - 1].Below) throw s.Error($"beeps[{i}].below", "must be smaller than the step before it (steps go from the widest gap in)");
            if (beeps[i].PerSecond <= beeps[i - 1].PerSecond) throw s.Error($"beeps[{i}].perSecond", "must be more than the step before it (the beep quickens as the gap closes)");
        }
        s.Done();
        var g = f.Object("ghost");
        var rules = new AssistRules
        {
            SensorRange = range,
            YellowBelow = yellow,
            RedBelow = red,
            ContinuousBelow = continuous,
            Beeps = beeps,
            GhostSamplesPerSecond = g.Integer("samplesPerSecond", 1, 60),
            GhostMaxSeconds = g.Number("maxSeconds", 10f, 3600f),
            GhostOpacity = g.Number("opacity", 0.05f, 1f),
        };
        g.Done();
        f.Done();
        return rules;
    }
}

/// <summary>One step of the beep table: under <see cref="Below"/> metres the sensors beep <see cref="PerSecond"/> times a second.</summary>
public readonly record struct BeepStep(float Below, float PerSecond);

public sealed partial class GameRules
{
    public AssistRules Assist { get; private init; } = null!;
}
