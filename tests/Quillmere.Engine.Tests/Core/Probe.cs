using System.Collections;

namespace Quillmere.Engine.Tests;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>Where new probes write; set before adding one so Awake is caught too.</summary>
    public static List<string> sharedJournal = new();

    public List<string> journal = sharedJournal;
    public Func<Probe, IEnumerator>? routineOnStart;

    private void Note(string what) => journal.Add($"{name}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start()
    {
        Note("Start");
        if (routineOnStart != null) StartCoroutine(routineOnStart(this));
    }
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
