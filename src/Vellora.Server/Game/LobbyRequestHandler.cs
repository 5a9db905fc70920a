using System.Text.Json.Nodes;
using Vellora.Server.Sessions;

namespace Vellora.Server.Game;

/// <summary>Serves one request of the lobby level; returns at once, any wait runs on its own.</summary>
internal delegate void LobbyRequestHandler(IPlayerChannel from, JsonObject data);
