using System.Text.Json.Nodes;
using Vellora.Protocol;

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

    public static buddiesDetail From(JsonNode? entry, int index) => new()
    {
        index = index,
        _id = JRUtility.STRING_ParseAndGetValue(entry, "_id", ""),
        chips = JRUtility.DOUBLE_ParseAndGetValue(entry, "chips", 0),
        userName = JRUtility.STRING_ParseAndGetValue(entry, "userName", ""),
        pp = JRUtility.STRING_ParseAndGetValue(entry, "pp", ""),
        s = JRUtility.STRING_ParseAndGetValue(entry, "s", ""),
        isOnline = JRUtility.INT_ParseAndGetValue(entry, "io", 0),
        isBlock = JRUtility.INT_ParseAndGetValue(entry, "ib", 0) == 1,
    };
}
