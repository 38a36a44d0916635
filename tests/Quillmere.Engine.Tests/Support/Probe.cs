namespace Quillmere.Engine.Tests;

/// <summary>
/// A behaviour that writes "id.Callback" into a shared journal and can run a test's reaction inside any
/// callback (to add, remove, enable, disable or destroy things mid-iteration).
/// </summary>
public class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Id = "";
    public Action<Probe>? OnAwake, OnEnabled, OnStart, OnUpdate, OnLate, OnDisabled, OnDestroyed;

    private void Note(string what) => Journal.Add(Id + "." + what);

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); OnEnabled?.Invoke(this); }
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() { Note("LateUpdate"); OnLate?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); OnDisabled?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }
}

/// <summary>Records trigger reports as "id.Enter(other)" and can react inside them.</summary>
public sealed class TriggerProbe : Behaviour
{
    public List<string> Journal = new();
    public string Id = "";
    public Action<TriggerProbe, Collider>? OnEnter, OnStay, OnExit;

    protected internal override void OnTriggerEnter(Collider other) { Journal.Add($"{Id}.Enter({other.Name})"); OnEnter?.Invoke(this, other); }
    protected internal override void OnTriggerStay(Collider other) { Journal.Add($"{Id}.Stay({other.Name})"); OnStay?.Invoke(this, other); }
    protected internal override void OnTriggerExit(Collider other) { Journal.Add($"{Id}.Exit({other.Name})"); OnExit?.Invoke(this, other); }
}
