using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Protocol.Messages;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Social;

/// <summary>List entries as the client reads them, with live online state, online players first.</summary>
internal static class BuddyJson
{
    public static string Id(long userId) => userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A user id as a request names it; null when it is no positive number.</summary>
    public static long? ParseId(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;

    /// <summary>A bare array of <paramref name="entries"/>, online ones first (each group in stored order), at most <paramref name="limit"/>.</summary>
    public static async Task<JsonArray> ListAsync(IEnumerable<BuddyEntry> entries, IPlayerNotifier presence, int limit, bool blocked = false, bool withToken = false)
    {
        var rows = entries.ToList();
        var live = await presence.OnlineAsync(rows.Select(e => e.UserId));
        var array = new JsonArray();
        foreach (var (entry, online) in rows.Select(e => (e, live.Contains(e.UserId))).OrderByDescending(p => p.Item2).Take(limit))
        {
            array.Add(new BuddyEntryMessage(Id(entry.UserId), entry.UserName, entry.Picture, entry.Chips, online ? 1 : 0, blocked, entry.Token)
                .ToJson(withToken));
        }
        return array;
    }
}
