using ParkDrive.Platform;
using ParkDrive.Platform.Audio;

namespace ParkDrive.Game.Core;

/// <summary>
/// Plays a sound on its object's audio source: at once when <see cref="playOnAwake"/>, then (or only)
/// after <see cref="waitTime"/> seconds, and again every <see cref="loopWaitTime"/> seconds when
/// <see cref="loopCheck"/> is set. Without looping it removes itself after its one play.
/// </summary>
public class SoundPlayTime : Behaviour
{
    public bool playOnAwake;
    public bool loopCheck;
    public float timer;
    public float waitTime = 1.0f;
    public float loopTime;
    public float loopWaitTime;
    public bool flag;
    public AudioClip? sound01;
    public AudioSource? audioSource;

    protected override void OnStart()
    {
        loopTime = loopWaitTime;
        audioSource = Entity.Get<AudioSource>();
        if (audioSource != null) audioSource.PlayOnEnable = playOnAwake;
        if (playOnAwake)
        {
            if (audioSource != null)
            {
                audioSource.Clip = sound01;
                audioSource.Play();
            }
            if (!loopCheck) Remove();
        }
        else
        {
            loopTime = 0f;
        }
    }

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        loopTime -= dt;
        timer += dt;
        if (timer >= waitTime && !flag && loopTime <= 0f)
        {
            if (audioSource != null)
            {
                audioSource.Clip = sound01;
                audioSource.Play();
            }
            flag = false;
            loopTime = loopWaitTime;
            if (!loopCheck) Remove();
        }
    }
}
