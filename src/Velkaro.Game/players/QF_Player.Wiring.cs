using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Players;

// What a player reaches on its own object and in the session: body, animator, sounds, colour, views and score.
public abstract partial class QF_Player
{
    public AudioClip[] hitSounds = [];
    public ParticleSystem? bloodParticle;
    public AudioClip? readySound;

    public Rigidbody? rigidBody;
    public Animator? anim;
    public AudioSource? randomSound;
    public QF_Logic? logicScript;

    public bool HasBody => rigidBody is not null;

    private void TakeOwnComponents()
    {
        rigidBody = GetComponent<Rigidbody>();
        if (rigidBody is not null) startPos = rigidBody.Position;
        anim = GetComponent<Animator>();
        randomSound = GetComponent<AudioSource>();
    }

    /// <summary>The gun of the AA gunner is animated on the figure, not on the player's object.</summary>
    protected void UseAnimatorOf(GameObject go) => anim = go.GetComponent<Animator>();

    public void SetTrigger(string name) => anim?.SetTrigger(name);

    public void SetBool(string name, bool value) => anim?.SetBool(name, value);

    public void SetInteger(string name, int value) => anim?.SetInteger(name, value);

    public void SetFloat(string name, float value) => anim?.SetFloat(name, value);

    public bool GetBool(string name) => anim is not null && anim.GetBool(name);

    public void SetLayerWeight(int layer, float value) => anim?.SetLayerWeight(layer, value);

    /// <summary>The weight of the layer of that name; a controller without it is warned about once.</summary>
    public void SetLayerWeight(string layerName, float value)
    {
        if (anim is null) return;
        anim.SetLayerWeight(anim.GetLayerIndex(layerName), value);
    }

    /// <summary>Plays one of <paramref name="clips"/>, chosen at random, as the clip of the character's own source.</summary>
    protected void PlayRandomClip(AudioClip[] clips)
    {
        if (clips.Length == 0 || randomSound is null) return;
        randomSound.Clip = Random.Element(clips);
        randomSound.Play();
    }

    /// <summary>Moves the body through the physics engine, so walls stop it.</summary>
    public void MoveBy(Vector3 step)
    {
        if (rigidBody is not null) rigidBody.MovePosition(rigidBody.Position + step);
    }

    private void SetBodyActive(bool active)
    {
        if (rigidBody is not null) rigidBody.IsKinematic = !active;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null) capsule.Enabled = active;
    }

    public virtual void PlayHitSound()
    {
        if (hitSounds.Length == 0) return;
        randomSound?.PlayOneShot(Random.Element(hitSounds));
    }

    private void PlayBloodBurst() => bloodParticle?.Play();

    private const float HiddenAlpha = 0.75f;

    public void SetPlayerColor()
    {
        stringPlayerColor = logicScript?.playerColors.GetValueOrDefault(deviceID) ?? "";
        if (!Color.TryParseHex(stringPlayerColor, out var color)) color = Color.Clear;
        // Behind a tree or the bus the character shows through in its colour, so its player never loses it.
        Color? seenThrough = color.A > 0 ? color.WithAlpha(HiddenAlpha) : null;
        foreach (var body in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) body.HiddenColor = seenThrough;
        var projector = projectedDisk?.GetComponent<Projector>();
        if (projector is null) return;
        // A copy, so each player's disk has its own colour and the shared material stays as it is.
        var material = projector.Material.Clone();
        material.SetColor("_Color", color);
        projector.Material = material;
    }

    public void Ready()
    {
        if (ready) return;
        ready = true;
        logicScript?.SetPlayerStateInGame(deviceID, PlayerState.Ready);
        if (readySound is not null) randomSound?.PlayOneShot(readySound, 0.4f);
    }

    public void Unready()
    {
        if (!ready) return;
        ready = false;
        logicScript?.SetPlayerStateInGame(deviceID, PlayerState.Alive);
    }

    private void ShowPhoneView(string viewName) => logicScript?.SetViewForDevice(viewName, deviceID);

    private void ReportState(PlayerState state) => logicScript?.SetPlayerStateInGame(deviceID, state);

    private void AddToTeamScore(int value) => logicScript?.IncreaseScore(value);

}
