using System.Diagnostics;
using Vellora.Engine;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// Steps the client's world on a worker while the main thread starts the window's fonts and art,
/// so the configuration fetch, the socket and the saved login run alongside them. The frame loop
/// takes the world back with <see cref="Join"/> before its first frame; only one thread ever
/// steps the world at a time, and the join orders everything the worker did before the loop.
/// </summary>
public sealed class ClientHeadStart
{
    /// <summary>Pause between the worker's steps: short, so waits on replies end soon after them.</summary>
    public const int StepMilliseconds = 2;

    private readonly World _world;
    private readonly Stopwatch _clock;
    private readonly Task _worker;
    private volatile bool _stop;
    private double _last;

    private ClientHeadStart(World world, Stopwatch clock, double last)
    {
        _world = world;
        _clock = clock;
        _last = last;
        // Started from the thread that built the client, so the worker runs in its context.
        _worker = Task.Factory.StartNew(Pump, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts stepping <paramref name="world"/>; <paramref name="last"/> is the clock time of the previous step.</summary>
    public static ClientHeadStart Begin(World world, Stopwatch clock, double last) => new(world, clock, last);

    /// <summary>Frames the worker stepped.</summary>
    public int Steps { get; private set; }

    /// <summary>Stops the worker and returns the clock time of its last step (rethrows what the world threw).</summary>
    public double Join()
    {
        _stop = true;
        _worker.GetAwaiter().GetResult();
        return _last;
    }

    private void Pump()
    {
        while (!_stop)
        {
            var now = _clock.Elapsed.TotalSeconds;
            _world.Step(Math.Min(now - _last, 0.1));
            _last = now;
            Steps++;
            Thread.Sleep(StepMilliseconds);
        }
    }
}
