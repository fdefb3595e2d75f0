using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Core;

/// <summary>A headless host for tests; component exceptions fail the test instead of being logged.</summary>
internal static class TestHost
{
    public const float Dt = FrameLoop.Step;

    public static GameHost Create(int seed = 12345) =>
        new(new HostOptions { RethrowComponentExceptions = true, Seed = seed });
}

/// <summary>Records lifecycle calls into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "p";

    void Note(string what) => Journal.Add(Label + "." + what);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
