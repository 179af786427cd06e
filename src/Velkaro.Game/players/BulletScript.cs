using System.Numerics;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Players;

/// <summary>
/// A bullet: carries its damage for the zombie it hits, murders a player it hits, and makes its
/// impact on anything solid except other bullets and the air.
/// </summary>
public sealed class BulletScript : Behaviour
{
    public Prefab? impactParticle;
    public AudioClip[] impactSounds = [];

    public AudioSource? impactAudio;
    public float bulletDamage = 1f;

    /// <summary>Who fired it, for the penalty line when it hits a team mate.</summary>
    public QF_Player? shooter;

    protected override void Awake() => impactAudio = GetComponent<AudioSource>();

    public void SetBulletDamage(float damage) => bulletDamage = damage;

    public float GetBulletDamage() => bulletDamage;

    /// <summary>The impact effect where the bullet stops, and the bullet goes.</summary>
    public void Impact()
    {
        if (impactParticle is not null) Engine.Instantiate(impactParticle, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        switch (other.Tag)
        {
            case Tags.Bullet:
            case Tags.Air:
                return;
            case Tags.Player:
                var player = other.GetComponent<QF_Player>();
                if (player is not null)
                {
                    player.PlayHitSound();
                    player.Murder(shooter);
                }
                Impact();
                return;
            default:
                Impact();
                return;
        }
    }
}
