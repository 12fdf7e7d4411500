/*
 * Checks the small motion and sound components by stepping a bare scene at 60 frames a second and
 * comparing positions, offsets, angles and play times with values worked out by hand. Stage opens
 * a scene with one object, to which the test's setup action adds the components. Plays uses a
 * Stage to turn a sound schedule into a list of frame numbers, so that waits in seconds can be
 * checked as frame counts.
 */
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.Driving;

public class MotionTests
{
    /// <summary>A bare scene with one object; the test adds the motion and steps frames of 1/60 s.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new(new HeadlessOptions { FrameSeconds = 1f / 60f });
        public Entity Thing = null!;

        /// <summary>
        /// The setup action runs while the scene is being built, so the components are in place
        /// before the first frame. Opening index 0 relies on this being the first scene registered
        /// on the host.
        /// </summary>
        public Stage(Action<Entity> setup)
        {
            Host.Engine.MakeCurrent();
            Host.Engine.Scenes.Add("Stage", _ =>
            {
                Thing = new Entity("Thing") { Position = new Vector3(1, 2, 3) };
                setup(Thing);
            });
            Host.Open(0);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void While_paused_only_the_rotator_moves()
    {
        var material = new Material("Water") { TextureOffset = new Vector2(0.5f, 0.25f) };
        using var s = new Stage(e =>
        {
            e.Add(new Movement { movementVector = new Vector3(0, 0, 2) });
            e.Add(new MeshRenderer { Material = material });
            e.Add(new TextureMove());
            var wheel = new Entity("Wheel", e);
            wheel.Add(new SimpleRotator { rotationAngle = Vector3.UnitY, rotationSpeed = 1f });
            var boat = new Entity("Boat") { Position = new Vector3(0, 0, 0) };
            boat.Add(new TrignometricMovement { CheckForSin_Y_Move = true, MovementDistance = new Vector3(0, 1, 0), MovementFrequency = new Vector3(0, 2, 0) });
        });
        s.Host.RunSeconds(1f);
        var thing = s.Thing;
        // The vector is a speed in units a second: one second at 2 takes z from 3 to 5. The
        // texture offset likewise gains 0.1 and 0.2 in that second.
        Assert.Equal(3f + 2f, thing.Position.Z, 1);
        Assert.Equal(0.5f + 0.1f, material.TextureOffset.X, 2);
        Assert.Equal(0.25f + 0.2f, material.TextureOffset.Y, 2);

        var wheel = thing.Find("Wheel")!;
        var boat = Entity.FindByPath("Boat")!;
        Clock.TimeScale = 0f;
        // One frame runs with time stopped before the values are noted, so the comparison covers
        // paused frames alone.
        s.Host.Step();
        var (pos, offset, turn, bob) = (thing.Position, material.TextureOffset, wheel.LocalRotation, boat.Position);
        s.Host.RunFrames(30);
        Assert.Equal(pos, thing.Position);
        Assert.Equal(offset, material.TextureOffset);
        Assert.Equal(bob, boat.Position);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because a quaternion and its negative are the same rotation, and Min keeps a
        // rounding error above 1 from giving NaN. Thirty frames make 30 degrees, so the rotator
        // turns one degree a frame whatever the time scale.
        Assert.Equal(30f, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(turn, wheel.LocalRotation)))) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void A_cosine_axis_starts_a_full_amplitude_off_and_passes_the_start_after_a_quarter_turn()
    {
        // No sine flag is set for the X axis, so it follows the cosine, while the turn about Y is
        // flagged to follow the sine.
        using var s = new Stage(e => e.Add(new TrignometricMovement
        {
            MovementDistance = new Vector3(3, 0, 0),
            MovementFrequency = new Vector3(1, 0, 0),
            CheckForSin_Y_Move = true,
            RoationAngle = new Vector3(0, 20, 0),
            RotationFrequency = new Vector3(0, 1, 0),
            CheckForSin_Y_Rotate = true,
        }));
        s.Host.Step();
        var t = s.Thing.Get<TrignometricMovement>()!;
        Assert.Equal(new Vector3(1, 2, 3), t.StartingPosition);
        float x0 = s.Thing.Position.X - 1f;
        Assert.Equal(3f * MathF.Cos(Clock.Time), x0, 3);
        // Just after the start the cosine is still almost 1, so the object stands nearly 3 units
        // from its starting position.
        Assert.InRange(x0, 2.9f, 3f);
        Assert.Equal(2f, s.Thing.Position.Y, 1);
        // At a time of pi / 2 the cosine is 0, which brings x back to 1, and the sine is 1, which
        // gives the full turn of 20 degrees.
        s.Host.RunUntil(() => Clock.Time >= MathF.PI / 2f, 5f);
        Assert.Equal(1f, s.Thing.Position.X, 1);
        Assert.Equal(20f, EulerMath.WrapSigned(s.Thing.EulerAngles.Y), 0);
    }

    /// <summary>When each play of a schedule starts, in frames from start-up, over 5 s.</summary>
    private static List<int> Plays(bool playOnAwake, bool loopCheck, float waitTime, float loopWaitTime, bool flag = false)
    {
        var clip = LongClip;
        using var s = new Stage(e =>
        {
            e.Add<AudioSource>();
            e.Add(new SoundPlayTime { playOnAwake = playOnAwake, loopCheck = loopCheck, waitTime = waitTime, loopWaitTime = loopWaitTime, flag = flag, sound01 = clip });
        });
        var plays = new List<int>();
        var source = s.Thing.Get<AudioSource>()!;
        // -1 stands for not playing, so the first frame of sound counts as a start even when its
        // play time is 0.
        float last = -1f;
        // 300 frames are five seconds, half the clip's length, so the clip cannot run out and drop
        // its time by itself.
        for (int frame = 0; frame < 300; frame++)
        {
            s.Host.Step();
            // A play restarts the clip from its start: its time drops back.
            float now = source.IsPlaying ? source.Time : -1f;
            if (source.IsPlaying && (last < 0f || now < last)) plays.Add(frame);
            last = now;
        }
        return plays;
    }

    /// <summary>Ten seconds of silence: long enough that a restart shows as its play time dropping back.</summary>
    private static readonly AudioClip LongClip = new("Silence", new float[8000 * 10], 8000, 1);

    [Fact]
    public void SoundPlayTime_follows_its_four_schedules()
    {
        // once, a second after start-up
        var once = Plays(false, false, 1f, 2f);
        Assert.Single(once);
        // A wait of one second is 60 frames; two frames either way are allowed.
        Assert.InRange(once[0], 58, 62);

        // at the wait, then every loop interval
        var loop = Plays(false, true, 1f, 1.5f);
        // The starts fall at about 1, 2.5 and 4 seconds. The next would come at 5.5, after the
        // five seconds watched.
        Assert.Equal(3, loop.Count);
        Assert.InRange(loop[1] - loop[0], 88, 92);

        // once, at start-up
        var awake = Plays(true, false, 1f, 2f);
        Assert.Equal([0], awake);

        // at start-up, then when both the wait and the interval have passed, then every interval
        var both = Plays(true, true, 0.5f, 2f);
        // The starts fall at 0, 2 and about 4 seconds: the wait of 0.5 is over long before the
        // interval of 2, so the interval decides the second start.
        Assert.Equal(3, both.Count);
        Assert.Equal(0, both[0]);
        Assert.InRange(both[1], 118, 122);
        Assert.InRange(both[2] - both[1], 118, 122);

        // With the flag set from the beginning, a schedule that would otherwise play once stays
        // silent.
        Assert.Empty(Plays(false, false, 1f, 2f, flag: true));
    }

    [Fact]
    public void A_looping_sound_with_no_interval_starts_again_every_frame_and_a_single_one_removes_itself()
    {
        using var s = new Stage(e =>
        {
            e.Add<AudioSource>();
            e.Add(new SoundPlayTime { loopCheck = true, waitTime = 0f, loopWaitTime = 0f, sound01 = LongClip });
            var single = new Entity("Single");
            single.Add<AudioSource>();
            single.Add(new SoundPlayTime { playOnAwake = true, loopCheck = false, sound01 = LongClip });
        });
        s.Host.RunFrames(10);
        var source = s.Thing.Get<AudioSource>()!;
        Assert.True(source.IsPlaying);
        // After ten frames of unbroken play the time would be near 0.17 s; at most one frame's
        // worth shows that the clip is restarted each frame.
        Assert.InRange(source.Time, 0f, 1f / 60f + 1e-3f);
        var single = Entity.FindByPath("Single")!;
        // The schedule component is gone after its single play, but the audio source stays on the
        // object and goes on sounding.
        Assert.Null(single.Get<SoundPlayTime>());
        Assert.True(single.Get<AudioSource>()!.IsPlaying);
    }
}
