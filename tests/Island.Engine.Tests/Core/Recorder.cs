/*
 * Turns the engine's lifecycle calls into text lines, so that a test can compare their order and
 * frame numbers with plain strings.
 */
using Island.Engine;

namespace Island.Engine.Tests.Core;

/// <summary>A component that writes every engine call it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// A public field, so a test can give several recorders one list; Tag then tells their lines
    /// apart.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "r";
    public Action<Recorder>? OnUpdateAction;

    protected override void Awake() => Journal.Add($"{Tag}:Awake");
    protected override void OnEnable() => Journal.Add($"{Tag}:OnEnable");
    protected override void Start() => Journal.Add($"{Tag}:Start@{Time.FrameCount}");

    protected override void Update()
    {
        Journal.Add($"{Tag}:Update@{Time.FrameCount}");
        // Runs after the Update line is written, so whatever the action does follows that entry in
        // the journal.
        OnUpdateAction?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Tag}:LateUpdate@{Time.FrameCount}");
    protected override void OnDisable() => Journal.Add($"{Tag}:OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Tag}:OnDestroy");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}:Pause={paused}");
}
