/*
 * Notes each lifecycle callback as "name.callback" in a list, so tests can compare the order of
 * calls across objects. Start and Update write their note before they run the optional hook, so
 * whatever the hook causes comes after it in the journal.
 */
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Tests.Core;

/// <summary>Records every callback it gets, tagged with its object's name, into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list; assign one list to several recorders to interleave their notes.
    /// Notes made before the assignment stay in the old list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public Action<Recorder>? OnUpdateDo { get; set; }

    public Action<Recorder>? OnStartDo { get; set; }

    public override void Awake() => Note("Awake");

    public override void OnEnable() => Note("OnEnable");

    public override void Start()
    {
        Note("Start");
        OnStartDo?.Invoke(this);
    }

    public override void FixedUpdate() => Note("FixedUpdate");

    public override void Update()
    {
        Note("Update");
        OnUpdateDo?.Invoke(this);
    }

    public override void LateUpdate() => Note("LateUpdate");

    public override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");

    public override void OnApplicationQuit() => Note("Quit");

    public override void OnDisable() => Note("OnDisable");

    public override void OnDestroy() => Note("OnDestroy");

    protected void Note(string what) => Journal.Add($"{Name}.{what}");
}
