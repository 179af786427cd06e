using System.Collections;
using System.Numerics;
using Velkaro.Platform.Routines;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Platform.Core;

/// <summary>
/// A component with lifecycle hooks. The engine calls a hook only on classes that override it, so an
/// empty hook costs nothing per frame.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool OnEnableCalled;
    internal readonly byte[] HookStates = new byte[HookKinds.Count];
    internal HookSet Hooks = null!;

    /// <summary>Whether the behaviour runs. Turning it off calls OnDisable; routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed && GameObject.IsLive && !GameObject.IsDestroyed) Engine.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.IsLive && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnInterfacePass() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine reaches the hooks through these, so subclasses anywhere override them as plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnInterfacePass() => OnInterfacePass();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Engine services, so behaviours read like the design: Time.DeltaTime, Log.Info(...), Random.Range(...).
    protected GameTime Time => Engine.Time;
    protected Log Log => Engine.Log;
    protected GameRandom Random => Engine.Random;
    protected SceneManager Scenes => Engine.Scenes;
    protected Keyboard Keyboard => Engine.Keyboard;

    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => Engine.Routines.Stop(routine);

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.DelayedCalls.Schedule(this, methodName, delay, 0);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Engine.DelayedCalls.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke(string? methodName = null) => Engine.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(prefab, position, rotation, parent);

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => Engine.Instantiate(prefab, parent);

    public void Destroy(GameObject? go, float delay = 0) => Engine.Destroy(go, delay);

    public void Destroy(Component? component) => Engine.Destroy(component);

    public GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public IReadOnlyList<GameObject> FindGameObjectsWithTag(string tag) => Engine.FindGameObjectsWithTag(tag);

    public T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();
}
