using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;
using Vellora.Server.Sessions;

namespace Vellora.Server.Cluster;

// Tables players choose rather than quick play: private tables by code, practice tables and
// invitations, with the embedded server's refusals. A code is held by its code grain, so a table
// opened on one node is found from every other; the player grain keeps one seat per player.
internal sealed partial class ClusterGameService
{
    private IPrivateCodeGrain Code(string code) => _grains.GetGrain<IPrivateCodeGrain>(code);

    /// <summary>The table the player sits at while it is open; a seat at a table that is gone is given up.</summary>
    private async Task<string?> SeatedAtAsync(long userId)
    {
        if (await Retried(() => Player(userId).Table()) is not { } current) return null;
        if (await Retried(() => Table(current).Plan()) is not null) return current;
        await Retried(() => Player(userId).Unseat(current));
        return null;
    }

    private async Task CreatePrivateAsync(IPlayerChannel channel, CreatePrivateTableRequest request)
    {
        const string en = EventNames.CreatePrivateTable;
        var userId = channel.UserId;
        if (await SeatedAtAsync(userId) is not null)
        {
            channel.SendError(en, PrivateTables.AlreadySeated);
            return;
        }
        if (!request.Seats.Present || !request.Seats.Readable || request.Seats.Value is < 2 or > 4)
        {
            channel.SendError(en, PrivateTables.BadSeats);
            return;
        }
        if (PrivateTables.StakeFor(request.Stake, _settings.Stakes) is not { } stake)
        {
            channel.SendError(en, PrivateTables.StakeNotOffered);
            return;
        }
        var account = await _bank.GetAccountAsync(userId);
        if (account is null)
        {
            channel.SendError(en, PrivateTables.NoAccount);
            return;
        }
        if (PrivateTables.Unaffordable(account, stake, _ledger, _settings) is { } why)
        {
            channel.SendError(en, why);
            return;
        }
        var tableId = Guid.NewGuid().ToString("N");
        var code = await ClaimCodeAsync(tableId);
        var settings = TableSettings.Private(_settings, request.Seats.Value, stake, code);
        var answer = await SeatAsync(userId, tableId, TablePlans.Of(settings), Math.Clamp(request.Colour, 0, BoardFacts.Colours - 1));
        if (answer != JoinAnswer.Seated)
        {
            await Retried(() => Code(code).Release(tableId));
            channel.SendError(en, answer == JoinAnswer.Full ? PrivateTables.AlreadySeated : NoTableMessage);
            return;
        }
        _log.LogInformation("User {User} opened private table {Table} ({Seats} seats, boot {Boot})", userId, tableId, settings.Seats, stake);
    }

    /// <summary>A fresh code, held for the table by its code grain (drawn again in the rare case another table holds it).</summary>
    private async Task<string> ClaimCodeAsync(string tableId)
    {
        while (true)
        {
            var code = PrivateTables.RandomCode();
            if (await Retried(() => Code(code).Claim(tableId))) return code;
        }
    }

    private async Task JoinPrivateAsync(IPlayerChannel channel, JoinPrivateTableRequest request)
    {
        const string en = EventNames.JoinPrivateTable;
        var userId = channel.UserId;
        var window = PrivateTables.FailureWindow;
        if (_failedCodesPerAddress.IsSpent(channel.Address)
            || !await Retried(() => Player(userId).MayTryCode(_settings.FailedJoinsPerMinute, window)))
        {
            channel.SendError(en, PrivateTables.TooManyTries);
            return;
        }
        var code = PrivateTableCode.Normalise(request.Code);
        var tableId = PrivateTableCode.IsWellFormed(code) ? await Retried(() => Code(code).Table()) : null;
        var plan = tableId is null ? null : await Retried(() => Table(tableId).Plan());
        if (tableId is null || plan is null || plan.PrivateCode != code)
        {
            // A code left behind by a table lost with its node opens nothing: free it.
            if (tableId is not null && plan is null) await Retried(() => Code(code).Release(tableId));
            _failedCodesPerAddress.TryPass(channel.Address);
            await Retried(() => Player(userId).WrongCode(window));
            channel.SendError(en, PrivateTables.UnknownCode);
            return;
        }
        await JoinChosenAsync(channel, en, tableId, plan, Math.Clamp(request.Colour, 0, BoardFacts.Colours - 1));
    }

    /// <summary>
    /// Seats an invited player at the table of their invitation, private ones without the code:
    /// the invitation must be theirs, live and to that very table; the seat free and the boot affordable.
    /// </summary>
    private async Task AcceptInvitationAsync(IPlayerChannel channel, AcceptTableInviteRequest request)
    {
        const string en = EventNames.AcceptTableInviteReq;
        // The id names a grain: only the form the cluster gives its tables is looked up.
        var tableId = request.TableId;
        var plan = IsTableId(tableId) ? await Retried(() => Table(tableId).Plan()) : null;
        if (plan is null || plan.Practice)
        {
            channel.SendError(en, GameService.TableGone);
            return;
        }
        if (await SeatedAtAsync(channel.UserId) is { } current)
        {
            if (current == tableId) await Retried(() => Table(current).Resync(channel.UserId, Self, en));
            else channel.SendError(en, PrivateTables.AlreadySeated);
            return;
        }
        if (!await _invitations.IsInvitedAsync(channel.UserId, tableId))
        {
            channel.SendError(en, GameService.InvitationGone);
            return;
        }
        if (await JoinChosenAsync(channel, en, tableId, plan, 0))
            await _invitations.SeatedAsync(channel.UserId, tableId);
    }

    /// <summary>Seats the player at an open table they chose (by code or invitation); true when seated.</summary>
    private async Task<bool> JoinChosenAsync(IPlayerChannel channel, string en, string tableId, TablePlan plan, int colour)
    {
        var userId = channel.UserId;
        if (await SeatedAtAsync(userId) is { } current)
        {
            if (current == tableId) await Retried(() => Table(current).Resync(userId, Self, en));
            else channel.SendError(en, PrivateTables.AlreadySeated);
            return false;
        }
        var account = await _bank.GetAccountAsync(userId);
        if (account is null)
        {
            channel.SendError(en, PrivateTables.NoAccount);
            return false;
        }
        if (PrivateTables.Unaffordable(account, plan.Boot, _ledger, _settings) is { } why)
        {
            channel.SendError(en, why);
            return false;
        }
        // No plan: a table that closed meanwhile is not opened again.
        switch (await SeatAsync(userId, tableId, null, colour))
        {
            case JoinAnswer.Seated:
                _log.LogInformation("User {User} joined table {Table} ({Event})", userId, tableId, en);
                return true;
            case JoinAnswer.Gone when en == EventNames.JoinPrivateTable:
                channel.SendError(en, PrivateTables.UnknownCode);
                return false;
            case JoinAnswer.Gone:
                channel.SendError(en, GameService.TableGone);
                return false;
            default:
                channel.SendError(en, await Retried(() => Player(userId).Table()) is null ? PrivateTables.Full : PrivateTables.AlreadySeated);
                return false;
        }
    }

    /// <summary>A practice table of the seats asked for, bots in the others; a player already seated gets their table back.</summary>
    private async Task PracticeAsync(IPlayerChannel channel, PlayComputerRequest request)
    {
        const string en = EventNames.PlayComputer;
        var userId = channel.UserId;
        if (await Retried(() => Player(userId).Table()) is { } current && await Retried(() => Table(current).Resync(userId, Self, en)))
            return;
        if (!request.IsValid)
        {
            channel.SendError(en, GameService.PracticeSeats);
            return;
        }
        if (await _bank.GetAccountAsync(userId) is null)
        {
            channel.SendError(en, PrivateTables.NoAccount);
            return;
        }
        var plan = TablePlans.Of(TableSettings.Practice(_settings, request.Seats));
        if (await SeatAsync(userId, Guid.NewGuid().ToString("N"), plan, 0) == JoinAnswer.Seated) return;
        // Seated meanwhile by another request of theirs: that table, as the embedded server answers.
        if (await Retried(() => Player(userId).Table()) is { } raced && await Retried(() => Table(raced).Resync(userId, Self, en)))
            return;
        channel.SendError(en, NoTableMessage);
    }

    /// <summary>
    /// Records the seat with the player grain, then takes it at the table (opening it with
    /// <paramref name="plan"/> when given). A seat already held elsewhere answers
    /// <see cref="JoinAnswer.Full"/>, or resyncs when it is this very table.
    /// </summary>
    private async Task<JoinAnswer> SeatAsync(long userId, string tableId, TablePlan? plan, int colour)
    {
        var seated = await Retried(() => Player(userId).Seat(tableId));
        if (seated != tableId) return JoinAnswer.Full;
        var answer = await Table(tableId).Join(userId, plan, Self, colour);
        if (answer != JoinAnswer.Seated) await Retried(() => Player(userId).Unseat(tableId));
        return answer;
    }

    private static bool IsTableId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
