using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Table;

/// <summary>Records the clips heard and the pitch each playing clip is set to; muting silences like the device does.</summary>
public sealed class FakeAudio : IAudio
{
    public List<string> Played { get; } = new();
    private readonly Dictionary<int, (string Clip, float Pitch)> _playing = new();
    private bool _muted;
    private int _next;

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (value) StopAll();
        }
    }

    public int Play(string clipId, float volume = 1, bool loop = false)
    {
        var handle = _next++;
        if (_muted)
        {
            return handle;
        }
        Played.Add(clipId);
        if (loop)
        {
            _playing[handle] = (clipId, 1f);
        }
        return handle;
    }

    public void SetPitch(int handle, float pitch)
    {
        if (_playing.TryGetValue(handle, out var p))
        {
            _playing[handle] = (p.Clip, pitch);
        }
    }

    /// <summary>The pitch of the looping clip playing under this id, or null when none plays.</summary>
    public float? PlayingPitch(string clipId) =>
        _playing.Values.Where(p => p.Clip == clipId).Select(p => (float?)p.Pitch).FirstOrDefault();

    public void Stop(int handle) => _playing.Remove(handle);
    public void StopAll() => _playing.Clear();
    public bool IsPlaying(int handle) => _playing.ContainsKey(handle);
}
