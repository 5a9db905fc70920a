/*
 * Checks that a world puts its Ambient in force around everything it runs and gives the caller's
 * value back afterwards. Marker keeps the value in force in an AsyncLocal, and Probe writes down
 * which marker it finds there in each callback. One test goes through each entry point with
 * another marker already set; the other alternates two worlds on one thread.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

/// <summary>The owner's ambient state is in force for everything a world runs, and only then.</summary>
public sealed class AmbientTests
{
    private sealed class Marker(string name) : IWorldAmbient
    {
        public static readonly AsyncLocal<Marker?> Current = new();

        /// <summary>
        /// Returns the marker it displaces, so that Restore can put back exactly that one, null
        /// included.
        /// </summary>
        public object? Enter()
        {
            var previous = Current.Value;
            Current.Value = this;
            return previous;
        }

        public void Restore(object? previous) => Current.Value = (Marker?)previous;

        public override string ToString() => name;
    }

    private static string Seen(string what) => what + ":" + (Marker.Current.Value?.ToString() ?? "none");

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Start() => Seen.Add(AmbientTests.Seen("start"));
        protected override void Update() => Seen.Add(AmbientTests.Seen("update"));
        protected override void OnApplicationPause(bool paused) => Seen.Add(AmbientTests.Seen("pause"));
        protected override void OnApplicationQuit() => Seen.Add(AmbientTests.Seen("quit"));
    }

    public static TheoryData<string, Action<World, List<string>>> Entries => new()
    {
        { "update", (w, _) => w.Step(0.02) },
        { "pause", (w, _) => w.ApplicationPaused(true) },
        { "quit", (w, _) => w.ApplicationQuit() },
        { "posted", (w, seen) => { w.Inbox.Post(() => seen.Add(Seen("posted"))); w.Step(0.02); } },
        { "screen", (w, seen) => { w.ScreenSizeChanged.Subscribe(_ => seen.Add(Seen("screen"))); w.SetScreenSize(10, 20); } },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_way_in_runs_under_the_worlds_ambient_and_puts_back_the_callers(string what, Action<World, List<string>> enter)
    {
        var outer = new Marker("outer");
        var world = new World { Ambient = new Marker("a") };
        var probe = world.Root.AddChild("probe").AddComponent<Probe>();
        // Set only after the tree is built, so it stands for a caller's own value that the world
        // must displace and then restore.
        Marker.Current.Value = outer;

        enter(world, probe.Seen);

        Assert.Same(outer, Marker.Current.Value);
        // Assert.All passes on an empty list, so this line is what proves that the callback ran at
        // all.
        Assert.Contains(what + ":a", probe.Seen);
        Assert.All(probe.Seen, s => Assert.EndsWith(":a", s));
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_on_one_thread_each_see_their_own()
    {
        var a = new World { Ambient = new Marker("a") };
        var b = new World { Ambient = new Marker("b") };
        var pa = a.Root.AddChild("p").AddComponent<Probe>();
        var pb = b.Root.AddChild("p").AddComponent<Probe>();
        for (int i = 0; i < 3; i++)
        {
            a.Step(0.02);
            b.Step(0.02);
        }
        Assert.All(pa.Seen, s => Assert.EndsWith(":a", s));
        Assert.All(pb.Seen, s => Assert.EndsWith(":b", s));
        // One start and three updates. The marker is null afterwards because it was null before
        // the first Step.
        Assert.Equal(4, pa.Seen.Count);
        Assert.Null(Marker.Current.Value);
    }
}
