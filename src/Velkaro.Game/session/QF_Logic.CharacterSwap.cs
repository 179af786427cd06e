using System.Collections;
using System.Numerics;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Routines;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// Swapping a device's character for the next type or the next skin, under its lobby panel, with the
// appearance effect and the change sounds.
public sealed partial class QF_Logic
{
    public AudioClip? changeTypeSound;
    public AudioClip? changeSkinSound;

    /// <summary>The effect shown where a character appears; optional.</summary>
    public Prefab? spawnParticleGO;

    /// <summary>The particle system of the effect created last.</summary>
    public ParticleSystem? spawnParticle;

    // The waiting half of each device's change, so a device that leaves takes its change with it.
    private readonly Dictionary<int, Routine> pendingCharacterChanges = new();

    /// <summary>Swaps the device's character for its next free type at the next frame.</summary>
    public void ChangeCharacter(int deviceID, bool spawnParticle)
    {
        var character = CharacterOf(deviceID);
        if (character is null || !character.canSwap) return;
        character.canSwap = false;
        pendingCharacterChanges[deviceID] = StartCoroutine(ChangeCharacterLate(deviceID));
        if (spawnParticle) StartCoroutine(SpawnParticle(deviceID));
    }

    public IEnumerator ChangeCharacterLate(int deviceID)
    {
        yield return null;
        pendingCharacterChanges.Remove(deviceID);
        var type = GetNextCharacterType(deviceID, false);
        var variation = GetCurrentCharacterVariation(deviceID);
        var position = GetPlayerPositionUnderUI(deviceID);
        var copy = TypeCopyAt(type, position);
        var template = VariationOf(copy, variation, deviceID);
        var current = CharacterOf(deviceID);
        if (template is null)
        {
            Log.Info("Warning, null variaion, should not see this message");
            if (current is not null) current.canSwap = true;
            yield break;
        }
        TellSkinButton(deviceID, copy!.GetNumberOfUnlockedVariations());
        current?.RemovePlayer();
        CreateCharacter(deviceID, type, template, position, lobbyFacing);
    }

    /// <summary>
    /// Removes the device's character at once and creates its next skin at the next physics step. In between
    /// the device stays admitted without a character, so its leave is handled in full.
    /// </summary>
    public void ChangeSkin(int deviceID)
    {
        var character = CharacterOf(deviceID);
        if (character is null || !character.canSwap) return;
        character.canSwap = false;
        character.RemovePlayer();
        players[deviceID] = null;
        pendingCharacterChanges[deviceID] = StartCoroutine(ChangeSkinLate(deviceID));
    }

    public IEnumerator ChangeSkinLate(int deviceID)
    {
        yield return Wait.FixedStep;
        pendingCharacterChanges.Remove(deviceID);
        var type = playersChacacterType.GetValueOrDefault(deviceID);
        var variation = GetNextCharacterVariation(deviceID);
        var position = GetPlayerPositionUnderUI(deviceID);
        var copy = TypeCopyAt(type, position);
        var template = VariationOf(copy, variation, deviceID);
        if (template is null)
        {
            // Only reachable if the device's unlocked ids shrank; it gets a character again with the next round.
            Log.Warning("no unlocked variation of character type " + type + " for device " + deviceID + "; it waits without a character");
            yield break;
        }
        TellSkinButton(deviceID, copy!.GetNumberOfUnlockedVariations());
        CreateCharacter(deviceID, type, template, position, lobbyFacing);
    }

    /// <summary>The device's old skin is gone and the new one waits for the next physics step.</summary>
    private bool SkinChangePending(int deviceID) => pendingCharacterChanges.ContainsKey(deviceID) && CharacterOf(deviceID) is null;

    /// <summary>Stops a change of the device's character that still waits; its leave handling calls this.</summary>
    public void CancelCharacterChange(int deviceID)
    {
        if (pendingCharacterChanges.Remove(deviceID, out var routine)) StopCoroutine(routine);
    }

    public IEnumerator SpawnParticle(int deviceID)
    {
        yield return null;
        var character = CharacterOf(deviceID);
        if (character is null) yield break;
        PlaySpawnParticleAt(character.Transform);
        if (changeTypeSound is not null) logicAudioSource?.PlayOneShot(changeTypeSound);
    }

    /// <summary>Shows the appearance effect at the character's position; the effect's template decides when it goes.</summary>
    public void PlaySpawnParticleAt(Transform chTransform)
    {
        if (spawnParticleGO is null) return;
        var effect = Instantiate(spawnParticleGO, chTransform.Position, Quaternion.Identity);
        spawnParticle = effect.GetComponentInChildren<ParticleSystem>();
        spawnParticle?.Play();
    }

    /// <summary>Every admitted device to its next type, without the appearance effect.</summary>
    public void ChangeAllCharacters()
    {
        foreach (var deviceID in players.Keys.ToList()) ChangeCharacter(deviceID, false);
    }
}
