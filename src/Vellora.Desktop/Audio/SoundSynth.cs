/*
 * Synthesises each effect as samples and can wrap them in a WAV image. Make picks a recipe of
 * layers; Mix allocates a float buffer and runs each layer, which adds its sound in place; ToPcm
 * then limits the level and converts to 16-bit. Nothing is kept between calls, and the noise uses
 * fixed seeds, so an effect is built from the same random sequence each time.
 */
namespace Vellora.Desktop.Audio;

/// <summary>
/// Makes the effects from tones, chirps and filtered noise with short envelopes, so the
/// repository carries no recordings. Output is 16-bit mono PCM.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static short[] Make(SoundEffect effect)
    {
        // Mix's first argument is the total length and should cover the last layer, since anything
        // beyond it is cut: YourTurn's last tone ends at 0.24 + 0.25 = 0.49 s, inside 0.5 s. A
        // value without a recipe gives a short silence.
        var buf = effect switch
        {
            SoundEffect.Click => Mix(0.06f, Tone(1400, 0, 0.05f, 0.5f, Wave.Sine, decay: 60)),
            SoundEffect.PlayerJoins => Mix(0.35f, Tone(660, 0, 0.12f, 0.35f, Wave.Triangle), Tone(990, 0.1f, 0.22f, 0.35f, Wave.Triangle)),
            SoundEffect.YourTurn => Mix(0.5f, Tone(784, 0, 0.14f, 0.35f, Wave.Sine), Tone(1047, 0.12f, 0.14f, 0.35f, Wave.Sine), Tone(1319, 0.24f, 0.25f, 0.35f, Wave.Sine)),
            SoundEffect.DiceRoll => Mix(0.45f, Rattle(0, 0.42f, 0.5f, 11)),
            SoundEffect.Step => Mix(0.08f, Tone(520, 0, 0.07f, 0.4f, Wave.Sine, decay: 45, bendTo: 380)),
            SoundEffect.Capture => Mix(0.5f, Tone(600, 0, 0.4f, 0.45f, Wave.Square, decay: 8, bendTo: 110), Noise(0, 0.15f, 0.25f, 30)),
            SoundEffect.Home => Mix(0.6f, Tone(523, 0, 0.15f, 0.3f, Wave.Triangle), Tone(659, 0.1f, 0.15f, 0.3f, Wave.Triangle),
                Tone(784, 0.2f, 0.15f, 0.3f, Wave.Triangle), Tone(1047, 0.3f, 0.3f, 0.35f, Wave.Triangle)),
            SoundEffect.Win => Mix(1.3f, Tone(523, 0, 0.18f, 0.3f, Wave.Square, decay: 6), Tone(659, 0.16f, 0.18f, 0.3f, Wave.Square, decay: 6),
                Tone(784, 0.32f, 0.18f, 0.3f, Wave.Square, decay: 6), Tone(1047, 0.48f, 0.7f, 0.3f, Wave.Square, decay: 3),
                Tone(784, 0.48f, 0.7f, 0.18f, Wave.Triangle, decay: 3)),
            SoundEffect.Lose => Mix(1.0f, Tone(392, 0, 0.25f, 0.35f, Wave.Triangle), Tone(349, 0.22f, 0.25f, 0.35f, Wave.Triangle),
                Tone(294, 0.44f, 0.55f, 0.35f, Wave.Triangle, decay: 3, bendTo: 260)),
            // One click then silence: it loops slowed to 0.3, a tick a second, and at 0.6 it goes twice as fast and higher.
            SoundEffect.TimerTick => Mix(0.3f, Tone(2000, 0, 0.03f, 0.35f, Wave.Square, decay: 120)),
            SoundEffect.ChipFlight => Mix(0.3f, Tone(1800, 0, 0.06f, 0.25f, Wave.Sine, decay: 50), Tone(2400, 0.07f, 0.06f, 0.25f, Wave.Sine, decay: 50),
                Tone(2100, 0.14f, 0.12f, 0.22f, Wave.Sine, decay: 30)),
            // A sparkle: a quick rising run of bell-like partials.
            SoundEffect.Gift => Mix(0.55f, Tone(1175, 0, 0.2f, 0.25f, Wave.Sine, decay: 10), Tone(1568, 0.07f, 0.2f, 0.25f, Wave.Sine, decay: 10),
                Tone(2349, 0.14f, 0.35f, 0.22f, Wave.Sine, decay: 8), Tone(3136, 0.14f, 0.35f, 0.1f, Wave.Sine, decay: 12)),
            // A soft two-note pop, below the gift and quieter, as messages can come often.
            SoundEffect.Chat => Mix(0.2f, Tone(880, 0, 0.08f, 0.22f, Wave.Triangle, decay: 25, bendTo: 1100), Tone(1320, 0.08f, 0.1f, 0.2f, Wave.Triangle, decay: 25)),
            _ => Mix(0.05f),
        };
        return ToPcm(buf);
    }

    /// <summary>A RIFF/WAVE file image of the samples, the form the audio device loads from memory.</summary>
    public static byte[] ToWav(short[] samples)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        // The size field leaves out its own first 8 bytes, hence 36 rather than the 44-byte
        // header: 22050 samples make 44100 data bytes, a size of 44136 and a file of 44144.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // The casts to short select two-byte fields; without them BinaryWriter would write four
        // bytes and shift the rest of the header.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    private enum Wave { Sine, Triangle, Square }

    /// <summary>
    /// A layer must add to the buffer, not assign, or it would erase the layers run before it.
    /// </summary>
    private delegate void Layer(float[] buf);

    private static float[] Mix(float seconds, params Layer[] layers)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        foreach (var l in layers) l(buf);
        return buf;
    }

    /// <summary>
    /// Returns a closure, so no sample is computed until the layer is given a buffer. A bendTo of 0
    /// keeps the pitch constant.
    /// </summary>
    private static Layer Tone(float freq, float start, float length, float gain, Wave wave, float decay = 4f, float bendTo = 0f) => buf =>
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        double phase = 0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The pitch slides linearly: from 520 to 380 it is 450 halfway through.
            var f = bendTo > 0 ? freq + (bendTo - freq) * (i / (float)n) : freq;
            // Phase is accumulated in cycles, so the wave stays continuous while the pitch bends;
            // multiplying the current frequency by the time would give wrong pitches.
            phase += f / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.PI * 2),
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                _ => (p < 0.5f ? 1f : -1f) * 0.6f,
            };
            // Ramps of 4 ms in and 10 ms out bring the ends close to zero, avoiding audible
            // clicks. The release counts from the tone's own length, so a tone cut by the buffer's
            // end loses its fade.
            var attack = Math.Min(1f, t / 0.004f);
            var release = Math.Min(1f, (n - i) / (0.01f * SampleRate));
            buf[s0 + i] += v * gain * attack * release * MathF.Exp(-t * decay);
        }
    };

    private static Layer Noise(float start, float length, float gain, float decay) => buf =>
    {
        var rng = new Random(3);
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        float low = 0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            // A simple low-pass: each step moves a quarter of the way to a new random value
            // between -1 and 1, so from 0 a draw of 0.8 gives 0.2.
            low += ((float)rng.NextDouble() * 2 - 1 - low) * 0.25f;
            buf[s0 + i] += low * gain * MathF.Exp(-i / (float)SampleRate * decay);
        }
    };

    /// <summary>Dice rattling: a train of short clicks of falling density.</summary>
    private static Layer Rattle(float start, float length, float gain, int hits) => buf =>
    {
        var rng = new Random(5);
        for (var h = 0; h < hits; h++)
        {
            // The power above 1 widens the gaps: with 11 hits over 0.42 s, the first gap is about
            // 0.015 s and the last about 0.05 s.
            var at = start + length * MathF.Pow(h / (float)hits, 1.4f);
            var pitch = 900 + rng.Next(0, 900);
            // Each hit runs its noise and tone at once on the shared buffer, and the noise gain
            // falls towards half.
            Noise(at, 0.03f, gain * (1f - h / (float)hits * 0.5f), 90)(buf);
            Tone(pitch, at, 0.025f, gain * 0.4f, Wave.Triangle, decay: 150)(buf);
        }
    };

    private static short[] ToPcm(float[] buf)
    {
        var peak = 0f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        // Only loud mixes are scaled, so quieter effects keep their relative level: a peak of 1.2
        // gives 0.75, while 0.35 is left alone. Silence or an empty buffer also takes the factor
        // 1, avoiding a division by zero.
        var norm = peak > 0.9f ? 0.9f / peak : 1f;
        var pcm = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(buf[i] * norm * short.MaxValue, short.MinValue, short.MaxValue);
        return pcm;
    }
}
