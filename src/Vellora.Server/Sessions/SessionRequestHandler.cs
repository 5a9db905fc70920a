using System.Text.Json.Nodes;

namespace Vellora.Server.Sessions;

/// <summary>Serves one request of the session level, on the sender's receive path.</summary>
public delegate Task SessionRequestHandler(PlayerSession session, JsonObject data);
