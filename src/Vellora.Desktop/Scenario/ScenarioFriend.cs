using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Server.Game;
using Vellora.Server.Hosting;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Desktop.Scenario;

/// <summary>
/// A second player on the embedded server for the screenshot session: an account of its own that
/// asks the session's player to be buddies and invites them to a table, through the server's own
/// stores, so the buddies screen and the invitation card show what the server sends.
/// </summary>
public sealed class ScenarioFriend(Task<VelloraServer> server)
{
    public const string Name = "Mira";

    /// <summary>Nobody listens on the friend's side; what the server would tell them is dropped.</summary>
    private sealed class Silent(long userId) : IPlayerChannel
    {
        public long UserId => userId;
        public bool IsOpen => true;
        public void Send(string en, JsonNode? data) { }
        public void SendError(string en, string message) { }
    }

    private long _friend;

    private async Task<long> FriendAsync()
    {
        if (_friend != 0) return _friend;
        var services = (await server).Services;
        var accounts = services.GetRequiredService<IAccountStore>();
        var options = services.GetRequiredService<ServerOptions>();
        var account = await accounts.SignInGuestAsync("screenshot-session-friend", options.StartingChips, "5", "in");
        await accounts.RenameAsync(account.UserId, Name);
        return _friend = account.UserId;
    }

    /// <summary>A pending buddy request from the friend to <paramref name="player"/>.</summary>
    public async Task AskAsync(string player)
    {
        if (!long.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        var friend = await FriendAsync();
        await (await server).Services.GetRequiredService<IBuddyStore>().AddAsync(friend, id);
    }

    /// <summary>An invitation from the friend to a table of theirs, delivered to the player's live session.</summary>
    public async Task InviteAsync(string player, long boot)
    {
        var friend = await FriendAsync();
        var invitations = (await server).Services.GetRequiredService<ITableInvitations>();
        await invitations.InviteAsync(new Silent(friend), new InvitationFacts("screenshot-friend-table", boot, friend, new HashSet<long>()), [player]);
    }
}
