using Island.Engine;

namespace Island.Engine.Tests.Core;

/// <summary>A component that writes every engine call it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "r";
    public Action<Recorder>? OnUpdateAction;

    protected internal override void Awake() => Journal.Add($"{Tag}:Awake");
    protected internal override void OnEnable() => Journal.Add($"{Tag}:OnEnable");
    protected internal override void Start() => Journal.Add($"{Tag}:Start@{Time.FrameCount}");

    protected internal override void Update()
    {
        Journal.Add($"{Tag}:Update@{Time.FrameCount}");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add($"{Tag}:LateUpdate@{Time.FrameCount}");
    protected internal override void OnDisable() => Journal.Add($"{Tag}:OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}:OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}:Pause={paused}");
}
