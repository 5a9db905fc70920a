using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vellora.Server.Game;

/// <summary>
/// The one queue a table's state is touched from: steps run one at a time, in the order posted.
/// Timers and requests only post steps, and tables never wait on each other.
/// </summary>
internal sealed class TableLoop
{
    private readonly Channel<Func<Task>> _inbox =
        Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _tableId;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly Func<Task>? _afterStep;

    /// <param name="afterStep">Runs after every step, before the next one (a table that keeps a record writes it here).</param>
    public TableLoop(string tableId, TimeProvider time, ILogger log, Func<Task>? afterStep = null)
    {
        _tableId = tableId;
        _time = time;
        _log = log;
        _afterStep = afterStep;
        _ = Task.Run(RunAsync);
    }

    /// <summary>False when the loop has finished and the step will never run.</summary>
    public bool TryPost(Func<Task> step) => _inbox.Writer.TryWrite(step);

    public void Post(Func<Task> step)
    {
        if (!TryPost(step)) _log.LogDebug("Table {Table} is closed; a step was dropped", _tableId);
    }

    public void Post(Action step) => Post(() =>
    {
        step();
        return Task.CompletedTask;
    });

    /// <summary>A timer whose steps run on this loop.</summary>
    public TableTimer NewTimer() => new(_time, Post);

    /// <summary>No step is taken after the ones already queued.</summary>
    public void Complete() => _inbox.Writer.TryComplete();

    private volatile bool _busy;

    /// <summary>A step (or what runs after it) is under way; read from any thread.</summary>
    public bool Busy => _busy;

    private async Task RunAsync()
    {
        await foreach (var step in _inbox.Reader.ReadAllAsync())
        {
            _busy = true;
            await RunStepAsync(step);
            _busy = false;
        }
    }

    private async Task RunStepAsync(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            _log.LogError(e, "Table {Table}: a step failed", _tableId);
        }
        if (_afterStep is null) return;
        try
        {
            await _afterStep();
        }
        catch (Exception e)
        {
            _log.LogError(e, "Table {Table}: keeping the table's record failed", _tableId);
        }
    }
}
