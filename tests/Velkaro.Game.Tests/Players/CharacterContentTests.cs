/*
 * Builds the character templates in CharacterRoster and compares the resulting QF_Player
 * components with hand-written tables and structural rules. Types and variations are addressed by
 * their index in CharacterRoster.All, so the order of the roster is itself under test. The
 * completeness theory joins a phone, wires the player into the session by hand, steps two frames
 * and then passes the player to the wave check or the weapon check by its class. The remaining
 * tests read the close-combat clips and the icon pixels directly. Tests that need an engine create
 * their own, so no world state carries over between cases.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Tests.Players;

/// <summary>The character templates of the content, built and played as the game does.</summary>
public class CharacterContentTests
{
    /// <summary>
    /// Yields index pairs by walking the roster itself, so a variation added to a type becomes a
    /// test case without an edit here.
    /// </summary>
    public static TheoryData<int, int> AllVariations()
    {
        var data = new TheoryData<int, int>();
        for (var type = 0; type < CharacterRoster.All.Count; type++)
            for (var v = 0; v < CharacterRoster.All[type].Variations.Count; v++) data.Add(type, v);
        return data;
    }

    [Fact]
    public void Character_ids_follow_the_roster_table()
    {
        // One engine serves all the characters, and no frame is stepped: the id has to be set by
        // the time Instantiate returns. The result is indexed as ids[type][variation].
        var engine = PlayerRig.World();
        var ids = CharacterRoster.All.Select(t => t.Variations)
            .Select(t => t.Select(v => engine.Instantiate(v, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<QF_Player>()!.characterID).ToArray())
            .ToArray();
        // Comparing whole arrays checks count and order as well as values, so adding, dropping or
        // swapping a variation fails here. The first id cannot be computed from the type index:
        // type 5 starts at 51, but type 6 starts at 71 and type 1 at 101.
        Assert.Equal([1, 2, 3, 4, 5], ids[0]);
        Assert.Equal([101, 102, 103, 104, 105], ids[1]);
        Assert.Equal([21, 22, 23, 24], ids[2]);
        Assert.Equal([31, 32, 33, 34, 35], ids[3]);
        Assert.Equal([41, 42, 43, 44, 45], ids[4]);
        Assert.Equal([51, 52, 53, 54], ids[5]);
        Assert.Equal([71, 72, 73, 74], ids[6]);
        Assert.Equal([81, 82, 83, 84], ids[7]);
        Assert.Equal([91, 92, 93, 94], ids[8]);
    }

    /// <summary>The controls of each type as the controller page's convention lists them, by type number.</summary>
    public static TheoryData<int, string[], string[]> Controls() => new()
    {
        { 0, ["SHOOT"], ["Fire your gun"] },
        { 1, ["SHOOT"], ["Fire a volley"] },
        { 2, ["FIRE", "TURN"], ["Hold to keep firing", "Turn the gun"] },
        { 3, ["SLASH"], ["Swing your sword"] },
        { 4, ["SLASH", "HEAL"], ["Swing your blade", "Revive a friend"] },
        { 5, ["FLAME"], ["Hold to burn"] },
        { 6, ["HOWL"], ["Stun the zombies"] },
        { 7, ["YELL"], ["Stun the zombies"] },
        { 8, ["SHOOT", "FORWARD", "TURN"], ["Fire your gun", "Roll forward", "Turn the chair"] },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Every_variation_of_a_type_publishes_the_types_controls(int type, string[] names, string[] descriptions)
    {
        var engine = PlayerRig.World();
        // The labels are read straight after Instantiate, without a frame, so they must come with
        // the template. Both arrays are compared in order, which keeps each description beside its
        // button.
        Assert.All(CharacterRoster.All[type].Variations, v =>
        {
            var p = engine.Instantiate(v, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<QF_Player>()!;
            Assert.Equal(names, p.buttonsNames);
            Assert.Equal(descriptions, p.buttonsDesc);
        });
    }

    [Theory]
    [MemberData(nameof(AllVariations))]
    public void Every_variation_is_a_complete_character(int type, int variation)
    {
        var session = new WorldHarness();
        var template = CharacterRoster.All[type].Variations[variation];
        var device = session.Join();
        var root = session.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var p = root.GetComponentInChildren<QF_Player>()!;
        // Device, template and slot are set before the first frame is stepped, so whatever the
        // player does in those frames already finds them.
        p.deviceID = device;
        p.playerTemplate = template;
        session.Logic.players[device] = p;
        session.StepFrames(2);

        Assert.True(p.alive);
        Assert.Equal("Player", p.Tag);
        Assert.NotNull(p.rigidBody);
        Assert.NotNull(p.GetComponent<CapsuleCollider>());
        Assert.NotNull(p.anim);
        Assert.NotNull(p.randomSound);
        // Dog and child stun with a wave and must have no weapon; the others must have one.
        // Another class with a wave has to be added both here and to the switch in WaveIsComplete,
        // or it fails on its missing weapon.
        if (p is QF_DogPlayer or QF_ChildPlayer) WaveIsComplete(p);
        else WeaponIsComplete(p);
        Assert.Equal("DeadPlayer", p.reviveTrigger!.Tag);
        // The trigger carries its own tag, yet climbing from it to the "Player" tag must end at
        // this very character, so code that holds only the trigger can find whom it belongs to.
        Assert.Same(p.GameObject, Constants.FindParentWithTag(p.reviveTrigger, "Player"));
        Assert.NotEmpty(p.hitSounds);
        Assert.NotNull(p.readySound);
        Assert.NotEmpty(p.buttonsNames);
        Assert.Equal(p.buttonsNames.Length, p.buttonsDesc.Length);
        // The lower limit rejects empty labels, the upper one long ones: "FORWARD" takes 7 of the
        // 8 characters and "Hold to keep firing" 19 of the 24.
        Assert.All(p.buttonsNames, n => Assert.InRange(n.Length, 1, 8));
        Assert.All(p.buttonsDesc, d => Assert.InRange(d.Length, 1, 24));
        Assert.NotNull(p.chracterIcon);
        Assert.Equal(session.Logic.playerColors[device], p.stringPlayerColor);
    }

    /// <summary>A wave is a switched-off trigger that stuns, reaching beyond the body, with its particles and sounds.</summary>
    private static void WaveIsComplete(QF_Player p)
    {
        // Brings the two unrelated sets of fields into one shape, so that the checks below are
        // written once. The dog's barks and howls count together as its sounds.
        var (volume, particle, sounds) = p switch
        {
            QF_DogPlayer dog => (dog.waveCollider, dog.waveParticle, dog.barkSounds.Concat(dog.howlSounds).ToArray()),
            QF_ChildPlayer child => (child.waveCollider, child.waveParticle, child.audioSources),
            _ => throw new ArgumentException("no wave", nameof(p)),
        };
        Assert.NotNull(volume);
        Assert.True(volume!.IsTrigger);
        Assert.False(volume.Enabled);
        Assert.NotNull(volume.GetComponent<WaveTriggerScript>());
        Assert.NotEqual("Player", volume.GameObject.Tag);
        // The volume is off at rest, so it is switched on and given one frame before its reach is
        // measured, then switched off again to leave the character as it was. A distance of 0
        // means that the point 2.5 m ahead lies in the volume.
        volume.Enabled = true;
        p.Engine.StepFrames(1, PlayerRig.Step);
        Assert.True(volume.DistanceTo(p.GetPlayerPosition() + p.Transform.Forward * 2.5f) == 0, "the wave does not reach 2.5 m ahead");
        volume.Enabled = false;
        Assert.NotNull(particle);
        Assert.False(particle!.PlayOnAwake);
        Assert.NotEmpty(sounds);
        Assert.Null(p.weaponScript);
    }

    /// <summary>A gun fires from outside its shooter, a blade reaches beyond its own body, a flame leaves in front.</summary>
    private static void WeaponIsComplete(QF_Player p)
    {
        var centre = p.GetPlayerPosition();
        // The blade and the flame-thrower have their own cases; any other weapon is checked as a
        // gun. A missing weapon also lands in the default case, where the first assertion reports
        // it.
        switch (p.weaponScript)
        {
            case QF_Weapon_Melee blade:
                var reach = Assert.IsType<BoxCollider>(blade.weaponCollider);
                Assert.True(reach.IsTrigger);
                Assert.False(reach.Enabled);
                Assert.NotEmpty(blade.swingSounds);
                Assert.NotNull(blade.weaponTrail);
                Assert.True(blade.weaponDamage > 0);
                // The character was spawned unturned, so world Z is its forward axis. Taking half
                // the box's depth from the blade's offset gives the near edge: a box 1 m deep
                // centred 0.8 m ahead would begin at 0.3 m. That edge may not lie inside the
                // body's capsule, with 1 cm allowed for rounding.
                Assert.True(blade.Transform.Position.Z - centre.Z - reach.Size.Z / 2 >= CharacterBody.CapsuleRadius - 0.01f);
                break;
            case QF_Weapon_Flamethrower flame:
                Assert.NotNull(flame.flameParticle);
                Assert.True(flame.flameParticle!.CollidesWithBodies);
                Assert.NotNull(flame.flameParticle.GetComponent<FlameTriggerScript>());
                Assert.NotNull(flame.flameIgniteSound);
                Assert.NotNull(flame.flameSound);
                Assert.NotNull(flame.flameExtinguesSound);
                Assert.True((flame.flameParticle.Transform.Position - centre).Flat().Length() > CharacterBody.CapsuleRadius + 0.1f);
                break;
            default:
                Assert.NotNull(p.weaponScript);
                var gun = p.weaponScript!;
                Assert.NotEmpty(gun.bulletsSpawn);
                Assert.NotNull(gun.bullet);
                Assert.NotEmpty(gun.weaponSounds);
                // The two guns come as a pair: either both are set or neither is.
                Assert.Equal(gun.leftGun is null, gun.rightGun is null);
                foreach (var muzzle in gun.bulletsSpawn)
                {
                    // A shot must leave outside the shooter's own capsule.
                    var offset = (muzzle.Position - centre).Flat().Length();
                    Assert.True(offset > CharacterBody.CapsuleRadius + 0.1f, $"muzzle {muzzle.GameObject.Name} is {offset} from the centre");
                }
                break;
        }
    }

    public static TheoryData<string, float, float> CloseCombatSounds() => new()
    {
        { "swing high", 0.15f, 0.5f },
        { "swing low", 0.15f, 0.5f },
        { "shield clang", 0.2f, 0.6f },
        { "heal", 0.5f, 1.2f },
        { "flame ignite", 0.3f, 0.8f },
        { "flame loop", 1f, 3f },
        { "flame extinguish", 0.3f, 1f },
    };

    [Theory]
    [MemberData(nameof(CloseCombatSounds))]
    public void The_close_combat_sounds_are_heard_and_the_flames_loop_has_no_click(string name, float minSeconds, float maxSeconds)
    {
        // The names are qualified because this class has a method called CloseCombatSounds, which
        // hides the content class of the same name.
        AudioClip[] all = [.. Game.Content.Characters.CloseCombatSounds.Swings, Game.Content.Characters.CloseCombatSounds.Clang, Game.Content.Characters.CloseCombatSounds.Heal,
            Game.Content.Characters.CloseCombatSounds.Ignite, Game.Content.Characters.CloseCombatSounds.FlameLoop, Game.Content.Characters.CloseCombatSounds.Extinguish];
        // Exactly one clip may bear the name, so a missing clip and a duplicate both fail here.
        var clip = Assert.Single(all, c => c.Name == name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        var samples = clip.Samples;
        var peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        // The peak is the largest magnitude of any sample: under 0.3 the clip counts as too quiet,
        // over 1 it exceeds full scale.
        Assert.InRange(peak, 0.3f, 1f);
        // A loop starts and ends near silence, so its seam does not click.
        if (name == "flame loop") Assert.True(MathF.Abs(samples[0]) < 0.05f && MathF.Abs(samples[^1]) < 0.05f);
    }

    [Fact]
    public void Every_variation_looks_different_from_the_others()
    {
        var icons = CharacterRoster.All.SelectMany(t => t.Variations).Select(v =>
        {
            var engine = PlayerRig.World();
            return engine.Instantiate(v, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<QF_Player>()!.chracterIcon!;
        }).ToList();
        // The sum of the roster's variations, 5+5+4+5+5+4+4+4+4; it has to change together with
        // the roster.
        Assert.Equal(40, icons.Count);
        Assert.All(icons, i => Assert.True(Coverage(i) > 0.08f, $"{i.Name} is nearly empty"));
        // Starting b after a compares each pair once and never an icon with itself, which makes
        // 780 comparisons for 40 icons. One differing byte is enough to pass.
        for (var a = 0; a < icons.Count; a++)
            for (var b = a + 1; b < icons.Count; b++)
                Assert.False(icons[a].Pixels.AsSpan().SequenceEqual(icons[b].Pixels), $"{icons[a].Name} and {icons[b].Name} are the same picture");
    }

    /// <summary>
    /// The share of pixels that are not fully transparent, found by reading the fourth byte of each
    /// four-byte pixel. A 64 by 64 icon needs 328 such pixels to exceed 0.08. An empty picture
    /// gives 0/0, which is NaN and fails that comparison too.
    /// </summary>
    private static float Coverage(Picture p)
    {
        var filled = 0;
        for (var i = 3; i < p.Pixels.Length; i += 4)
            if (p.Pixels[i] > 0) filled++;
        return (float)filled / (p.Width * p.Height);
    }
}
