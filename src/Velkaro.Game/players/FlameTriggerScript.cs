using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;

namespace Velkaro.Game.Players;

/// <summary>
/// On the flame's particle system: bodies its particles hit burn. The engine reports a body at most once
/// a frame, and only in frames in which a particle reaches it, so a hit per report would burn faster on a
/// faster machine. Instead a body reported within the last <see cref="contactHold"/> seconds counts as in
/// the flame, and takes one hit per physics step: a zombie burns in the same time at any frame rate.
/// The carrier of the flame never burns from it.
/// </summary>
public sealed class FlameTriggerScript : Behaviour
{
    public ParticleSystem? ps;
    /// <summary>How long a body stays in the flame after its last report; longer than the gap between two frames.</summary>
    public float contactHold = 0.05f;

    private QF_Player? carrier;
    private readonly Dictionary<GameObject, Contact> inFlame = new();

    private readonly record struct Contact(double LastReport, ZombieScript? Zombie, QF_Player? Player);

    protected override void OnEnable()
    {
        ps = GetComponent<ParticleSystem>();
        carrier = GameObject.GetComponentInParent<QF_Player>();
    }

    protected override void OnParticleCollision(GameObject other)
    {
        if (inFlame.TryGetValue(other, out var known))
        {
            inFlame[other] = known with { LastReport = Time.Now };
            return;
        }
        var contact = other.Tag switch
        {
            Tags.Zombie => new Contact(Time.Now, other.GetComponent<ZombieScript>(), null),
            Tags.Player => new Contact(Time.Now, null, other.GetComponent<QF_Player>()),
            _ => default,
        };
        if (contact.Zombie is null && (contact.Player is null || contact.Player == carrier)) return;
        inFlame[other] = contact;
    }

    protected override void FixedUpdate()
    {
        foreach (var (body, contact) in inFlame)
        {
            if (Time.Now - contact.LastReport > contactHold || body.IsDestroyed)
            {
                inFlame.Remove(body);
                continue;
            }
            if (contact.Zombie is { isDead: false } zombie)
            {
                zombie.lastAttacker = carrier;
                zombie.FireDamage(1);
            }
            else contact.Player?.MurderWithFire(carrier);
        }
    }
}
