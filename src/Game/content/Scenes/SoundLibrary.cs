/*
 * Assigns a SynthClips clip to the sound slots of a SoundManager that the caller supplies, so a
 * slot's clip is swapped here.
 */
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform.Audio;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>Which synthesised clip plays for each sound of the sound manager.</summary>
public static class SoundLibrary
{
    /// <summary>
    /// Overwrites the slots on the manager passed in and returns that same instance, so the call
    /// can be chained; a null argument throws at the first assignment.
    /// </summary>
    public static SoundManager Fill(SoundManager m)
    {
        m.clickBtnSound = SynthClips.Click;
        m.closeBtnSound = SynthClips.Close;
        m.startBtnSound = SynthClips.Start;
        m.countingCoinSound = SynthClips.CoinTick;
        m.coinPickUpSound = SynthClips.CoinPickup;
        m.newtruckUnlockSound = SynthClips.UnlockJingle;
        m.panelMoveSound = SynthClips.PanelSwoosh;
        m.collisionSound = SynthClips.CollisionThump;
        m.longJumpSound = SynthClips.LongJump;
        m.landingScreenMusic = SynthClips.MusicLanding;
        m.firstThemeBGMusic = SynthClips.MusicCountry;
        m.cityBGMusic = SynthClips.MusicCity;
        m.stadiumBGMusic = SynthClips.MusicStadium;
        m.mountainBGMusic = SynthClips.MusicMountain;
        m.openStuntBGMusic = SynthClips.MusicStunt;
        // Uses the same clip as firstThemeBGMusic, so editing MusicCountry itself changes both
        // slots.
        m.gameplayBGMusic = SynthClips.MusicCountry;
        m.defeatMusic = SynthClips.Defeat;
        m.victoryMusic = SynthClips.Victory;
        return m;
    }
}
