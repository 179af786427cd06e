using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// The parts every character object carries besides its figure: the object tagged "Player" with its body,
/// capsule, sound source and animator, the colour disk on the ground, the blood pool and the revive trigger.
/// </summary>
public static class CharacterBody
{
    /// <summary>What the character's behaviour is wired to.</summary>
    public sealed record Parts(GameObject Root, GameObject Disk, GameObject BloodPool, GameObject ReviveTrigger, ParticleSystem BloodBurst);

    public const float CapsuleRadius = 0.32f;

    // Shared by every disk until the player gives its own a copy in its colour.
    private static readonly Material DiskMaterial = new("Projector") { Color = Color.White };

    public static Parts Create(GameObject root, AnimatorController? controller, float capsuleHeight = Humanoid.Height)
    {
        root.Tag = Tags.Player;
        root.AddComponent<Rigidbody>(b =>
        {
            // Heavy and damped, so bullets and zombies do not shove it around; steering moves it.
            b.Mass = 70;
            b.Drag = 8;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = CapsuleRadius;
            c.Height = capsuleHeight;
            c.Center = new Vector3(0, capsuleHeight / 2, 0);
        });
        root.AddComponent<AudioSource>();
        // Every character can fight by itself; the bot stays off until something hands it the character.
        root.AddComponent<QF_Player_AI>(b => b.enableAI = false);
        if (controller is not null) root.AddComponent<Animator>(a => a.Controller = controller);

        var disk = root.CreateChild("Disk", new Vector3(0, 0.02f, 0));
        disk.AddComponent<Projector>(p =>
        {
            p.Material = DiskMaterial;
            p.Size = 0.55f;
        });

        // The code scales the pool's pivot uniformly from 0 to 1; the puddle under it stays flat.
        var pool = Figure.Pivot(root, "BloodPool", new Vector3(0, 0.01f, 0));
        pool.Transform.LocalScale = Vector3.Zero;
        Figure.Part(pool, "Puddle", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.7f, 0.004f, 1.4f), Figure.Hex("#6a0d0d"));

        var revive = root.CreateChild("ReviveTrigger");
        revive.Tag = Tags.DeadPlayer;
        revive.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 1.2f;
            c.IsTrigger = true;
        });
        revive.SetActive(false);

        var burst = ParticlePresets.Blood.AddTo(root.CreateChild("BloodBurst", new Vector3(0, 1.1f, 0)));
        return new Parts(root, disk, pool, revive, burst);
    }
}
