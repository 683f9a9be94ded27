/*
 * Turns the lifecycle callbacks a component receives into text, so that a test can compare their
 * order. Each override passes through Note, which appends at once; recorders given the same list
 * show their calls interleaved.
 */
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests;

/// <summary>Writes each lifecycle callback as "name:Callback" into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own; notes made before another list is assigned stay behind in the
    /// old one.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    private void Note(string what) => Journal.Add(Name + ":" + what);

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);

    protected override void OnApplicationFocus(bool focused) => Note("Focus:" + focused);

    protected override void OnApplicationQuit() => Note("Quit");
}
