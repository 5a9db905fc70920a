/*
 * Times World.Step on a fixed scene that keeps animating, once alone and once followed by a read
 * of every node's layout. Setup builds the tree, starts looping tweens and sequences on picked
 * nodes, then warms the world up. Both benchmarks advance that one world, so its state carries
 * over from call to call and the load must neither run out nor grow.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vellora.Engine;

namespace Vellora.Bench;

/// <summary>
/// One frame of a busy table screen: 1,000 nodes, 300 running tweens and 100 timed sequences
/// (each on its own behaviour, which also updates every frame).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const double Frame = 1.0 / 60.0;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var nodes = new List<Node>();
        // 10 panels of 99 children each, plus the panels themselves: 1,000 nodes under the canvas.
        for (int p = 0; p < 10; p++)
        {
            var panel = world.Root.AddChild("panel" + p);
            panel.Size = new Vector2(1000, 180);
            panel.LocalPosition = new Vector3(0, -900 + p * 190, 0);
            panel.AddComponent<FadeGroup>();
            nodes.Add(panel);
            for (int c = 0; c < 99; c++)
            {
                var child = panel.AddChild("item" + c);
                child.Size = new Vector2(40, 40);
                child.LocalPosition = new Vector3(-480 + c * 10, 0, 0);
                child.LocalEulerAngles = new Vector3(0, 0, c * 3);
                child.AddComponent<Image>().Sprite = new Sprite("ui/round");
                nodes.Add(child);
            }
        }

        for (int i = 0; i < 300; i++)
        {
            // Tweens take indexes 10, 13 up to 907, and the tickers below take 11, 20 up to 902.
            // The first leave remainder 1 when divided by 3 and the second remainder 2, so no node
            // gets both and their writes to scale don't collide.
            var n = nodes[10 + i * 3];
            Tween t = (i % 4) switch
            {
                0 => n.MoveLocalTo(n.LocalPosition + new Vector3(0, 50, 0), 0.7),
                1 => n.MoveTo(n.Position + new Vector3(30, 0, 0), 1.1).SetEase(Ease.InOutQuad),
                2 => n.ScaleTo(1.3f, 0.5).SetEase(Ease.OutBack),
                _ => n.FadeTo(0.2f, 0.9).SetEase(Ease.Linear).SetRealTime(),
            };
            t.SetLoops(-1, yoyo: true);
        }

        for (int i = 0; i < 100; i++)
        {
            var host = nodes[11 + i * 9].AddComponent<Ticker>();
            host.StartSequence(Pulse(host, i));
        }

        // 600 steps of 1/60 s are ten seconds, longer than a there-and-back run of the slowest
        // tween (2.2 s).
        for (int i = 0; i < 600; i++) world.Step(Frame);
    }

    [Benchmark]
    public void StepOneFrame() => world.Step(Frame);

    /// <summary>The frame plus what a renderer reads from every node afterwards.</summary>
    [Benchmark]
    public float StepAndReadLayout()
    {
        world.Step(Frame);
        return Walk(world.Root);
    }

    /// <summary>
    /// Sums depth-first over the node and its descendants; returning the sum keeps the reads from
    /// being optimised away.
    /// </summary>
    private static float Walk(Node node)
    {
        float sum = node.LocalToWorld.M41 + node.EffectiveAlpha + node.LocalRect.Width;
        for (int i = 0; i < node.ChildCount; i++) sum += Walk(node.GetChild(i));
        return sum;
    }

    private static IEnumerator<Wait> Pulse(Ticker host, int seed)
    {
        // Spreads the pauses from 0.05 to 0.11 s, so the sequences don't all share one rhythm;
        // seed 9 gives 0.05 + 2 * 0.01 = 0.07.
        double pause = 0.05 + seed % 7 * 0.01;
        while (true)
        {
            host.Beats++;
            yield return Wait.Seconds(pause);
            yield return Wait.NextFrame;
            host.Node.LocalScale = new Vector3(1f + host.Beats % 3 * 0.01f);
            yield return Wait.RealSeconds(pause);
            yield return Wait.EndOfFrame;
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Beats;
        private float angle;

        protected override void Update()
        {
            angle += 90f * Time.DeltaTime;
            // Subtracting keeps the overshoot, 361.5 becoming 1.5, so the turn stays even.
            if (angle > 360f) angle -= 360f;
            Node.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }
}
