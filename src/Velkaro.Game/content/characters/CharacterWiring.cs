using System.Collections.Concurrent;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>The editor values every character sets the same way: body parts, sounds and icon.</summary>
public static class CharacterWiring
{
    public static void Wire(QF_Player player, CharacterBody.Parts body, Picture icon)
    {
        player.projectedDisk = body.Disk;
        player.bloodPool = body.BloodPool;
        player.reviveTrigger = body.ReviveTrigger;
        player.bloodParticle = body.BloodBurst;
        player.hitSounds = CharacterSounds.Hits;
        player.readySound = CharacterSounds.Ready;
        player.chracterIcon = icon;
    }
}

/// <summary>One icon per character id, drawn from the first figure built for it and kept for the run.</summary>
public static class CharacterIcons
{
    private static readonly ConcurrentDictionary<int, Picture> Icons = new();

    public static Picture For(int characterID, GameObject figure) =>
        Icons.GetOrAdd(characterID, _ => CharacterIcon.Draw(figure, name: "icon " + characterID));
}
