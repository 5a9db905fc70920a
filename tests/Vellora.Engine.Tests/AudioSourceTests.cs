/*
 * Checks how AudioSource turns its settings and calls into calls on the world's IAudio. Each test
 * but the last puts a FakeAudio into a fresh world, works one source and compares the whole log,
 * so an extra, missing or reordered call fails it. The last one runs with no audio set.
 */
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Engine.Tests;

public sealed class AudioSourceTests
{
    private sealed class FakeAudio : IAudio
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Handles count up from 0 and one-shots use them too, which is why a log line such as
        /// "stop 1" identifies the second clip started.
        /// </summary>
        private int next;
        private readonly HashSet<int> playing = new();

        public bool Muted { get; set; }

        public int Play(string clipId, float volume = 1, bool loop = false)
        {
            Log.Add($"play {clipId} {volume} {loop}");
            playing.Add(next);
            return next++;
        }

        public void SetPitch(int handle, float pitch) => Log.Add($"pitch {handle} {pitch}");

        public void Stop(int handle)
        {
            Log.Add($"stop {handle}");
            playing.Remove(handle);
        }

        /// <summary>
        /// Leaves no log line, unlike Stop.
        /// </summary>
        public void StopAll() => playing.Clear();

        public bool IsPlaying(int handle) => playing.Contains(handle);
    }

    /// <summary>
    /// The second Play stops handle 0 before starting handle 1, and the one-shot takes handle 2
    /// without stopping anything. Muting and playing again adds only "stop 1".
    /// </summary>
    [Fact]
    public void Plays_through_the_world_audio_and_replaces_its_own_clip()
    {
        var audio = new FakeAudio();
        var world = new World { Audio = audio };
        var source = world.Root.AddChild("s").AddComponent<AudioSource>();
        source.Clip = "tick";
        source.Volume = 0.5f;
        source.Play();
        Assert.True(source.IsPlaying);
        source.Play();
        source.PlayOneShot("click");
        source.Mute = true;
        source.Play();
        Assert.Equal(new[] { "play tick 0.5 False", "stop 0", "play tick 0.5 False", "play click 0.5 False", "stop 1" }, audio.Log);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_reaches_the_clip_it_starts_and_the_one_already_playing_but_not_one_shots()
    {
        var audio = new FakeAudio();
        var world = new World { Audio = audio };
        var source = world.Root.AddChild("s").AddComponent<AudioSource>();
        source.Clip = "tick";
        source.Loop = true;
        source.Pitch = 0.3f;
        source.Play();
        source.Pitch = 0.6f;
        source.PlayOneShot("click");
        source.Stop();
        // Nothing is playing by now, so this change must add no log line.
        source.Pitch = 1f;
        Assert.Equal(new[] { "play tick 1 True", "pitch 0 0.3", "pitch 0 0.6", "play click 1 False", "stop 0" }, audio.Log);
    }

    [Fact]
    public void Removing_the_node_stops_a_looping_clip()
    {
        var audio = new FakeAudio();
        var world = new World { Audio = audio };
        var source = world.Root.AddChild("s").AddComponent<AudioSource>();
        source.Clip = "music";
        source.Loop = true;
        source.Play();
        source.Node.Destroy();
        // The log is read after a full frame, so the stop may come during the step and need not
        // happen inside Destroy.
        world.Step(0.016);
        Assert.Equal(new[] { "play music 1 True", "stop 0" }, audio.Log);
    }

    [Fact]
    public void Without_audio_nothing_happens()
    {
        var source = new World().Root.AddChild("s").AddComponent<AudioSource>();
        source.Clip = "tick";
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
