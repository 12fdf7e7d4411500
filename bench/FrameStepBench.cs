/*
 * Measures the cost of one engine frame: Setup fills a scene with updating behaviours and waiting
 * routines and warms it up, then each operation times a single host.Step call.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Bench;

/// <summary>One engine frame with 10,000 behaviours stepping each frame and 1,000 routines waiting a frame at a time.</summary>
[MemoryDiagnoser]
public class FrameStep
{
    private HeadlessHost host = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        /// <summary>
        /// Scaling by the frame's delta gives 90 units a second, so a frame of 1/60 s adds 1.5.
        /// </summary>
        protected override void OnUpdate() => Angle += Clock.DeltaTime * 90f;
    }

    private sealed class Waiter : Behaviour
    {
        public int Frames;
        protected override void OnStart() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            // The loop has no exit, so a routine never ends by itself and the load stays level
            // between frames.
            while (true)
            {
                Frames++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.Scenes.Add("Bench", _ =>
        {
            for (int i = 0; i < 10_000; i++) new Entity("Spinner").Add<Spinner>();
            for (int i = 0; i < 1_000; i++) new Entity("Waiter").Add<Waiter>();
        });
        host.Open(0);
        host.RunFrames(120); // warm up: starts done, lists settled
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
