using System.Text.Json.Nodes;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Social;

/// <summary>One entry of a buddy, block or request list, as the server sent it.</summary>
public sealed class buddiesDetail
{
    /// <summary>1-based position in the received list.</summary>
    public int index;
    public string _id = "";
    public double chips;
    public string userName = "";
    public string pp = "";
    /// <summary>The server's token of a request, returned unchanged with the answer.</summary>
    public string s = "";
    public int isOnline;
    public bool isBlock;
    public bool isRequest;

    public static buddiesDetail From(JsonNode? entry, int index)
    {
        var e = BuddyEntryMessage.Read(entry);
        return new()
        {
            index = index,
            _id = e.Id,
            chips = e.Chips,
            userName = e.UserName,
            pp = e.Picture,
            s = e.Token,
            isOnline = e.Online,
            isBlock = e.Blocked,
        };
    }
}
