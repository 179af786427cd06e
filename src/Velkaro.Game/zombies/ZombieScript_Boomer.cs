/*
 * A hit ignores its damage amount and explodes at once, while fire wears health down first. Both
 * end in Explode, which hands over to the ZombieExplode component and does nothing if there is
 * none.
 */
namespace Velkaro.Game.Zombies;

/// <summary>The exploding zombie: the first bullet or blade that touches it, or fire burning it down, sets off its blast.</summary>
public sealed class ZombieScript_Boomer : ZombieScript
{
    public override void Attack()
    {
        LookAtPlayerInTrigger();
        anim?.SetBool(ZombieParameters.Walking, false);
        anim?.SetTrigger(ZombieParameters.Attack);
    }

    public override void Damage(float damage) => Explode();

    public override void FireDamage(float damage)
    {
        // Resistance divides the damage: at 2, a burn of 10 takes 5 health.
        ZombieHealth -= damage / FireResistance;
        if (randomSound is not null && !randomSound.IsPlaying) PlayRandom(burningSounds);
        if (ZombieHealth <= 0) Explode();
        else SlowDownFor(0.1f);
    }

    public void Explode() => GetComponent<ZombieExplode>()?.Explode();

    public override void Kill()
    {
        if (isDead) return;
        // Set first, so a repeated call cannot lower the zombie count or score again.
        isDead = true;
        DecreaseZombieNumber();
        randomSound?.Stop();
        if (Exists(anim)) anim!.Speed = 0;
        StopAgentIfOnMesh();
        RemoveBody();
        Invoke(nameof(DistroyZombie), 0.1f);
        AddScore();
    }
}
