/*
 * Holds keys down on a simulated parking level and judges the outcome by how far the car travels
 * and how much of the time limit is spent. Both tests get their bench from Level, which returns
 * with the engine procedure already past its start, and note the car's position before any key is
 * held. The InputEachFrame callback stays installed once set, so Up remains held through each
 * later phase of the advert test.
 */
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Parking;

/// <summary>What the keyboard and the level's clocks do before the seat belt and behind a full-screen advert.</summary>
public class PlayBehindAdvertsTests
{
    private const string SdkKey = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmn";

    private static float Moved(ParkingBench bench, Vector3 from) => Vector3.Distance(from, bench.Car.Position);

    /// <summary>
    /// The caller owns the returned bench and disposes it. The 1.5 s run outlasts the 1 s start, so
    /// part of the time limit is already spent on return; read the limit from the manager rather
    /// than assuming timeLimit.
    /// </summary>
    private static ParkingBench Level(float timeLimit = 60f)
    {
        var bench = new ParkingBench(timeLimit: timeLimit, newPlayer: false);
        bench.Car.Get<VehicleController>()!.ControlAllowed = true;
        bench.Host.Find("Canvas/GamePlay").SetActive(true); // as the level's countdown leaves it
        bench.RunSeconds(1.5f); // the engine procedure starts the engine and the time limit after 1 s
        return bench;
    }

    [Theory]
    [InlineData(Key.Up, false)]
    [InlineData(Key.W, false)]
    [InlineData(Key.Up, true)]
    public void The_keyboard_drives_only_once_the_seat_belt_is_fastened(Key key, bool belted)
    {
        using var bench = Level();
        if (belted) bench.Host.Press("Canvas/EngineControls/Buttons/SeatBelt");
        var start = bench.Car.Position;
        bench.Host.InputEachFrame = input => input.SetKey(key, true);
        bench.RunSeconds(3f);
        Assert.Equal(belted, bench.Panels.Engine.controls!.ActiveInHierarchy);
        // The two bounds lie well apart, so a slight drift over the 3 s still counts as standing,
        // while a belted car has to cover real ground.
        if (belted) Assert.True(Moved(bench, start) > 2f, $"moved only {Moved(bench, start):0.00} m");
        else Assert.True(Moved(bench, start) < 0.3f, $"drove {Moved(bench, start):0.00} m before the belt was fastened");
    }

    [Fact]
    public void A_full_screen_advert_stops_the_time_limit_and_keeps_the_keyboard_from_the_car_until_it_closes()
    {
        using var bench = Level(timeLimit: 30f);
        var engine = bench.Host.Engine;
        bench.Host.Press("Canvas/EngineControls/Buttons/SeatBelt");
        var sdk = (SimulatedAdSdk)AdvertSdk.For(engine);
        // Short load and init times let both steps finish inside the 1 s waits below.
        sdk.Options.LoadSeconds = 0.1f;
        sdk.Options.InitSeconds = 0.1f;
        sdk.SetSdkKey(SdkKey);
        sdk.Initialize();
        Assert.True(bench.Host.RunUntil(() => sdk.IsInitialized, 1f));
        sdk.LoadInterstitial("i");
        Assert.True(bench.Host.RunUntil(() => sdk.IsInterstitialReady("i"), 1f));

        // Minutes and seconds are joined into one figure so that readings can be subtracted across
        // a minute boundary.
        float limitBefore = bench.Manager.minutes * 60f + bench.Manager.seconds;
        double gameTime = engine.Clock.TimeExact;
        var parked = bench.Car.Position;
        sdk.ShowInterstitial("i");
        // The callback captures this variable, not its value, so raising it around a single Step
        // presses Escape for exactly one frame.
        bool escapeThisFrame = false;
        bench.Host.InputEachFrame = input =>
        {
            input.SetKey(Key.Up, true);
            input.SetKey(Key.Escape, escapeThisFrame);
        };
        bench.RunSeconds(2.5f); // the advert cannot be closed yet: Escape is refused
        escapeThisFrame = true;
        bench.Host.Step();
        escapeThisFrame = false;
        Assert.True(sdk.IsShowingFullscreen);
        Assert.True(engine.ScreenTaken);
        // Exact equality is intended here and for the game clock: both must stand still, not
        // merely run slowly.
        Assert.Equal(limitBefore, bench.Manager.minutes * 60f + bench.Manager.seconds);
        Assert.Equal(gameTime, engine.Clock.TimeExact);
        Assert.True(Moved(bench, parked) < 0.05f, $"the car moved {Moved(bench, parked):0.00} m behind the advert");
        Assert.False(bench.Host.Find("Canvas/PauseMenu").ActiveSelf); // the back key went to the advert

        bench.RunSeconds(1f);
        escapeThisFrame = true; // once it may be closed, the back key closes it
        bench.Host.Step();
        escapeThisFrame = false;
        Assert.False(sdk.IsShowingFullscreen);
        Assert.False(engine.ScreenTaken);
        // The press that closes the advert must not also reach the level and open the pause menu.
        Assert.False(bench.Host.Find("Canvas/PauseMenu").ActiveSelf);

        bench.RunSeconds(2f); // play goes on where it stood, Up still held
        float limitAfter = bench.Manager.minutes * 60f + bench.Manager.seconds;
        // Two seconds of play should cost about 2 s. Had the roughly 3.5 s behind the advert been
        // counted too, the difference would be near 5.5 and fall outside the range.
        Assert.InRange(limitBefore - limitAfter, 1.8f, 2.2f);
        Assert.True(Moved(bench, parked) > 1f, "the car did not drive on after the advert");
    }
}
