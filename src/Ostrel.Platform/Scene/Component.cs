using System.Collections;

namespace Ostrel.Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (creation, or the first activation),
/// OnEnable, Start (before the first Update), Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private readonly List<Sequence> _sequences = new();
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledState;

    internal GameObject? GameObjectOrNull => _gameObject;

    internal long CreationIndex { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledState => _enabledState;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public string Name => _gameObject?.Name ?? GetType().Name;

    public bool IsDestroyed { get; private set; }

    public bool IsPendingDestroy { get; internal set; }

    public bool IsAlive => !IsDestroyed && _gameObject is not null && !_gameObject.IsDestroyed;

    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool Alive(Component? component) => component is not null && component.IsAlive;

    /// <summary>A disabled component gets no Update; its timed sequences keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _gameObject is null) return;
            if (value) Activate();
            else Deactivate(stopSequences: false);
        }
    }

    public bool IsActiveAndEnabled => _enabledState && !IsDestroyed;

    internal void Bind(GameObject gameObject) => _gameObject = gameObject;

    internal void Activate()
    {
        if (IsDestroyed || _gameObject is null || !_gameObject.ActiveInHierarchy) return;
        if (!_awoken)
        {
            _awoken = true;
            GameObject.SafeCall(Awake, this, "Awake");
            if (IsDestroyed || !_gameObject.ActiveInHierarchy) return;
        }

        if (_enabled && !_enabledState)
        {
            _enabledState = true;
            GameObject.SafeCall(OnEnable, this, "OnEnable");
        }
    }

    internal void Deactivate(bool stopSequences)
    {
        if (stopSequences) StopAllSequences();
        if (!_enabledState) return;
        _enabledState = false;
        GameObject.SafeCall(OnDisable, this, "OnDisable");
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        StopAllSequences();
        IsDestroyed = true;
        IsPendingDestroy = false;
        if (_awoken) GameObject.SafeCall(OnDestroy, this, "OnDestroy");
    }

    internal void RunStart()
    {
        Started = true;
        GameObject.SafeCall(Start, this, "Start");
    }

    // Made once: a method group turned into a delegate on every call would allocate each frame.
    private Action? _updateCall, _lateUpdateCall;

    internal void RunUpdate() => GameObject.SafeCall(_updateCall ??= Update, this, "Update");

    internal void RunLateUpdate() => GameObject.SafeCall(_lateUpdateCall ??= LateUpdate, this, "LateUpdate");

    internal void RunAppPause(bool paused) => GameObject.SafeCall(() => OnApplicationPause(paused), this, "OnApplicationPause");

    internal void RunAppFocus(bool focused) => GameObject.SafeCall(() => OnApplicationFocus(focused), this, "OnApplicationFocus");

    internal void RunAppQuit() => GameObject.SafeCall(OnApplicationQuit, this, "OnApplicationQuit");

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool focused) { }

    protected virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Starts a timed sequence on this component. It runs at once up to its first yield and then
    /// resumes once a frame after the updates. Yield null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another iterator (nested) or
    /// anything that is an <see cref="IYieldInstruction"/>.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(this, routine);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            App.Log.Warning("[" + GetType().Name + "] StartSequence on an inactive object '" + Name + "' is ignored.");
            seq.Stop();
            return seq;
        }

        _sequences.Add(seq);
        SequenceRunner.Add(seq);
        seq.Begin();
        return seq;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is null || sequence.Owner != this) return;
        sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (_sequences.Count == 0) return;
        foreach (var s in _sequences.ToArray()) s.Stop();
        _sequences.Clear();
    }

    internal void ForgetSequence(Sequence sequence) => _sequences.Remove(sequence);
}
