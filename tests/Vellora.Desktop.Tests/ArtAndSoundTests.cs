/*
 * Tests the generated pictures and sound effects by measuring their raw data: alpha and colour
 * distance for pictures, length, peak, sign changes and loudness for samples. The picture tests
 * read one shared painted set, so none of them may alter it, while the sound tests ask
 * SoundSynth.Make for samples as they need them. Names tie this data to its users: NamedArt lists
 * pictures that must exist, and the clip tests look ids up through SoundCatalog.TryFind.
 */
using Vellora.Desktop.Art;
using Vellora.Desktop.Audio;

namespace Vellora.Desktop.Tests;

public class ArtAndSoundTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; an instance
    /// field would paint the whole library again for each name.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<ArtPiece>> Pieces = new(() => ArtLibrary.PaintAll());

    public static IEnumerable<object[]> NamedArt()
    {
        var names = new List<string> { "dice/idle", "board", "icon/chip", "icon/pot", "icon/crown", "icon/heart", "icon/heart_empty",
            "icon/back", "icon/star", "ui/panel", "ui/button_green", "ui/button_gold", "ui/button_blue", "ui/button_red",
            "ui/round", "ui/ring", "ui/glow", "ui/white", "bg/main", "logo", "flag/in", "flag/us", "ui/tail" };
        names.AddRange(TableIconArt.Names);
        for (var i = 0; i < 16; i++) names.Add($"avatar/{i}");
        for (var i = 0; i < 4; i++) names.Add($"token/{i}");
        for (var i = 0; i < 4; i++) names.Add(ColourMarks.Marked($"token/{i}"));
        names.Add(ColourMarks.Marked("board"));
        for (var i = 1; i <= 6; i++) names.Add($"dice/{i}");
        for (var i = 0; i < 6; i++) names.Add($"dice/roll{i}");
        for (var i = 1; i <= 3; i++) names.Add($"medal/{i}");
        for (var i = 0; i < 12; i++) names.Add($"gift/{i}");
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(NamedArt))]
    public void Every_named_picture_is_painted_and_not_empty(string name)
    {
        // Single throws for a missing name and also for a name painted twice, so either one fails
        // the test.
        var piece = Pieces.Value.Single(p => p.Name == name);
        var px = piece.Picture.ToRgba32();
        var opaque = 0;
        // Four bytes to a pixel with alpha last, so the walk starts at 3 and counts pixels that
        // are more than half opaque.
        for (var i = 3; i < px.Length; i += 4) if (px[i] > 128) opaque++;
        // Length / 4 is the pixel count and / 20 takes 5 percent of it: a 100 x 100 picture has
        // 40000 bytes and needs more than 500 such pixels.
        Assert.True(opaque > px.Length / 4 / 20, $"{name} is nearly empty");
    }

    [Fact]
    public void The_avatars_all_differ()
    {
        var avatars = Pieces.Value.Where(p => p.Name.StartsWith("avatar/")).Select(p => p.Picture.ToRgba32()).ToList();
        for (var i = 0; i < avatars.Count; i++)
            for (var j = 0; j < i; j++)
            {
                long diff = 0;
                // The index runs over avatar i and is used on both, so the avatars must share one
                // size.
                for (var k = 0; k < avatars[i].Length; k++) diff += Math.Abs(avatars[i][k] - avatars[j][k]);
                // The bytes must differ by more than 4 levels on average, so a few changed pixels
                // are not enough.
                Assert.True(diff > avatars[i].Length * 4, $"avatar {i} looks like avatar {j}");
            }
    }

    /// <summary>
    /// The expected cells follow (col, row) to (14 - row, col) for each quarter: (6, 13) gives (1,
    /// 6), then (8, 1), then (13, 8).
    /// </summary>
    [Theory]
    // cell in Blue's orientation, quarter turns, expected cell
    [InlineData(6, 13, 0, 6, 13)]   // Blue's start square: bottom arm, by its yard
    [InlineData(6, 13, 1, 1, 6)]    // Yellow's: left arm, top row
    [InlineData(6, 13, 2, 8, 1)]    // Red's: top arm, right column
    [InlineData(6, 13, 3, 13, 8)]   // Green's: right arm, bottom row
    [InlineData(7, 7, 1, 7, 7)]     // the centre stays
    public void Board_quarters_turn_clockwise_one_colour_per_step(int col, int row, int quarters, int ecol, int erow) =>
        Assert.Equal((ecol, erow), BoardArt.Turn(col, row, quarters));

    [Theory]
    [InlineData(SoundEffect.Click, 0.02, 0.2)]
    [InlineData(SoundEffect.DiceRoll, 0.2, 0.8)]
    [InlineData(SoundEffect.Win, 0.8, 2.0)]
    [InlineData(SoundEffect.TimerTick, 0.25, 0.35)]
    [InlineData(SoundEffect.Gift, 0.3, 0.8)]
    [InlineData(SoundEffect.Chat, 0.1, 0.4)]
    public void Effects_are_short_audible_and_never_clip(SoundEffect effect, double minSeconds, double maxSeconds)
    {
        var pcm = SoundSynth.Make(effect);
        Assert.InRange(pcm.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs throws on the lowest 16-bit value, which has no
        // positive counterpart.
        var peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, short.MaxValue * 0.95);
    }

    [Fact]
    public void Every_effect_is_a_valid_wave_file()
    {
        foreach (var e in Enum.GetValues<SoundEffect>())
        {
            var wav = SoundSynth.ToWav(SoundSynth.Make(e));
            Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
            // The RIFF size leaves out the first 8 bytes and the data size the whole 44-byte
            // header: 2000 bytes of samples make a 2044-byte file holding 2036 and 2000.
            Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
            Assert.Equal(wav.Length - 44, BitConverter.ToInt32(wav, 40));
        }
    }

    [Theory]
    [InlineData("click", true)]
    [InlineData("sfx/dice_roll", true)]
    [InlineData("Kill", true)]
    [InlineData("fanfare", false)]
    [InlineData("", false)]
    public void Clip_ids_name_effects(string id, bool known) => Assert.Equal(known, SoundCatalog.TryFind(id, out _));

    /// <summary>Length, crossings per second (how high it sounds) and loudness: two effects that
    /// match on all three would be heard as the same sound.</summary>
    private static (double Seconds, double Crossings, double Rms) Fingerprint(SoundEffect e)
    {
        var pcm = SoundSynth.Make(e);
        var crossings = 0;
        // Zero counts as positive, so silence adds no crossings; a plain 440 Hz tone gives about
        // 880 a second.
        for (var i = 1; i < pcm.Length; i++) if ((pcm[i - 1] < 0) != (pcm[i] < 0)) crossings++;
        var seconds = pcm.Length / (double)SoundSynth.SampleRate;
        return (seconds, crossings / seconds, Math.Sqrt(pcm.Average(s => (double)s * s)));
    }

    /// <summary>
    /// The tolerance is 15 percent of the larger value, so it suits seconds and crossings alike:
    /// 0.30 and 0.26 are near, 0.30 and 0.25 are not.
    /// </summary>
    private static bool Near(double a, double b) => Math.Abs(a - b) <= 0.15 * Math.Max(a, b);

    [Fact]
    public void No_two_effects_sound_alike()
    {
        var prints = Enum.GetValues<SoundEffect>().ToDictionary(e => e, Fingerprint);
        // The key comparison takes each pair once and keeps an effect from being matched with
        // itself.
        var alike = from a in prints from b in prints
                    where a.Key < b.Key && Near(a.Value.Seconds, b.Value.Seconds) && Near(a.Value.Crossings, b.Value.Crossings) && Near(a.Value.Rms, b.Value.Rms)
                    select $"{a.Key}~{b.Key}";
        Assert.Empty(alike);
    }

    [Fact]
    public void Every_clip_the_game_asks_for_is_its_own_effect()
    {
        using var scope = new Vellora.Client.ClientScope().Enter();
        var world = new Vellora.Engine.World();
        var node = world.Root.AddChild("n");
        var ids = new List<string>(node.AddComponent<Vellora.Client.Session.GS>()._Clips);
        ids.AddRange(node.AddComponent<Vellora.Client.Table.PinCell>().clips);
        ids.AddRange(node.AddComponent<Vellora.Client.Table.L_WinUI>().clips);
        ids.AddRange([Vellora.Client.Table.TimerTick.Clip, "sfx/dice", "sfx/chip"]);

        // An unknown id becomes null rather than the enum's default value, which could pass for a
        // real effect.
        var effects = ids.Select(id => SoundCatalog.TryFind(id, out var e) ? e : (SoundEffect?)null).ToList();

        Assert.DoesNotContain(null, effects);
        // Equal counts mean that no two ids share an effect; an id listed twice would fail here
        // too.
        Assert.Equal(ids.Count, effects.Distinct().Count());
    }
}
