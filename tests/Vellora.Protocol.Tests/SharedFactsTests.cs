/*
 * Pins the gift prices, quick messages, seat colours and safe track positions published by
 * Vellora.Protocol, each test reading the static members directly with no set-up.
 */
using Vellora.Protocol;

namespace Vellora.Protocol.Tests;

public class SharedFactsTests
{
    [Fact]
    public void Gifts_cost_a_hundred_more_each_and_only_catalogue_positions_have_a_price()
    {
        // With steps of 100 from 100, a last price of 1,200 also fixes the catalogue at twelve
        // gifts.
        Assert.Equal([100, 200, 300, 1_200], new[] { 0, 1, 2, GiftCatalogue.Count - 1 }.Select(GiftCatalogue.Price));
        Assert.False(GiftCatalogue.IsGift(GiftCatalogue.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => GiftCatalogue.Price(-1));
    }

    [Fact]
    public void Quick_chat_has_eleven_fixed_messages()
    {
        Assert.Equal(11, QuickChat.Messages.Count);
        Assert.Equal(("Hello", "Please Don't Kill"), (QuickChat.Messages[0], QuickChat.Messages[^1]));
        Assert.False(QuickChat.IsQuickMessage("hello"));
    }

    /// <summary>
    /// The colour is seat plus rotation wrapped into 0 to 3: 3 + 2 = 5 gives 1, and 0 - 1 gives 3,
    /// so a negative rotation still lands on a colour.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 2, 1)]
    [InlineData(1, 3, 0)]
    [InlineData(0, -1, 3)]
    public void Colours_turn_with_the_table(int seat, int rotation, int colour) =>
        Assert.Equal(colour, BoardFacts.ColourOfSeat(seat, rotation));

    [Fact]
    public void Safe_places_are_the_eight_ring_squares_the_home_column_and_home()
    {
        // Counting from the yard shows that the yard itself is not safe; the comparison also needs
        // SafeRingTracks in ascending order.
        var safe = Enumerable.Range(BoardFacts.Yard, BoardFacts.TrackLength + 1).Where(BoardFacts.IsSafe).ToArray();
        Assert.Equal(BoardFacts.SafeRingTracks.Concat(Enumerable.Range(51, 6)), safe);
    }
}
