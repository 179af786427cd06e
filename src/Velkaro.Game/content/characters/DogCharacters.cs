using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 6, the dog: trots wherever the stick points at a dog's pace, and howls (standing) or
/// barks (trotting) a wave that stuns every zombie within three metres.
/// </summary>
public static class DogCharacters
{
    // Per physics step, whatever the deflection: 5.5 m/s, the quickest character.
    public const float Speed = 0.11f;
    public const float RotationSpeed = 10f;
    /// <summary>How far round the dog its wave reaches.</summary>
    public const float WaveRadius = 3f;

    private static readonly Coat[] Coats =
    [
        new("Shepherd", Figure.Hex("#b5793a"), Figure.Hex("#2a2420"), Figure.Hex("#d9b07a"), Figure.Hex("#c0282d"), FloppyEars: false),
        new("Husky", Figure.Hex("#7d8793"), Figure.Hex("#4a525c"), Figure.Hex("#eef0f2"), Figure.Hex("#1f6fd1"), FloppyEars: false),
        new("Retriever", Figure.Hex("#d9a441"), Figure.Hex("#b98330"), Figure.Hex("#efcf86"), Figure.Hex("#2f9c4a"), FloppyEars: true),
        new("Dalmatian", Figure.Hex("#f2f0ea"), Figure.Hex("#1c1c1c"), Figure.Hex("#ffffff"), Figure.Hex("#e0457b"), FloppyEars: true, Spots: true),
    ];

    private static readonly Lazy<AnimatorController> Controller = new(CharacterAnimators.Dog);

    /// <summary>The variations in roster order, character ids 71 to 74.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = Coats.Select((c, i) => Variation(71 + i, c)).ToArray();

    private static Prefab Variation(int characterID, Coat coat) => new("Dog " + coat.Name, e =>
    {
        var root = new GameObject(e, "Dog " + coat.Name);
        var body = CharacterBody.Create(root, Controller.Value, capsuleHeight: Quadruped.Height);
        Quadruped.Build(root, coat);
        var wave = StunWaves.Howl(root, WaveRadius, Quadruped.HeadHeight);
        root.AddComponent<DogRig>(r => r.animator = root.GetComponent<Animator>());
        root.AddComponent<QF_DogPlayer>(p =>
        {
            p.speed = Speed;
            p.rotationSpeed = RotationSpeed;
            p.characterID = characterID;
            p.waveParticle = wave.Particle;
            p.waveCollider = wave.Volume;
            p.barkSounds = MobilitySounds.Barks;
            p.howlSounds = MobilitySounds.Howls;
            CharacterWiring.Wire(p, body, CharacterIcons.For(characterID, root));
            p.buttonsNames = ["HOWL"];
            p.buttonsDesc = ["Stun the zombies"];
        });
        return root;
    });
}
