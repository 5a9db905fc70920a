using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Updates, FixedUpdates;

        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() { if (Updates++ == 0) Calls.Add("Update"); }
        protected override void FixedUpdate() { if (FixedUpdates++ == 0) Calls.Add("FixedUpdate"); }
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_fixed_steps_carry_over()
    {
        var world = new World();
        var node = world.Root.AddChild("probe");
        var probe = node.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.Calls);

        world.Step(0.05);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update" }, probe.Calls);
        Assert.Equal(2, probe.FixedUpdates);
        Assert.Equal(1, probe.Updates);

        world.Step(0.03); // 0.01 carried + 0.03 = two more steps
        Assert.Equal(4, probe.FixedUpdates);
        Assert.Equal(2, probe.Updates);

        node.Destroy();
        Assert.False(node.IsDestroyed);
        world.Step(0.016);
        Assert.True(node.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, probe.Calls.TakeLast(2));
    }
}
