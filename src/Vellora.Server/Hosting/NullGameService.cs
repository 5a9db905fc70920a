using System.Text.Json.Nodes;
using Vellora.Server.Game;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Hosting;

/// <summary>Stands in while no game layer is built in: nobody is seated and game requests go unanswered.</summary>
public sealed class NullGameService : IGameService
{
    public string? TableIdOf(long userId) => null;
    public void OnSignedIn(IPlayerChannel channel, Account account) { }
    public void OnRequest(IPlayerChannel channel, string en, JsonObject data) { }
    public void OnDisconnected(IPlayerChannel channel) { }
}
