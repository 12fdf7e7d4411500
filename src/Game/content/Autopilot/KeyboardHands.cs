using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Autopilot;

/// <summary>
/// Plays a vehicle the way a person at a keyboard can: the path autopilot decides, but what it
/// decides is carried out <see cref="ReactionSeconds"/> late (the hands see the world that much
/// late), through the on/off driving keys only (Up, Down, Left, Right, Space: no half pedal, no
/// half lock), and no key changes more often than every <see cref="MinKeySeconds"/> (at most five
/// times a second). Half measures come out as keys pressed and let go in turn, as a player taps
/// them. The keys go into the engine's input as a player's would, so the seat belt, the steering's
/// easing and everything else apply as they do for the player.
/// </summary>
public sealed class KeyboardHands
{
    /// <summary>How late the hands act on what the pilot sees.</summary>
    public const float ReactionSeconds = 0.25f;

    /// <summary>The shortest time between two changes of one key.</summary>
    public const float MinKeySeconds = 0.2f;

    /// <summary>The share of the path autopilot's pace the keyboard pilot plans for, on the road and in a car park.</summary>
    public const float TouringPace = 0.7f, ParkingPace = 0.55f;
    /// <summary>With traffic on the road: the share of the way to the right-hand lane the keyboard pilot keeps to, its pace, and how cautious it is.</summary>
    public const float TrafficKeepRight = 0.9f;
    public const float TrafficPace = 0.85f, TrafficCaution = 1.8f;

    /// <summary>Seconds of travel the keyboard pilot adds to where it aims (it acts late, so it looks further), on the road and in a car park.</summary>
    public const float TouringLookAhead = 0.4f, ParkingLookAhead = 0.6f;

    /// <summary>How far off the road's path, metres, the keyboard pilot slows to a crawl (it wanders more than the path autopilot).</summary>
    public const float TouringCrawlOffPath = 6f;

    /// <summary>How often, in a car park, the keyboard pilot draws out of a bay it stopped in askew and comes in again.</summary>
    public const int StraightenTries = 2;

    /// <summary>How far the wheels may be from the wanted lock when it moves off (a key holds them at the middle or at full lock, not between).</summary>
    public const float SteerLagToStart = 0.6f;

    /// <summary>How far over the speed it wants (metres per second) the keyboard pilot only lifts off rather than brakes, on the road and in a car park.</summary>
    public const float LiftMargin = 2f, ParkingLiftMargin = 1f;

    /// <summary>How much unmet wish (key-seconds) it takes to change a key.</summary>
    private const float Threshold = 0.05f;

    private readonly AutopilotDriver brain;
    private readonly Queue<(float At, VehicleControls Controls)> decisions = new();
    private readonly Channel throttle = new(Key.Up), brake = new(Key.Down), handbrake = new(Key.Space);
    private readonly SteerChannel steer = new();
    private VehicleControls acting;
    private float time;

    public KeyboardHands(AutopilotDriver brain) => this.brain = brain ?? throw new ArgumentNullException(nameof(brain));

    public AutopilotDriver Brain => brain;

    /// <summary>
    /// On the road: from a crawl, even a light wish for the accelerator holds its key down (soft
    /// ground would hold back a car nudged on in taps). In a car park the taps make the fine moves.
    /// </summary>
    public bool PressToGetGoing { get; set; }

    /// <summary>Every change of a key so far: the key, whether it went down, and when (seconds of driving).</summary>
    public List<(Key Key, bool Down, float At)> Changes { get; } = new();

    /// <summary>One frame: the pilot looks, and the hands carry out what it decided <see cref="ReactionSeconds"/> ago.</summary>
    public void Step(VehicleController vehicle, InputState input, float dt)
    {
        if (dt <= 0f) return;
        time += dt;
        decisions.Enqueue((time, brain.Drive(vehicle, dt)));
        while (decisions.Count > 0 && decisions.Peek().At <= time - ReactionSeconds) acting = decisions.Dequeue().Controls;

        // Half a pedal or more is a key held down, as a person holds it (a gear change needs the pedal held).
        // Getting going from a crawl, a person presses the key and keeps it down, whatever the pedal wished.
        bool crawling = PressToGetGoing && MathF.Abs(vehicle.Speed) < 1f;
        float forward = Decisive(acting.Forward, crawling), backward = Decisive(acting.Backward, false);
        // A little too fast is a lifted foot, not a dab of the brake: the engine holds the car back.
        if (!vehicle.InReverse && vehicle.Speed > 1f && backward < 0.5f && vehicle.Speed < brain.TargetSpeed + (PressToGetGoing ? LiftMargin : ParkingLiftMargin))
            backward = 0f;
        // One pedal at a time: the one asked for more.
        bool up = throttle.Want(forward > backward ? forward : 0f, dt, time, Changes);
        bool down = brake.Want(backward >= forward ? backward : 0f, dt, time, Changes);
        if (up && down)
        {
            // Both down for a moment: lift the one wanted less, as soon as the hand may.
            if (forward > backward) brake.Release(time, Changes);
            else throttle.Release(time, Changes);
        }
        handbrake.Want(acting.Handbrake ? 1f : 0f, dt, time, Changes);
        steer.Want(acting.Steer, vehicle.Steer, dt, time, Changes);

        input.HoldKey(Key.Up, throttle.On);
        input.HoldKey(Key.Down, brake.On);
        input.HoldKey(Key.Space, handbrake.On);
        input.HoldKey(Key.Left, steer.State < 0);
        input.HoldKey(Key.Right, steer.State > 0);
    }

    private static float Decisive(float wish, bool crawling) => wish >= (crawling ? 0.15f : 0.5f) ? 1f : wish;

    /// <summary>Lets go of every driving key.</summary>
    public static void LetGo(InputState input)
    {
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Space }) input.HoldKey(k, false);
    }

    /// <summary>An on/off key that follows a wish from 0 to 1 by pressing and letting go in turn.</summary>
    private sealed class Channel(Key key)
    {
        public bool On;
        private float owed;
        private float since = MinKeySeconds;

        public bool Want(float wish, float dt, float now, List<(Key, bool, float)> log)
        {
            since += dt;
            owed = Math.Clamp(owed + (wish - (On ? 1f : 0f)) * dt, -0.3f, 0.3f);
            if (since < MinKeySeconds) return On;
            if (!On && owed > Threshold) Set(true, now, log);
            else if (On && owed < -Threshold) Set(false, now, log);
            return On;
        }

        public void Release(float now, List<(Key, bool, float)> log)
        {
            if (On && since >= MinKeySeconds) Set(false, now, log);
        }

        private void Set(bool on, float now, List<(Key, bool, float)> log)
        {
            On = on;
            since = 0f;
            owed = 0f;
            log.Add((key, on, now));
        }
    }

    /// <summary>
    /// Left, nothing or right: one step at a time, each step one key pressed or let go. What it
    /// weighs against the wish is where the wheel has got to, not the key: the wheel turns in and
    /// comes back at its own pace, and a driver knows how long the key has been held.
    /// </summary>
    private sealed class SteerChannel
    {
        public int State;
        private float owed;
        private float since = MinKeySeconds;

        public void Want(float wish, float wheel, float dt, float now, List<(Key, bool, float)> log)
        {
            since += dt;
            owed = Math.Clamp(owed + (wish - wheel) * dt, -0.3f, 0.3f);
            if (since < MinKeySeconds) return;
            if (owed > Threshold && State < 1) Step(+1, now, log);
            else if (owed < -Threshold && State > -1) Step(-1, now, log);
        }

        private void Step(int by, float now, List<(Key, bool, float)> log)
        {
            int before = State;
            State += by;
            since = 0f;
            owed = 0f;
            // From the middle a key goes down; back to the middle it comes up.
            if (before == 0) log.Add((State > 0 ? Key.Right : Key.Left, true, now));
            else log.Add((before > 0 ? Key.Right : Key.Left, false, now));
        }
    }
}
