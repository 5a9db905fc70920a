using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Dispatch;

namespace Vellora.Server.Game;

/// <summary>
/// The requests a seated player makes of the table, each served on the table's loop, and the
/// checks a move must pass before the table plays it.
/// </summary>
internal static class TableRequests
{
    /// <summary>A new request of this level: one line here and its handler.</summary>
    public static RequestTable<TableRequestHandler> Handlers { get; } = new RequestTable<TableRequestHandler>(RequestLevel.Table)
        .On(EventNames.RC, (t, p, d) => t.RollAsync(p, RollRequest.Read(d)))
        .On(EventNames.RoundSeed, (t, p, d) => t.RoundSeedAsync(p, RoundSeedRequest.Read(d)))
        .On(EventNames.MUK, (t, p, d) => MoveAsync(t, p, MoveRequest.Read(d)))
        .On(EventNames.LeaveTable, (t, p, _) => t.RemovePlayerAsync(p, EventNames.LeaveTable))
        .On(EventNames.LeaveClubRoom, (t, p, _) => t.RemovePlayerAsync(p, EventNames.LeaveClubRoom))
        .On(EventNames.SendMsg, (t, p, d) => t.SendMsgAsync(p, SendMsgRequest.Read(d)))
        .On(EventNames.BuyGift, (t, p, d) => t.BuyGiftAsync(p, BuyGiftRequest.Read(d)))
        .On(EventNames.InviteFriendsList, (t, p, _) => t.InviteFriendsListAsync(p))
        .On(EventNames.InviteGlobalUser, (t, p, d) => t.InviteGlobalUserAsync(p, InviteSearchRequest.Read(d)))
        .On(EventNames.InviteOnTableUser, (t, p, d) => t.InviteOnTableUserAsync(p, InviteOnTableRequest.Read(d, Table.MaxInviteesPerRequest)));

    /// <summary>The move must be the player's own, in turn, after the roll, legal, and claim the capture the board shows.</summary>
    private static async Task MoveAsync(Table table, TablePlayer player, MoveRequest request)
    {
        if (!request.Token.Readable)
        {
            table.RefuseBadInput(player, "a move without a readable token");
            return;
        }
        var token = request.Token.Value;
        if (!request.Seat.AllowsOnly(player.Seat))
        {
            player.Channel?.SendError(EventNames.MUK, "You can only move your own tokens.");
            return;
        }
        if (!table.IsTurnOf(player))
        {
            player.Channel?.SendError(EventNames.MUK, Table.NotYourTurn);
            return;
        }
        var round = table.Round!;
        if (round.Phase != TurnPhase.AwaitingMove)
        {
            player.Channel?.SendError(EventNames.MUK, "Roll the dice first.");
            return;
        }
        if (!round.IsLegal(token))
        {
            player.Channel?.SendError(EventNames.MUK, "That token cannot move.");
            return;
        }
        // The capture is the server's to decide; a claim that differs from the board is refused.
        var actual = round.Board.Preview(player.Seat, token, round.Dice).Captured;
        var claimMatches = request.Captures == actual.HasValue
            && (actual is not { } c || (request.CapturedToken.AllowsOnly(c.Token) && request.CapturedSeat.AllowsOnly(c.Seat)));
        if (!claimMatches)
        {
            table.RefuseBadInput(player, "a move claiming a capture the board does not show");
            player.Channel?.SendError(EventNames.MUK, "That move does not match the board.");
            return;
        }
        await table.ApplyMoveAsync(player, token);
    }
}
