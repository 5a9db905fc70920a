/*
 * Checks which clips the table plays and how the looping turn tick changes pitch, stops and
 * resumes. Sounds are read from FakeAudio in two ways: Sounds is a growing log of clips that were
 * started, while PlayingPitch looks only at loops playing now and gives null when the clip is not
 * among them. Muting the fake ends its loops and keeps later clips out of the log.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class SoundTests
{
    private static JsonObject Payload(string en) => en switch
    {
        "buyGift" => new JsonObject { ["from"] = 1, ["to"] = 2, ["gift_index"] = 5, ["userChips"] = 700, ["type"] = "one" },
        _ => new JsonObject { ["_id"] = "m1", ["userId"] = "p1", ["userName"] = "Player 1", ["msg"] = "hi", ["time"] = "2026-03-05T14:07:09" },
    };

    [Theory]
    [InlineData("buyGift", "sfx/gift", true)]
    [InlineData("sendMsg", "sfx/chat", true)]
    [InlineData("buyGift", "sfx/gift", false)]
    [InlineData("sendMsg", "sfx/chat", false)]
    public void A_gift_and_a_chat_message_each_sound_their_own_clip_unless_sound_is_off(string en, string clip, bool sound)
    {
        using var t = TableFixture.Create(sound: sound);
        t.SeatAll("RoundStarted");
        t.Step(1.2);
        // Drops whatever sounded while the table was being seated, so only the fed event is
        // judged.
        t.Sounds.Clear();

        t.Feed(en, Payload(en));

        // Compares the whole filtered list, so the clip must sound exactly once and the other one
        // not at all.
        Assert.Equal(sound ? [clip] : [], t.Sounds.Where(s => s is "sfx/gift" or "sfx/chat"));
    }

    [Fact]
    public void The_local_tick_plays_at_its_low_pitch_and_the_playing_loop_rises_near_the_end()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = TableFixture.TurnSeconds });
        t.Step(1.1);
        Assert.Equal(TimerTick.NormalPitch, t.Audio.PlayingPitch(TimerTick.Clip));

        // With the 1.1 s before it, this is 23.6 s into a 30 s turn.
        t.Step(TableFixture.TurnSeconds * 0.75);
        Assert.Equal(TimerTick.HurryPitch, t.Audio.PlayingPitch(TimerTick.Clip));

        // Another seat's turn silences it; the next local turn starts low again.
        t.Feed("UTS", new JsonObject { ["nt"] = 1, ["turnTime"] = TableFixture.TurnSeconds });
        t.Step(1.1);
        Assert.Null(t.Audio.PlayingPitch(TimerTick.Clip));
        t.Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = TableFixture.TurnSeconds });
        t.Step(1.1);
        Assert.Equal(TimerTick.NormalPitch, t.Audio.PlayingPitch(TimerTick.Clip));
    }

    [Fact]
    public void The_sound_switch_silences_the_playing_tick_and_every_later_effect_until_switched_back()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Feed("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = TableFixture.TurnSeconds });
        t.Step(1.1);
        Assert.NotNull(t.Audio.PlayingPitch(TimerTick.Clip));

        GS.Inst.isSound = false;
        t.Frames(1);
        Assert.True(t.Audio.Muted);
        Assert.Null(t.Audio.PlayingPitch(TimerTick.Clip));
        // The log keeps earlier clips even after muting, so it is emptied before checking that
        // nothing new is added.
        t.Sounds.Clear();
        // Straight at the output, past every check of the switch in the screens.
        t.Ui.localTimerSFX.PlayOneShot("sfx/win");
        t.Feed("sendMsg", Payload("sendMsg"));
        t.Step(1);
        Assert.Empty(t.Sounds);
        Assert.Null(t.Audio.PlayingPitch(TimerTick.Clip));

        GS.Inst.isSound = true;
        t.Frames(2);
        Assert.False(t.Audio.Muted);
        // Unmuting the fake restarts no loop, so a tick heard here was started afresh by the
        // client, in a turn that still has most of its 30 s left.
        Assert.NotNull(t.Audio.PlayingPitch(TimerTick.Clip));
    }
}
