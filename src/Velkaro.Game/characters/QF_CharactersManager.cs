using Velkaro.Game.Session;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Characters;

/// <summary>
/// The unlock display: picks the character to unlock (one nobody in the room has, else one somebody
/// lacks), shows its icon with an animation and a sound, and has it unlocked for every phone.
/// </summary>
public sealed class QF_CharactersManager : Behaviour
{
    public const string UnlockTrigger = "unlock";

    public GameObject? characterIcon;
    public GameObject? unlockText;
    public Image? characterImage;
    public Animator? anim;
    public AudioSource? audioSource;
    public AudioClip? unlockSound;
    public Dictionary<int, Prefab> allCharactersIDsDict = new();

    /// <summary>The unlock candidates, in roster order.</summary>
    public OrderedDictionary<int, Prefab> charactersIDsToUnlockDict = new();

    public GameObject? logic;
    public QF_Logic? logicScript;

    /// <summary>When found set at a frame, one unlock runs.</summary>
    public bool animate;

    protected override void Update()
    {
        if (!animate) return;
        animate = false;
        Unlock();
    }

    public void Setup()
    {
        anim ??= GetComponent<Animator>();
        audioSource ??= GetComponent<AudioSource>();
        characterImage ??= characterIcon?.GetComponent<Image>();
        if (logic is null)
        {
            logic = FindWithTag(Tags.QFLogic);
            logicScript = logic?.GetComponent<QF_Logic>();
        }
        allCharactersIDsDict = logicScript?.GetAllCharactersIDs() ?? new();
    }

    /// <summary>The candidates: every roster id not in the list, in roster order; ids unknown to the roster are ignored.</summary>
    public void SetupDictionary(List<int> allUnlockedCharatersIDs)
    {
        charactersIDsToUnlockDict = new OrderedDictionary<int, Prefab>(allCharactersIDsDict);
        foreach (var id in allUnlockedCharatersIDs) charactersIDsToUnlockDict.Remove(id);
    }

    public void Unlock()
    {
        Setup();
        if (logicScript is null)
        {
            Log.Warning("unlock display without a session controller: nothing unlocked");
            return;
        }
        SetupDictionary(logicScript.GetAllUnlockedCharactersIDs());
        if (charactersIDsToUnlockDict.Count == 0)
        {
            Log.Info("All Unique Characters Unlocked");
            SetupDictionary(logicScript.GetAllCommonUnlockedCharactersIDs());
            if (charactersIDsToUnlockDict.Count == 0)
            {
                Log.Info("All Characters Unlocked");
                return;
            }
        }
        UnlockRandom();
    }

    public void UnlockRandom()
    {
        var chID = GetRandomCharacterIDToUnlock();
        Log.Info("ID received " + chID);
        SetCharacterUnlockedImage(chID);
        RemoveCharacterFromUnlockList(chID);
        UnlockNewCharacter(chID);
    }

    public int GetRandomCharacterIDToUnlock() =>
        charactersIDsToUnlockDict.GetAt(Random.Range(0, charactersIDsToUnlockDict.Count)).Key;

    public void SetCharacterUnlockedImage(int chID)
    {
        if (characterImage is null || !charactersIDsToUnlockDict.TryGetValue(chID, out var template)) return;
        characterImage.Picture = TemplateBlueprints.Of(Engine).PlayerOf(template)?.chracterIcon;
    }

    public void RemoveCharacterFromUnlockList(int chID) => charactersIDsToUnlockDict.Remove(chID);

    public void UnlockNewCharacter(int chID)
    {
        anim?.SetTrigger(UnlockTrigger);
        if (unlockSound is not null) audioSource?.PlayOneShot(unlockSound);
        logicScript?.UnlockIDforAllConnectedDevices(chID);
        Log.Info("Unlocked CH with ID" + chID);
    }
}
