namespace Vellora.Engine.Platform;

/// <summary>Sound output. Clips are named by id; playing returns a handle for stopping.</summary>
public interface IAudio
{
    /// <summary>Silences everything while true (playing still returns handles).</summary>
    bool Muted { get; set; }

    /// <summary>Starts a clip; returns a handle, or -1 when the clip is unknown.</summary>
    int Play(string clipId, float volume = 1f, bool loop = false);

    /// <summary>Playback rate of a playing clip (1 as recorded; lower is deeper and slower).</summary>
    void SetPitch(int handle, float pitch);

    void Stop(int handle);

    void StopAll();

    bool IsPlaying(int handle);
}
