using System.Numerics;
using ParkDrive.Game.Core;

namespace ParkDrive.Game.Traffic;

/// <summary>One traffic car: where it is on which lane, how fast it goes and how big it is.</summary>
public struct TrafficCar
{
    public bool Active;
    public int Lane;
    /// <summary>Distance of the car's centre along its lane, metres.</summary>
    public float S;
    public float Speed;
    public float Length;
    public float Width;
    /// <summary>The junction this car may cross now, or -1.</summary>
    public int Holds;
    /// <summary>Hint for the lane segment the car is on.</summary>
    public int Segment;
    /// <summary>How far right of its lane's line the car drives, metres (it keeps to the outer side of its lane).</summary>
    public float Shift;
    /// <summary>Moving over to the verge for a vehicle coming at it near the middle of the road.</summary>
    public bool MakingRoom;
    public Vector3 Position;
    public Vector3 Forward;
}

/// <summary>What the traffic must keep clear of and hide from: the player's vehicle and the camera.</summary>
public struct TrafficViewer
{
    public Vector3 Player;
    public Vector3 PlayerVelocity;
    /// <summary>The way the player's vehicle faces (zero: unknown).</summary>
    public Vector3 PlayerForward;
    /// <summary>Half the player's length and width, metres (zero: no player).</summary>
    public float PlayerHalfLength, PlayerHalfWidth;
    public Vector3 Eye;
    public Vector3 Look;
    /// <summary>Cosine of half the view's widest angle: a point further off the look than this is out of sight.</summary>
    public float ViewCos;
    /// <summary>Beyond this distance nothing is seen (the fog hides it).</summary>
    public float SightDistance;

    public readonly bool Sees(Vector3 p)
    {
        var d = p - Eye;
        float dist = d.Length();
        if (dist > SightDistance) return false;
        if (dist < 8f) return true;
        return Vector3.Dot(d / dist, Look) > ViewCos;
    }
}

/// <summary>
/// The traffic of one level as numbers: cars on lanes, stepped at a fixed time step. Each car drives
/// at its lane's speed (less in bends), keeps its gap to the car ahead and to the player, waits for
/// a junction to clear, and never runs into the car ahead. Cars appear and go out of the player's
/// sight to keep the wanted number round the player. Stepping allocates nothing; the same seed and
/// the same inputs give the same traffic.
/// </summary>
public sealed class TrafficFlow
{
    private readonly TrafficRules rules;
    private readonly TrafficCar[] cars;
    private readonly int[] junctionHolder;
    private uint random;

    public TrafficFlow(TrafficNetwork network, TrafficRules rules, int capacity, int seed)
    {
        Network = network;
        this.rules = rules;
        cars = new TrafficCar[Math.Max(0, capacity)];
        junctionHolder = new int[network.JunctionCount];
        Array.Fill(junctionHolder, -1);
        random = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (random == 0) random = 1;
        Wanted = cars.Length;
    }

    public TrafficNetwork Network { get; }
    public int Capacity => cars.Length;

    /// <summary>How many cars should drive round the player (at most <see cref="Capacity"/>).</summary>
    public int Wanted { get; set; }

    /// <summary>A car's state (read only: the flow moves them).</summary>
    public ref readonly TrafficCar this[int i] => ref cars[i];

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < cars.Length; i++) if (cars[i].Active) n++;
            return n;
        }
    }

    /// <summary>Sizes of the car in each slot (a van is longer), set once before the first step.</summary>
    public void SetSize(int slot, float length, float width)
    {
        cars[slot].Length = length;
        cars[slot].Width = width;
    }

    /// <summary>Puts a car on a lane at once (for tests and fixtures); returns false when the slot is taken.</summary>
    public bool Place(int slot, int lane, float s, float speed)
    {
        ref var c = ref cars[slot];
        if (c.Active) return false;
        c.Active = true;
        c.Lane = lane;
        c.S = s;
        c.Speed = speed;
        c.Holds = -1;
        c.Segment = 0;
        if (c.Length <= 0f) { c.Length = 4.4f; c.Width = 1.85f; }
        c.Shift = OuterShift(Network.Lanes[lane], c.Width);
        UpdatePose(ref c);
        return true;
    }

    public void Remove(int slot)
    {
        ref var c = ref cars[slot];
        if (!c.Active) return;
        Release(slot);
        c.Active = false;
    }

    /// <summary>Takes away every car within <paramref name="radius"/> of a point (the player put back at a checkpoint).</summary>
    public void ClearAround(Vector3 point, float radius)
    {
        for (int i = 0; i < cars.Length; i++)
            if (cars[i].Active && Vector3.Distance(cars[i].Position, point) < radius) Remove(i);
    }

    /// <summary>The most a car moves out from its lane's line towards the edge, metres (on a wide street it stays near its line).</summary>
    public const float MaxShift = 0.8f;

    /// <summary>How far right of a lane's line a car of this width drives: as far out as the street's edge allows.</summary>
    public float OuterShift(Lane lane, float width) => Math.Clamp(lane.EdgeRoom - width * 0.5f - rules.EdgeMetres, 0f, MaxShift);

    /// <summary>Metres a car making room for an oncoming vehicle keeps from the street's edge.</summary>
    public const float VergeMetres = 0.15f;

    /// <summary>How far right of a lane's line a car moves over to make room: onto the verge's line.</summary>
    public static float VergeShift(Lane lane, float width) => Math.Clamp(lane.EdgeRoom - width * 0.5f - VergeMetres, 0f, MaxShift + 0.5f);

    /// <summary>A car squeezes past a vehicle standing beside its way at this speed, metres a second, when their sides keep <see cref="SqueezeRoom"/> apart (3 m/s faster for every metre more).</summary>
    public const float SqueezeSpeed = 1.5f, SqueezeRoom = 0.3f;

    /// <summary>
    /// Where a point lies as a car's driver sees it along the car's lane: metres along the lane from
    /// the car's centre (positive: ahead of it) and metres to the right of the line the car drives
    /// (negative: to its left, towards the middle of the road). Looks from 40 m behind to 90 m ahead
    /// of the car, on into the next lane. Allocates nothing.
    /// </summary>
    public void Relate(int slot, Vector3 point, out float along, out float right)
    {
        ref readonly var c = ref cars[slot];
        var lanes = Network.Lanes;
        var lane = lanes[c.Lane];
        float s = lane.Project(point, c.S - 40f, c.S + 90f, out right);
        along = s - c.S;
        if (lane.Next >= 0 && c.S + 90f > lane.Exit)
        {
            var next = lanes[lane.Next];
            float s2 = next.Project(point, next.Enter, next.Enter + (c.S + 90f - lane.Exit), out float right2);
            if (MathF.Abs(right2) < MathF.Abs(right))
            {
                right = right2;
                along = lane.Exit - c.S + s2 - next.Enter;
            }
        }
        right -= c.Shift;
    }

    /// <summary>One step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt, in TrafficViewer viewer)
    {
        if (dt <= 0f) return;
        var lanes = Network.Lanes;
        // Claims first, in slot order, so the same inputs always give the same right of way.
        for (int i = 0; i < cars.Length; i++)
            if (cars[i].Active) Claim(i);

        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            if (!c.Active) continue;
            var lane = lanes[c.Lane];

            // The lane's own speed here and, braking comfortably, for what is coming.
            int seg = c.Segment;
            float target = lane.LimitAt(c.S, ref seg);
            float look = 8f + c.Speed * c.Speed / (2f * rules.ComfortBrake);
            float ahead = LimitAhead(lane, c.S, look, rules.ComfortBrake);
            target = MathF.Min(target, ahead);

            // The gap to whatever is ahead: a car, the player, a junction to wait at, the lane's end.
            float meet = float.MaxValue;
            c.MakingRoom = false;
            float gap = GapAhead(i, in viewer, ref meet);
            target = MathF.Min(target, meet);
            float keep = rules.StandingGap + rules.HeadwaySeconds * c.Speed;
            float room = gap - rules.StandingGap;
            float byGap = room <= 0f ? 0f : MathF.Sqrt(2f * rules.ComfortBrake * room);
            if (gap < keep) byGap = MathF.Min(byGap, c.Speed * MathF.Max(0f, gap / keep));
            target = MathF.Min(target, byGap);

            float accel = target > c.Speed ? rules.Accel : -(gap < keep ? rules.HardBrake : rules.ComfortBrake);
            float v = c.Speed + accel * dt;
            v = accel > 0 ? MathF.Min(v, target) : MathF.Max(v, target);
            v = MathF.Max(0f, v);
            float move = v * dt;
            // Never into the thing ahead, whatever the braking could do.
            float free = MathF.Max(0f, gap - 0.5f);
            if (move > free) { move = free; v = MathF.Min(v, free / dt); }
            c.Speed = v;
            c.S += move;
            if (c.S > lane.Exit)
            {
                if (lane.Next >= 0)
                {
                    c.S = c.S - lane.Exit + lanes[lane.Next].Enter;
                    c.Lane = lane.Next;
                    c.Segment = 0;
                    lane = lanes[c.Lane];
                }
                else c.S = lane.Exit;
            }
            // Out to the outer side of a new lane gently, never in a jump.
            float shift = c.MakingRoom ? VergeShift(lane, c.Width) : OuterShift(lane, c.Width);
            c.Shift += Math.Clamp(shift - c.Shift, -0.5f * dt, 0.8f * dt);
            UpdatePose(ref c);
            ReleaseIfPast(i);
        }

        Cull(in viewer);
        Spawn(in viewer);
    }

    // ------------------------------------------------------------------ junctions

    private void Claim(int i)
    {
        ref var c = ref cars[i];
        var lane = Network.Lanes[c.Lane];
        if (c.Holds >= 0) return;
        float reach = 6f + c.Speed * c.Speed / (2f * rules.ComfortBrake) + c.Length;
        foreach (var (j, from, _) in lane.Crossings)
        {
            float to = from - c.S;
            if (to < -c.Length || to > reach) continue;
            // Only the first car before the junction may take it; the ones behind wait their turn.
            for (int k = 0; k < cars.Length; k++)
                if (k != i && cars[k].Active && cars[k].Lane == c.Lane && cars[k].S > c.S && cars[k].S < from) return;
            if (junctionHolder[j] < 0 || !cars[junctionHolder[j]].Active) { junctionHolder[j] = i; c.Holds = j; }
            return;
        }
    }

    private void Release(int i)
    {
        ref var c = ref cars[i];
        if (c.Holds >= 0 && junctionHolder[c.Holds] == i) junctionHolder[c.Holds] = -1;
        c.Holds = -1;
    }

    private void ReleaseIfPast(int i)
    {
        ref var c = ref cars[i];
        if (c.Holds < 0) return;
        var lane = Network.Lanes[c.Lane];
        foreach (var (j, from, to) in lane.Crossings)
            if (j == c.Holds && c.S - c.Length * 0.5f <= to && c.S + c.Length > from) return;
        // Not inside or before its junction on this lane any more.
        foreach (var (j, from, _) in lane.Crossings)
            if (j == c.Holds && c.S < from) return;
        Release(i);
    }

    // ------------------------------------------------------------------ what is ahead

    private static float LimitAhead(Lane lane, float s, float look, float brake)
    {
        float best = float.MaxValue;
        for (int k = 0; k < lane.Points.Length; k++)
        {
            float d = lane.Along[k] - s;
            if (d < 0f) continue;
            if (d > look) break;
            best = MathF.Min(best, MathF.Sqrt(lane.Limit[k] * lane.Limit[k] + 2f * brake * d));
        }
        return best;
    }

    /// <summary>Metres from the car's nose to the nearest thing it must stop behind.</summary>
    private float GapAhead(int i, in TrafficViewer viewer, ref float meet)
    {
        ref var c = ref cars[i];
        var lanes = Network.Lanes;
        var lane = lanes[c.Lane];
        float nose = c.S + c.Length * 0.5f;
        float gap = float.MaxValue;

        // The end of a street: the car waits there until it may go (out of sight).
        if (lane.Next < 0) gap = lane.Exit - nose + c.Length * 0.5f + 0.5f;

        for (int k = 0; k < cars.Length; k++)
        {
            if (k == i || !cars[k].Active) continue;
            ref var o = ref cars[k];
            float tail;
            if (o.Lane == c.Lane) tail = o.S - o.Length * 0.5f;
            else if (o.Lane == lane.Next) tail = lane.Exit + (o.S - lanes[o.Lane].Enter) - o.Length * 0.5f;
            else continue;
            if (o.Lane == c.Lane && o.S < c.S) continue;
            if (o.Lane == c.Lane && o.S == c.S && k < i) continue;
            gap = MathF.Min(gap, tail - nose);
        }

        // A junction held by someone else: wait before it.
        foreach (var (j, from, _) in lane.Crossings)
        {
            if (junctionHolder[j] == i || junctionHolder[j] < 0) continue;
            float d = from - nose;
            if (d >= -0.5f) gap = MathF.Min(gap, d);
        }

        // The player, when it is on the lane ahead.
        if (viewer.PlayerHalfWidth > 0f)
        {
            gap = MathF.Min(gap, PlayerAhead(i, in viewer, ref meet));
        }
        return gap;
    }

    /// <summary>Extra metres a car stops short of a vehicle coming at it on its own lane.</summary>
    public const float OncomingRoom = 10f;

    /// <summary>
    /// Metres from car <paramref name="i"/>'s nose to the player's tail when the player is on the line
    /// the car drives, ahead of its middle; infinity otherwise. A vehicle coming the other way near the
    /// middle of the road slows the car to <see cref="TrafficRules.MeetKmh"/> (in <paramref name="meet"/>);
    /// one on the car's side of the road gets room to steer back to its own.
    /// </summary>
    private float PlayerAhead(int i, in TrafficViewer viewer, ref float meet)
    {
        const float look = 60f;
        ref var c = ref cars[i];
        Relate(i, viewer.Player, out float along, out float right);
        float half = c.Length * 0.5f;
        if (along < -half - viewer.PlayerHalfLength || along > half + look + viewer.PlayerHalfLength) return float.MaxValue;
        float side = MathF.Abs(right);
        float bodies = c.Width * 0.5f + viewer.PlayerHalfWidth;
        var way = Lane.Flat(c.Forward);
        var facing = Lane.Flat(viewer.PlayerForward);
        bool oncoming = way.LengthSquared() > 1e-6f && facing.LengthSquared() > 1e-6f && Vector2.Dot(Vector2.Normalize(way), Vector2.Normalize(facing)) < -0.3f;
        // A vehicle near the car's side of the road (its side within a metre and a half of the car's): move
        // over to the verge; one coming the other way there is passed slowly.
        if (along > -half - viewer.PlayerHalfLength && side < bodies + MeetRoom)
        {
            c.MakingRoom = true;
            if (oncoming && along > -half) meet = MathF.Min(meet, rules.MeetKmh / 3.6f);
        }
        // Going the same way ahead of it, near its line: it stays behind rather than pass close by.
        float room = oncoming ? 0.5f : 0.5f + OvertakeRoom;
        if (side > bodies + room) return float.MaxValue;
        // A vehicle standing beside the car's way with room to spare: squeeze past it slowly rather than wait for ever.
        if (side >= bodies + SqueezeRoom && viewer.PlayerVelocity.LengthSquared() < 0.25f)
        {
            // Braking comfortably to reach that speed as it comes alongside.
            float to = MathF.Max(0f, along - viewer.PlayerHalfLength - half);
            float squeeze = SqueezeSpeed + 3f * (side - bodies - SqueezeRoom);
            meet = MathF.Min(meet, MathF.Sqrt(squeeze * squeeze + 2f * rules.ComfortBrake * to));
            return float.MaxValue;
        }
        // Right beside the car and too close to pass: it stops rather than brush the vehicle's side.
        if (side < bodies + 0.35f && along > -half - viewer.PlayerHalfLength && along <= 0f) return 0f;
        // Further behind its middle, the player is not in its way: it must not stop for that.
        if (along <= 0f) return float.MaxValue;
        float gap = along - viewer.PlayerHalfLength - half;
        // A vehicle coming the other way on this lane gets room to steer back to its own side.
        if (oncoming) gap -= OncomingRoom;
        return MathF.Max(0f, gap);
    }

    /// <summary>Metres more side to side a car wants before it passes a vehicle going its way.</summary>
    public const float OvertakeRoom = 1f;

    /// <summary>Metres beyond touching, side to side, within which an oncoming vehicle counts as near the middle of the road.</summary>
    public const float MeetRoom = 1.5f;

    // ------------------------------------------------------------------ coming and going

    private void Cull(in TrafficViewer viewer)
    {
        var lanes = Network.Lanes;
        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            if (!c.Active) continue;
            var lane = lanes[c.Lane];
            bool atEnd = lane.Next < 0 && c.S >= lane.Exit - c.Length * 0.5f - 1f;
            bool far = Vector3.Distance(c.Position, viewer.Player) > rules.RemoveMetres;
            if ((atEnd || far || ActiveCount > Wanted) && !viewer.Sees(c.Position)) Remove(i);
        }
    }

    private void Spawn(in TrafficViewer viewer)
    {
        if (ActiveCount >= Math.Min(Wanted, cars.Length) || Network.Lanes.Count == 0 || Network.TotalLength <= 0f) return;
        int slot = -1;
        for (int i = 0; i < cars.Length; i++) if (!cars[i].Active) { slot = i; break; }
        if (slot < 0) return;
        // A few tries a step at a random place of the network, weighted by length.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            float at = Next01() * Network.TotalLength;
            int laneIndex = 0;
            var lanes = Network.Lanes;
            while (laneIndex < lanes.Count - 1 && at > lanes[laneIndex].Length) { at -= lanes[laneIndex].Length; laneIndex++; }
            var lane = lanes[laneIndex];
            if (lane.IsTurn) continue;
            float s = Math.Clamp(at, lane.Enter + cars[slot].Length, MathF.Max(lane.Enter + cars[slot].Length, lane.Exit - 3f * cars[slot].Length));
            int seg = 0;
            var p = lane.PointAt(s, ref seg);
            float toPlayer = Vector3.Distance(p, viewer.Player);
            if (toPlayer < rules.SpawnMetres || toPlayer > rules.RemoveMetres * 0.9f || viewer.Sees(p)) continue;
            if (!Clear(laneIndex, s, 18f)) continue;
            float speed = MathF.Min(lane.LimitAt(s, ref seg), LimitAhead(lane, s, 40f, rules.ComfortBrake));
            Place(slot, laneIndex, s, speed);
            return;
        }
    }

    /// <summary>Whether no car is within <paramref name="room"/> metres of a place on a lane, counting the lanes before and after it.</summary>
    private bool Clear(int laneIndex, float s, float room)
    {
        var lanes = Network.Lanes;
        var lane = lanes[laneIndex];
        for (int k = 0; k < cars.Length; k++)
        {
            ref var o = ref cars[k];
            if (!o.Active) continue;
            float d;
            if (o.Lane == laneIndex) d = MathF.Abs(o.S - s);
            else if (o.Lane == lane.Next) d = lane.Exit - s + o.S - lanes[o.Lane].Enter;
            else if (lanes[o.Lane].Next == laneIndex) d = lanes[o.Lane].Exit - o.S + s - lane.Enter;
            else continue;
            if (d < room) return false;
        }
        return true;
    }

    private float Next01()
    {
        // xorshift32: no allocation, the same sequence for the same seed.
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }

    private void UpdatePose(ref TrafficCar c)
    {
        var lane = Network.Lanes[c.Lane];
        int seg = c.Segment;
        c.Position = lane.PointAt(c.S, ref seg);
        c.Segment = seg;
        // Face along the lane a little ahead and behind, so the body turns smoothly through a bend.
        int a = seg, b = seg;
        var back = lane.PointAt(c.S - c.Length * 0.4f, ref a);
        var front = lane.PointAt(c.S + c.Length * 0.4f, ref b);
        var dir = front - back;
        if (c.S + c.Length * 0.4f > lane.Exit && lane.Next >= 0)
        {
            int n = 0;
            var next = Network.Lanes[lane.Next];
            front = next.PointAt(next.Enter + c.S + c.Length * 0.4f - lane.Exit, ref n);
            dir = front - back;
        }
        if (dir.LengthSquared() > 1e-6f) c.Forward = Vector3.Normalize(dir);
        else if (c.Forward == Vector3.Zero) c.Forward = Vector3.UnitZ;
        // Out to the side of the lane the car keeps to (right of the way it faces).
        c.Position += new Vector3(-c.Forward.Z, 0f, c.Forward.X) * (c.Shift / MathF.Max(1e-3f, MathF.Sqrt(c.Forward.X * c.Forward.X + c.Forward.Z * c.Forward.Z)));
    }
}
