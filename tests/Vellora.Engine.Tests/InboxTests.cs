/*
 * Checks that actions posted to a world's Inbox, from any thread, run inside Step on the thread
 * that calls it. The first test posts from several threads while stepping; the second fixes the
 * order of posts and updates within a frame.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class InboxTests
{
    [Fact]
    public void Posts_from_many_threads_arrive_once_each_in_each_thread_order()
    {
        const int threads = 4, perThread = 2000;
        var world = new World();
        var seen = new List<(int Thread, int Seq)>();
        // Holds the workers back until they have all been started, so that their posts overlap.
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its rounds, so the closure needs its own
                // copy or it would record a later number.
                int seq = i;
                world.Inbox.Post(() => seen.Add((t, seq)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        while (workers.Any(w => w.IsAlive)) world.Step(0.016);
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30)), "poster thread did not finish"));
        // A worker may post its last actions after the final drain in the loop and then end; this
        // step collects them.
        world.Step(0.016);

        Assert.Equal(threads * perThread, seen.Count);
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.Thread == t).Select(s => s.Seq));
    }

    [Fact]
    public void Actions_run_first_in_the_frame_and_posts_made_while_draining_wait_a_frame()
    {
        var world = new World();
        var log = new List<string>();
        var probe = world.Root.AddChild("p").AddComponent<UpdateLogger>();
        probe.Log = log;
        world.Inbox.Post(() =>
        {
            log.Add("first");
            world.Inbox.Post(() => log.Add("posted while draining"));
        });
        world.Inbox.Post(() => throw new InvalidOperationException("bad handler"));
        world.Inbox.Post(() => log.Add("second"));
        // The throwing action neither escapes Step nor keeps "second" from running.
        world.Step(0.016);
        Assert.Equal(new[] { "first", "second", "update" }, log);
        world.Step(0.016);
        Assert.Equal(new[] { "first", "second", "update", "posted while draining", "update" }, log);
    }

    private sealed class UpdateLogger : Behaviour
    {
        public List<string> Log = new();
        protected override void Update() => Log.Add("update");
    }
}
