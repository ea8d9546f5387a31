using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Core;

/// <summary>Writes "label.Hook" into a shared journal for every hook; optional actions run inside Update.</summary>
public class HookRecorder : Component
{
    public List<string>? journal;
    public string label = "?";
    public Action? onUpdate;
    public Action? onAwake;

    /// <summary>Set after AddComponent inside a construction scope; Awake copies what it sees.</summary>
    public int configured;
    public int configuredSeenInAwake = -1;

    public HookRecorder()
    {
    }

    public HookRecorder(List<string> journal, string label, Action? onUpdate = null)
    {
        this.journal = journal;
        this.label = label;
        this.onUpdate = onUpdate;
    }

    private void Note(string hook) => journal?.Add(label + "." + hook);

    public override void Awake()
    {
        configuredSeenInAwake = configured;
        Note("Awake");
        onAwake?.Invoke();
    }

    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");

    public override void Update()
    {
        Note("Update");
        onUpdate?.Invoke();
    }

    public override void LateUpdate() => Note("Late");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}
