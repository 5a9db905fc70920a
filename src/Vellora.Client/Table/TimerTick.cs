using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>
/// The turn timer's tick, one for the whole table: the seat timers mute and un-mute it, switch it
/// with the sound setting and raise its pitch near the end of the local turn.
/// </summary>
public sealed class TimerTick
{
    public const string Clip = "sfx/tick";
    public const float NormalPitch = 0.3f;
    public const float HurryPitch = 0.6f;

    private readonly Func<AudioSource> _source;

    /// <param name="source">The tick's audio source; read when used, as the screen builder sets it after creation.</param>
    public TimerTick(Func<AudioSource> source) => _source = source;

    /// <summary>The tick's playback rate, kept on its audio source so it reaches the playing loop.</summary>
    public float Pitch => _source().Pitch;

    public void SetMuted(bool muted)
    {
        _source().Mute = muted;
        Refresh();
    }

    public void SetOn(bool on)
    {
        var source = _source();
        if (source.Enabled != on)
        {
            source.Enabled = on;
        }
        Refresh();
    }

    public void SetPitch(float pitch) => _source().Pitch = pitch;

    private void Refresh()
    {
        var source = _source();
        if (source.Mute || !source.Enabled)
        {
            source.Stop();
        }
        else if (!source.IsPlaying)
        {
            source.Play();
        }
    }
}
