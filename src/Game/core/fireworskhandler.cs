/*
 * Caches a particle burst and an audio source from one entity at start, then fires both when
 * something tagged Player enters the trigger.
 */
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

#pragma warning disable CS8981 // the level content knows this behaviour by its lower-case name

namespace ParkDrive.Game.Core;

/// <summary>Sets off the fireworks (and their sound) when the vehicle drives in; a burst already going is left to finish.</summary>
public class fireworskhandler : Behaviour
{
    public Entity? theFireworks;
    public ParticleBurst? theFireworksparticlesystem;
    public AudioSource? theAudio;

    protected override void OnStart()
    {
        // With no entity set, both component fields keep whatever they already hold; otherwise the
        // lookups overwrite them.
        if (theFireworks == null) return;
        theFireworksparticlesystem = theFireworks.Get<ParticleBurst>();
        theAudio = theFireworks.Get<AudioSource>();
    }

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Entity.Tag == "Player") LaunchTheFireworks();
    }

    public void LaunchTheFireworks()
    {
        // Burst and sound are checked separately, so re-entering while one still plays restarts
        // only the one that has ended.
        if (theFireworksparticlesystem != null && !theFireworksparticlesystem.IsPlaying) theFireworksparticlesystem.Emit();
        if (theAudio != null && !theAudio.IsPlaying) theAudio.Play();
    }
}
