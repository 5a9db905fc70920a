/*
 * Stands in for the platform's audio so that tests can read which clips were asked for. Play logs
 * each clip and hands out rising handles from 0; only looping clips count as playing, until Stop
 * or StopAll.
 */
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Table;

/// <summary>Records the clips played.</summary>
public sealed class FakeAudio : IAudio
{
    public List<string> Played { get; } = new();
    public bool Muted { get; set; }
    private readonly HashSet<int> _playing = new();
    private int _next;

    public int Play(string clipId, float volume = 1, bool loop = false)
    {
        Played.Add(clipId);
        var handle = _next++;
        if (loop)
        {
            _playing.Add(handle);
        }
        return handle;
    }

    public void Stop(int handle) => _playing.Remove(handle);
    public void StopAll() => _playing.Clear();
    public bool IsPlaying(int handle) => _playing.Contains(handle);
}
