using ParkDrive.Game.Content;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Tests.Support;

namespace ParkDrive.Game.Tests.Menus;

/// <summary>The effects switch over every sound of a level, not only the sound manager's own.</summary>
public class EffectsSwitchTests
{
    /// <summary>The level's own sounds: the vehicle's engine, the engine-start sound, the reminder beep and the reversing beep.</summary>
    private static readonly string[] LevelSounds = ["EngineLoop", "EngineStart", "Beep", "ReversingBeep"];

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_effects_switch_decides_whether_the_engine_and_the_beeps_of_a_level_are_heard(int effectsSetting)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        GameSetup.Install(host.Engine);
        Prefs.SetInt(PrefKeys.CurTheme, 1);
        Prefs.SetInt(PrefKeys.CurLevel, 0);
        Prefs.SetInt(PrefKeys.EffectsSetting, effectsSetting);
        Prefs.SetInt(PrefKeys.MusicSetting, 0); // music is the other switch's matter: off, so what is left is effects alone
        Prefs.SetFloat(PrefKeys.Sound, 0.7f);   // any volume, not only full or none
        var listener = new ListeningBackend();
        host.Engine.Module<AudioModule>().UseBackend(listener);
        var played = new HashSet<string>();
        var heard = new HashSet<string>();
        bool reverse = false;
        host.InputEachFrame = input =>
        {
            input.SetKey(Key.Down, reverse);
            played.UnionWith(listener.Playing);
            heard.UnionWith(listener.Heard);
        };
        host.Open(2);

        host.RunSeconds(4.5f);                                    // the countdown is over, the engine runs
        host.Press("Canvas/EngineControls/Buttons/StartEngine");  // the start sound, then a beep every 2 s
        host.RunSeconds(2.5f);
        host.Press("Canvas/EngineControls/Buttons/SeatBelt");
        reverse = true;                                           // backing up: the reversing beep
        host.RunSeconds(3f);

        Assert.Subset(played, LevelSounds.ToHashSet());           // every one of them played
        if (effectsSetting == 1)
        {
            Assert.Subset(heard, LevelSounds.ToHashSet());
            Assert.True(listener.Peak > 0f);
        }
        else
        {
            Assert.Empty(heard);
            Assert.Equal(0f, listener.Peak);                     // the whole level was silent
        }
    }
}
