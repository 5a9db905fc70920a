using Vellora.Engine.Platform;

namespace Vellora.Engine;

/// <summary>
/// A sound player on a node; plays through the world's <see cref="IAudio"/> and stops when its
/// node is deactivated or removed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private int handle = -1;

    /// <summary>Id of the clip to play.</summary>
    public string Clip { get; set; } = "";

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    private float pitch = 1f;

    /// <summary>Playback rate of <see cref="Clip"/>; a change reaches the clip already playing.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (handle >= 0) World?.Audio?.SetPitch(handle, value);
        }
    }

    private bool mute;

    /// <summary>Muting stops the current clip; a muted source plays nothing.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (value) Stop();
        }
    }

    public bool IsPlaying => handle >= 0 && World?.Audio is { } a && a.IsPlaying(handle);

    public void Play()
    {
        if (!IsActiveAndEnabled || Mute || string.IsNullOrEmpty(Clip)) return;
        var audio = World?.Audio;
        if (audio is null) return;
        Stop();
        handle = audio.Play(Clip, Volume, Loop);
        if (handle >= 0 && pitch != 1f) audio.SetPitch(handle, pitch);
    }

    /// <summary>Plays a clip once without replacing the current one.</summary>
    public void PlayOneShot(string clip, float volume = 1f)
    {
        if (!IsActiveAndEnabled || Mute || string.IsNullOrEmpty(clip)) return;
        World?.Audio?.Play(clip, volume * Volume, false);
    }

    protected override void OnDisable() => Stop();

    public void Stop()
    {
        if (handle < 0) return;
        World?.Audio?.Stop(handle);
        handle = -1;
    }
}
