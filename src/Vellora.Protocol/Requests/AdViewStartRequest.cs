using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"adViewStart": a rewarded view begins; "purpose" says what it is watched for (free coins are checked before the video plays).</summary>
public sealed record AdViewStartRequest(string Purpose)
{
    public const string PurposeField = "purpose";

    /// <summary>Watched for the free coins.</summary>
    public const string FreeCoins = "coins";

    public bool IsForFreeCoins => Purpose == FreeCoins;

    public static AdViewStartRequest Read(JsonObject data) => new(RequestText.Read(data, PurposeField));

    public JsonObject ToJson() => Purpose.Length == 0 ? new JsonObject() : new JsonObject { [PurposeField] = Purpose };
}
