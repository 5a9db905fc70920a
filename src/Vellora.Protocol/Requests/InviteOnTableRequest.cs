using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>
/// "inviteOnTableUser": the user ids to invite ("inviteUser"). The table, boot, sender name,
/// seat and picture travel too, for older peers, but only the server's own records count.
/// </summary>
public sealed record InviteOnTableRequest(IReadOnlyList<string> Invitees)
{
    public const string InviteesKey = "inviteUser";

    /// <summary>Reads at most <paramref name="limit"/> ids; entries that are no text are skipped.</summary>
    public static InviteOnTableRequest Read(JsonObject data, int limit = int.MaxValue)
    {
        var ids = new List<string>();
        if (data.TryGetPropertyValue(InviteesKey, out var node) && node is JsonArray array)
        {
            foreach (var entry in array)
            {
                if (ids.Count >= limit) break;
                if (entry is JsonValue value && value.TryGetValue<string>(out var text)) ids.Add(text);
                else if (entry is JsonValue number && number.TryGetValue<long>(out var n)) ids.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return new InviteOnTableRequest(ids);
    }

    /// <summary>The request as the table screen sends it.</summary>
    public static JsonObject ToJson(int bootAmount, string senderUser, IEnumerable<string> invitees, int? oppSeat, string tableId, string picture)
    {
        var data = new JsonObject
        {
            ["bootAmount"] = bootAmount,
            ["senderUser"] = senderUser,
            [InviteesKey] = new JsonArray(invitees.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()),
        };
        if (oppSeat is { } seat)
        {
            data["oppSeat"] = seat;
            data["tableId"] = tableId;
            data["pp"] = picture;
        }
        return data;
    }
}
