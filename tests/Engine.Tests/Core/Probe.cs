/*
 * Turns engine callbacks into journal lines, so a test can compare their order across several
 * objects. The journal is static and nothing here empties it, so a test has to clear it before
 * relying on its content.
 */
using Brindlow.Engine;

namespace Brindlow.Engine.Tests.Core;

/// <summary>A behaviour that records its callbacks as "name:Callback" into a shared journal.</summary>
public class Probe : Behaviour
{
    public static List<string> Journal { get; } = new();

    public string Label = "";

    /// <summary>
    /// Label wins when set; otherwise an object named "a" writes "a:Awake".
    /// </summary>
    private void Note(string what) => Journal.Add($"{(Label.Length > 0 ? Label : GameObject.Name)}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected override void OnApplicationQuit() => Note("Quit");
}
