using Vellora.Server.Cluster;

namespace Vellora.Cluster.Tests;

// The inbox is plain code of the server assembly: no cluster assembly loads for these.
public class OrderedInboxTests
{
    private readonly OrderedInbox _inbox = new();
    private readonly List<string> _handed = [];

    private long Arrive(string stream, long seq) => _inbox.Accept(stream, seq, () => _handed.Add($"{stream}{seq}"));

    [Fact]
    public void Envelopes_of_one_stream_are_handed_in_sequence_whatever_order_they_arrive_in()
    {
        foreach (var seq in new long[] { 1, 0, 3, 2, 2, 4 }) Arrive("a", seq);

        Assert.Equal(["a0", "a1", "a2", "a3", "a4"], _handed);
    }

    [Fact]
    public void A_late_envelope_of_a_stream_the_player_has_moved_on_from_neither_reaches_them_nor_stalls_the_new_one()
    {
        Arrive("old", 0);
        Arrive("old", 1);
        Arrive("new", 0);
        // The old table's pump was behind: its last envelope comes after the new table's first.
        Arrive("old", 2);
        Arrive("new", 1);
        Arrive("new", 2);

        Assert.Equal(["old0", "old1", "new0", "new1", "new2"], _handed);
    }

    [Fact]
    public void A_gap_that_never_fills_is_given_up_after_the_held_limit()
    {
        Arrive("a", 0);
        for (var seq = 2; seq <= OrderedInbox.MaxHeld + 1; seq++) Assert.Equal(0, Arrive("a", seq));

        // The envelope that tips the limit reports the one given up (seq 1).
        Assert.Equal(1, Arrive("a", OrderedInbox.MaxHeld + 2));
        Assert.Equal(OrderedInbox.MaxHeld + 2, _handed.Count);
        Assert.Equal("a2", _handed[1]);
    }
}
