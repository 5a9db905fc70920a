using Vellora.Server.Transport;

namespace Vellora.Server.Tests.Transport;

/// <summary>
/// A stand-in for the session layer: "slow" waits as long as its argument says (a storage call
/// that takes its time) and then answers "slow-done"; "echo" answers at once.
/// </summary>
public sealed class ScriptedHandler : ISocketEventHandler
{
    public void OnConnected(SocketIoConnection connection) { }

    public async Task OnEventAsync(SocketIoConnection connection, string name, ReadOnlyMemory<byte> argument)
    {
        switch (name)
        {
            case "slow":
                var wait = int.Parse(System.Text.Encoding.UTF8.GetString(argument.Span));
                await Task.Delay(wait);
                connection.Send("42[\"slow-done\"]");
                break;
            case "echo":
                connection.Send("42[\"echo\"]");
                break;
        }
    }

    public void OnClosed(SocketIoConnection connection) { }
}
