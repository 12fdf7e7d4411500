using System.Numerics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// Gathers the player's driving controls once a frame, right after the host filled the input, for
/// every vehicle that listens to the player. One per engine; reach it through <see cref="DrivingInput"/>.
/// </summary>
public sealed class DrivingInputModule : IEngineModule
{
    public DrivingControls Controls { get; } = new();

    public void AfterInput(Engine engine) => Controls.Gather(engine.Input, engine.Clock.UnscaledDeltaTime);
}
