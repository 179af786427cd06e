using Velkaro.Platform.Audio;

namespace Velkaro.Game.Zombies;

/// <summary>The Rescue boss: rages when hit to a multiple of 10 and after every attack; its death ends the round.</summary>
public sealed class ZombieScript_Boss : ZombieScript
{
    public AudioClip[] rageSounds = [];

    public override void Attack()
    {
        PlayRandom(attackSounds);
        anim?.SetBool(ZombieParameters.Walking, false);
        anim?.SetTrigger(ZombieParameters.Attack);
        LookAtPlayerInTrigger();
    }

    // The rage state's exit releases the boss, not the player leaving.
    public override void StopAttack() { }

    public override void Damage(float damage)
    {
        ZombieHealth -= damage;
        bloodParticle?.Play();
        if (ZombieHealth <= 0)
        {
            Kill();
            return;
        }
        if (ZombieHealth % 10 == 0) anim?.SetTrigger(ZombieParameters.Rage);
        PlayRandom(hitSounds);
    }

    public void RageSound() => PlayRandom(rageSounds);

    public override void Kill()
    {
        if (isDead) return;
        base.Kill();
        zombieManager?.BossKilled();
    }

    // The boss has one death.
    protected override void PlayDeath() => anim?.SetTrigger(ZombieParameters.Die);
}
