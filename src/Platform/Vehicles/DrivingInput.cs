using System.Numerics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>Static access to the running engine's driving controls.</summary>
public static class DrivingInput
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, DrivingInputModule> joining = new();

    /// <summary>The driving controls of the running engine.</summary>
    public static DrivingControls Controls => For(Engine.Current).Controls;

    /// <summary>What the player holds right now.</summary>
    public static VehicleControls Current
    {
        get
        {
            var engine = Engine.TryCurrent;
            return engine?.FindModule<DrivingInputModule>()?.Controls.Current ?? VehicleControls.None;
        }
    }

    /// <summary>True in the frame the player asked for the next camera view.</summary>
    public static bool NextViewRequested => Engine.TryCurrent?.FindModule<DrivingInputModule>()?.Controls.NextViewRequested == true;

    /// <summary>
    /// The engine's driving input module. When it is not running yet it is made at once but joins the
    /// engine at the start of the next frame: joining while the engine walks its modules (from a
    /// button's click, from a physics step) would break that walk.
    /// </summary>
    public static DrivingInputModule For(Engine engine)
    {
        var module = engine.FindModule<DrivingInputModule>();
        if (module is not null) return module;
        lock (joining)
        {
            if (joining.TryGetValue(engine, out module)) return module;
            module = new DrivingInputModule();
            joining.Add(engine, module);
            var made = module;
            engine.Post(() =>
            {
                if (engine.FindModule<DrivingInputModule>() is null) engine.AddModule(made);
                lock (joining) joining.Remove(engine);
            });
            return module;
        }
    }

    /// <summary>Makes sure the controls are gathered from the next frame on.</summary>
    internal static void EnsureRunning()
    {
        var engine = Engine.TryCurrent;
        if (engine is not null) For(engine);
    }
}
