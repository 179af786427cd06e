using Velkaro.Platform.Audio;
using Velkaro.Platform.Effects;

namespace Velkaro.Game.Players;

/// <summary>
/// The flame: its shot starts the flame stream with an ignite sound and, a moment later, the burning
/// loop; stopping it puts the flame out with a hiss.
/// </summary>
public sealed class QF_Weapon_Flamethrower : QF_Weapon
{
    /// <summary>The loop starts this long after the ignite sound.</summary>
    public const float LoopDelay = 0.4f;

    public ParticleSystem? flameParticle;
    public AudioClip? flameIgniteSound;
    public AudioClip? flameSound;
    public AudioClip? flameExtinguesSound;

    /// <summary>Whether the flame burns now.</summary>
    public bool burning;

    /// <summary>Lights the flame; a flame that already burns goes on as it is.</summary>
    public override void Shoot()
    {
        // A press repeated while burning would restart the ignite sound and never reach the loop.
        if (burning) return;
        burning = true;
        flameParticle?.Play();
        if (audioSource is null) return;
        if (flameIgniteSound is not null) audioSource.PlayOneShot(flameIgniteSound);
        audioSource.Clip = flameSound;
        audioSource.Loop = true;
        audioSource.PlayDelayed(LoopDelay);
    }

    public override bool CanShoot() => true;

    /// <summary>Puts the flame out; with no flame there is nothing to hiss.</summary>
    public override void StopFire()
    {
        if (!burning) return;
        burning = false;
        flameParticle?.Stop();
        if (audioSource is null) return;
        audioSource.Stop();
        if (flameExtinguesSound is not null) audioSource.PlayOneShot(flameExtinguesSound);
    }
}
