using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vellora.Protocol.Messages;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

// Chat and gifts at the table: relayed to every seated player, checked against the server's own
// records (the sender's seat, name and balance are never taken from the request).
internal sealed partial class Table
{
    public const string NotAQuickMessage = "Only the quick messages can be sent.";
    public const string ChatTooFast = "You are sending messages too fast. Please wait a moment.";
    public const string GiftTooFast = "Please wait a moment before sending another gift.";
    public const string GiftOutsideRound = "Gifts can be sent only while a round is being played.";
    public const string GiftNotEnoughChips = "You do not have enough chips for this gift.";
    public const string GiftFailed = "The gift could not be sent. Please try again.";

    /// <summary>The ledger reason of a gift's charge; each gift is its own ledger entry, apart from any round.</summary>
    public const string GiftReason = "gift";

    private readonly Dictionary<long, RateGate> _chatGates = new();
    private readonly Dictionary<long, RateGate> _giftGates = new();

    public Task SendMsgAsync(TablePlayer player, SendMsgRequest request)
    {
        if (!request.IsQuickMessage)
        {
            RefuseBadInput(player, "a chat text that is no quick message");
            player.Channel?.SendError(EventNames.SendMsg, NotAQuickMessage);
            return Task.CompletedTask;
        }
        if (!Gate(_chatGates, player, Timings.ChatMessagesPerWindow, Timings.ChatWindowSeconds).TryPass(Now))
        {
            player.Channel?.SendError(EventNames.SendMsg, ChatTooFast);
            return Task.CompletedTask;
        }
        // The sender hears its own message too: its client draws the bubble from this echo.
        Broadcast(EventNames.SendMsg, new ChatMessage(
            Guid.NewGuid().ToString("N"),
            TablePayloads.IdText(player.UserId),
            player.Account.UserName,
            request.Message,
            Now.UtcDateTime.ToString(ChatMessage.TimeFormat, CultureInfo.InvariantCulture)).ToJson());
        return Task.CompletedTask;
    }

    /// <summary>
    /// A gift for one seat or for every seated player, paid by the sender's seat at the
    /// catalogue's price. Sent to all, every seat gets a flight (the sender's own too, as every
    /// client draws it) but the sender pays only for the others. The charge is held first, so it
    /// can only spend chips not already staked as this round's boot, and then debited in its own
    /// ledger transaction. The receivers are not credited: a gift is bought from the house, so
    /// chips leave the table and the ledger still sums to the balances. At a practice table
    /// gifts are free and the bank is not touched.
    /// </summary>
    public async Task BuyGiftAsync(TablePlayer player, BuyGiftRequest request)
    {
        var channel = player.Channel;
        if (_status != TableStatus.RoundStarted || _round is not { Phase: not TurnPhase.Finished })
        {
            channel?.SendError(EventNames.BuyGift, GiftOutsideRound);
            return;
        }
        if (!request.From.AllowsOnly(player.Seat))
        {
            channel?.SendError(EventNames.BuyGift, "You can only send gifts from your own seat.");
            return;
        }
        if (!request.GiftIndex.Readable || !GiftCatalogue.IsGift(request.GiftIndex.Value))
        {
            channel?.SendError(EventNames.BuyGift, "There is no such gift.");
            return;
        }
        var gift = request.GiftIndex.Value;
        var price = GiftCatalogue.Price(gift);
        if (!request.Chips.Readable || request.Chips.Value != price)
        {
            RefuseBadInput(player, "a wrong price for a gift");
            channel?.SendError(EventNames.BuyGift, "The price of that gift has changed. Please try again.");
            return;
        }
        if (request.Type is not (BuyGiftRequest.One or BuyGiftRequest.All))
        {
            channel?.SendError(EventNames.BuyGift, "Choose one player or all of them.");
            return;
        }
        if (!request.To.Readable || request.To.Value < 0 || request.To.Value >= _seats.Length || _seats[request.To.Value] is null)
        {
            channel?.SendError(EventNames.BuyGift, "That seat is empty.");
            return;
        }
        if (!Gate(_giftGates, player, 1, Timings.GiftIntervalSeconds).TryPass(Now))
        {
            channel?.SendError(EventNames.BuyGift, GiftTooFast);
            return;
        }
        if (Settings.IsPractice)
        {
            Broadcast(EventNames.BuyGift, new GiftMessage(player.Seat, request.To.Value, gift, request.Type, Math.Max(0, Money.Available(player))).ToJson());
            return;
        }
        long cost = (long)price * GiftCatalogue.PaidReceivers(request.Type, Seated().Count());

        var fresh = await Money.ReadAccountAsync(player.UserId);
        if (fresh is not null) player.Account = fresh;
        if (!_ctx.Ledger.TryHold(player.UserId, cost, player.Account.Chips))
        {
            channel?.SendError(EventNames.BuyGift, GiftNotEnoughChips);
            return;
        }
        IReadOnlyDictionary<long, long>? balances = null;
        try
        {
            balances = await _ctx.Bank.SettleAsync("gift:" + Guid.NewGuid().ToString("N"),
                [new ChipMove(player.UserId, -cost, GiftReason)]);
        }
        catch (Exception e)
        {
            _ctx.Log.LogError(e, "Table {Table}: charging gift {Gift} to user {User} failed", Id, gift, player.UserId);
        }
        finally
        {
            _ctx.Ledger.Release(player.UserId, cost);
        }
        if (balances is null || !balances.TryGetValue(player.UserId, out var chips))
        {
            channel?.SendError(EventNames.BuyGift, GiftFailed);
            return;
        }
        player.Account = player.Account with { Chips = chips };
        _ctx.Log.LogInformation("Table {Table}: user {User} bought gift {Gift} ({Type}) for {Cost}", Id, player.UserId, gift, request.Type, cost);
        Broadcast(EventNames.BuyGift, new GiftMessage(player.Seat, request.To.Value, gift, request.Type, Math.Max(0, Money.Available(player))).ToJson());
        Send(player, EventNames.UC, TablePayloads.Chips(Money.Available(player), player.Account.BonusChips));
    }

    private static RateGate Gate(Dictionary<long, RateGate> gates, TablePlayer player, int limit, double seconds)
    {
        if (!gates.TryGetValue(player.UserId, out var gate))
        {
            gate = new RateGate(limit, TimeSpan.FromSeconds(seconds));
            gates[player.UserId] = gate;
        }
        return gate;
    }
}
