/*
 * Follows one behaviour from being added to its object until it is destroyed, and compares the
 * recorded calls with the full expected sequence.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class LifecycleSmokeTests : EngineTest
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so recorders share it and it outlives a test; it has to be cleared before a run.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void A_behaviour_goes_through_its_lifecycle_in_order()
    {
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        var r = new Recorder { Id = "a" };
        go.AddComponent(r);
        Tick();
        // The object lives on through the next frame, which is why a second Update and LateUpdate
        // come before OnDisable.
        GameObject.Destroy(go);
        Tick();
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            Recorder.Calls);
    }
}
