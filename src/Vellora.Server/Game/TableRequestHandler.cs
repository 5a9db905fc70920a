using System.Text.Json.Nodes;
using Vellora.Server.Sessions;

namespace Vellora.Server.Game;

/// <summary>Serves one request of a seated player, on the table's loop.</summary>
internal delegate Task TableRequestHandler(Table table, TablePlayer player, JsonObject data);
