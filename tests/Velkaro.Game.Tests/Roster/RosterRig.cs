using System.Numerics;
using Velkaro.Game.Characters;
using Velkaro.Game.Players;
using Velkaro.Game.Tests.Players;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Tests.Roster;

/// <summary>Small character types made of test gunners with chosen ids, and a lobby that plays them.</summary>
internal static class RosterRig
{
    /// <summary>A gunner variation with the character id; its object is named after the id.</summary>
    public static Prefab Variation(int id) => PlayerRig.Character<QF_HumanPlayer>((go, p) =>
    {
        go.Name = "variation " + id;
        p.characterID = id;
    });

    /// <summary>A type template whose <see cref="QF_TypeB"/> lists one variation per id, in order.</summary>
    public static Prefab Type(params int[] ids) => TypeOf(ids.Select(Variation).ToArray());

    public static Prefab TypeOf(params Prefab[] variations) => new("type " + string.Join(",", variations.Select(v => v.Name)), e =>
    {
        var root = new GameObject(e, "type");
        root.AddComponent<QF_TypeB>(t => t.variations = variations.ToList());
        return root;
    });

    /// <summary>A live type copy, as the session makes one for a choice.</summary>
    public static QF_TypeB Copy(Engine engine, Prefab type) =>
        engine.Instantiate(type, Vector3.Zero, Quaternion.Identity).GetComponent<QF_TypeB>()!;

    public static int IdOf(Prefab variation, Engine engine) => TemplateBlueprints.Of(engine).PlayerOf(variation)!.characterID;

    /// <summary>The lobby with these types and the ids every phone has unlocked.</summary>
    public static WorldHarness Lobby(Prefab[] types, int[] unlocked, int seed = 1)
    {
        var s = new WorldHarness(seed);
        s.Logic.allPlayerTypes = types.ToList();
        s.Logic.defaultUnlockedCharactersIDs = unlocked.ToList();
        return s;
    }

    public static QF_Player? CharacterOf(this WorldHarness s, int device) => s.Logic.players.GetValueOrDefault(device);

    public static int TypeOf(this WorldHarness s, int device) => s.Logic.playersChacacterType[device];

    public static int IdOf(this WorldHarness s, int device) => s.CharacterOf(device)!.characterID;

    /// <summary>Lets every new character's swap delay pass.</summary>
    public static void Settle(this WorldHarness s) => s.Engine.StepSeconds(0.4f);

    /// <summary>A phone's "Character" message, then the frames its change waits for.</summary>
    public static void Press(this WorldHarness s, int device, string word)
    {
        s.Send(device, "{\"Character\": \"" + word + "\"}");
        s.StepFrames(3);
    }

    /// <summary>Joins a phone and lets its character become swappable.</summary>
    public static int JoinSettled(this WorldHarness s)
    {
        var device = s.Join();
        s.Settle();
        return device;
    }

    /// <summary>The live characters of the scene, whoever holds them.</summary>
    public static List<QF_Player> LiveCharacters(this WorldHarness s) =>
        s.Engine.FindObjectsOfType<QF_Player>().Where(p => !p.GameObject.IsMarkedForDestroy).ToList();

    public static List<string> SkinMessages(this WorldHarness s, int device) =>
        s.Fake.SentTo(device).Where(m => m is "SkinEnable" or "SkinDisable").ToList();
}
