/*
 * Checks when a world calls its behaviours and in what order, from Awake to OnDestroy. Probe logs
 * its callbacks and counts updates, fixed updates and starts; the tests change the tree or the
 * clock, call Step and compare. Adding a component calls Awake at once, while Start, FixedUpdate
 * and Update wait for a Step. Further tests cover removal, application notices, a callback that
 * throws and the clock.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Updates, FixedUpdates, Starts;

        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() { Starts++; Calls.Add("Start"); }
        /// <summary>
        /// Only the first update goes into the log, while the counter goes on. The order can then
        /// be compared exactly, however many steps a test takes.
        /// </summary>
        protected override void Update() { if (Updates++ == 0) Calls.Add("Update"); }
        protected override void FixedUpdate() { if (FixedUpdates++ == 0) Calls.Add("FixedUpdate"); }
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Calls.Add($"Pause({paused})");
        protected override void OnApplicationQuit() => Calls.Add("Quit");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_fixed_steps_carry_over()
    {
        var world = new World();
        var node = world.Root.AddChild("probe");
        var probe = node.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.Calls);

        // Fixed steps are 0.02 long, so 0.05 holds two and leaves 0.01 over. They run before the
        // frame's single Update.
        world.Step(0.05);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update" }, probe.Calls);
        Assert.Equal(2, probe.FixedUpdates);
        Assert.Equal(1, probe.Updates);

        world.Step(0.03); // 0.01 carried over + 0.03: two more steps, 0 left
        Assert.Equal(4, probe.FixedUpdates);
        // 0.019 is just short of a fixed step, so none runs; the 0.001 that follows completes it.
        world.Step(0.019);
        Assert.Equal(4, probe.FixedUpdates);
        world.Step(0.001);
        Assert.Equal(5, probe.FixedUpdates);
        // Update runs once for each of the four steps, whatever number of fixed steps fell into
        // them.
        Assert.Equal(4, probe.Updates);
        Assert.Equal(1, probe.Starts);
    }

    [Theory]
    [InlineData(1.0f, 0.1, 5)]
    [InlineData(0.5f, 0.1, 2)]
    [InlineData(0.0f, 0.1, 0)]
    public void Fixed_steps_follow_game_time(float timeScale, double dt, int expectedSteps)
    {
        var world = new World();
        var probe = world.Root.AddChild("p").AddComponent<Probe>();
        // Fixed steps use scaled time: at half speed 0.1 becomes 0.05, which holds two whole steps
        // of 0.02, and at 0 there are none.
        world.Clock.TimeScale = timeScale;
        world.Step(dt);
        Assert.Equal(expectedSteps, probe.FixedUpdates);
    }

    [Fact]
    public void Inactive_behaviour_waits_for_its_start_and_updates()
    {
        var world = new World();
        var parent = world.Root.AddChild("parent");
        parent.SetActive(false);
        var probe = parent.AddChild("child").AddComponent<Probe>();
        world.Step(0.1);
        // Awake does not wait for the node to be active; OnEnable and Start do.
        Assert.Equal(new[] { "Awake" }, probe.Calls);

        parent.SetActive(true);
        Assert.Equal("OnEnable", probe.Calls[^1]);
        world.Step(0.1);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(1, probe.Updates);

        probe.Enabled = false;
        world.Step(0.1);
        Assert.Equal(1, probe.Updates);
        Assert.Equal("OnDisable", probe.Calls[^1]);
        probe.Enabled = true;
        world.Step(0.1);
        // Enabling again resumes the updates but does not repeat Start.
        Assert.Equal(1, probe.Starts);
        Assert.Equal(2, probe.Updates);
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_with_the_subtree()
    {
        var world = new World();
        var panel = world.Root.AddChild("panel");
        var child = panel.AddChild("child");
        var parentProbe = panel.AddComponent<Probe>();
        var childProbe = child.AddComponent<Probe>();
        world.Step(0.016);

        bool seenAtEndOfFrame = false;
        var watcher = world.Root.AddChild("watcher").AddComponent<Host>();
        // The check runs at the end of the next frame, at which point the destroyed panel must
        // still hold its child.
        watcher.StartSequence(WatchEndOfFrame(() => seenAtEndOfFrame = !child.IsDestroyed && panel.Find("child") == child));

        panel.Destroy();
        // Between Destroy and the end of the next step the panel is only marked: it can still be
        // found and still gets its updates.
        Assert.True(panel.IsDestroying);
        Assert.False(panel.IsDestroyed);
        Assert.Same(panel, world.Root.Find("panel"));

        world.Step(0.016);
        Assert.True(seenAtEndOfFrame);
        Assert.Equal(2, parentProbe.Updates); // still updated in the frame it was destroyed in
        Assert.True(panel.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(world.Root.Find("panel"));
        Assert.Null(panel.World);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, childProbe.Calls.TakeLast(2));
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, parentProbe.Calls.TakeLast(2));

        world.Step(0.016);
        Assert.Equal(2, parentProbe.Updates);
    }

    /// <summary>
    /// The first wait leads into the next frame and the second to its end, so the check runs after
    /// that frame's updates and before marked nodes are removed.
    /// </summary>
    private static IEnumerator<Wait> WatchEndOfFrame(Action check)
    {
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        check();
    }

    [Fact]
    public void Destroy_outside_a_world_is_immediate()
    {
        var loose = new Node("loose");
        var probe = loose.AddChild("c").AddComponent<Probe>();
        // A node without a world has no end of frame to wait for, so the whole subtree is taken
        // down within this call.
        loose.Destroy();
        Assert.True(loose.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, probe.Calls);
    }

    [Fact]
    public void Behaviours_attached_outside_the_world_start_once_attached()
    {
        var world = new World();
        var loose = new Node("loose");
        var probe = loose.AddComponent<Probe>();
        world.Step(0.1);
        // The step cannot reach a node outside its world, so Start stays due until the node is
        // attached.
        Assert.Equal(0, probe.Starts);
        world.Root.AddChild(loose);
        world.Step(0.1);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void App_notices_reach_active_behaviours_and_listeners()
    {
        var world = new World();
        var probe = world.Root.AddChild("p").AddComponent<Probe>();
        var idle = world.Root.AddChild("idle").AddComponent<Probe>();
        idle.Enabled = false;
        var heard = new List<bool>();
        world.PauseChanged.Subscribe(heard.Add);
        world.ApplicationPaused(true);
        // Repeats the state already in force, so neither the behaviours nor the listeners hear of
        // it a second time.
        world.ApplicationPaused(true);
        world.ApplicationPaused(false);
        world.ApplicationQuit();
        // Skips the Awake and OnEnable logged when the probe was added.
        Assert.Equal(new[] { "Pause(True)", "Pause(False)", "Quit" }, probe.Calls.Skip(2));
        Assert.DoesNotContain(idle.Calls, c => c.StartsWith("Pause"));
        Assert.Equal(new[] { true, false }, heard);
    }

    private sealed class Crasher : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void Failing_update_is_reported_and_the_frame_goes_on()
    {
        var world = new World();
        world.Root.AddChild("bad").AddComponent<Crasher>();
        var probe = world.Root.AddChild("good").AddComponent<Probe>();
        var errors = new List<Exception>();
        world.CallbackFailed += errors.Add;
        // The exception is handed to CallbackFailed instead of leaving Step, so the probe still
        // gets its update in the same frame.
        world.Step(0.1);
        Assert.Single(errors);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void Clock_tracks_scaled_and_real_time()
    {
        var world = new World();
        world.Step(0.5);
        world.Clock.TimeScale = 0.5f;
        world.Step(0.5);
        // Game time is 0.5 * 1 + 0.5 * 0.5, while real time ignores the scale. The delta values
        // below describe the last frame only.
        Assert.Equal(0.75, world.Clock.GameTime, 9);
        Assert.Equal(1.0, world.Clock.RealTime, 9);
        Assert.Equal(0.25f, world.Clock.DeltaTime, 6);
        Assert.Equal(0.5f, world.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(2, world.Clock.FrameCount);
    }
}
