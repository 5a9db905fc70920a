using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"GAME_LOGIN": who signs in, and how.</summary>
public sealed record LoginRequest(string Kind, string DeviceId, string ProviderId, string UserName, string Email, string Picture)
{
    public const string Guest = "guest";

    /// <summary>The provider's token for <see cref="ProviderId"/>; a social login without a valid one is refused.</summary>
    public const string TokenField = "tkn";

    public string Token { get; init; } = "";

    /// <summary>The device's push token ("firebaseTokenId"); empty until the push service gave one.</summary>
    public string PushToken { get; init; } = "";

    /// <summary>The provider id field of each social login kind.</summary>
    public static IReadOnlyDictionary<string, string> ProviderIdField { get; } = new Dictionary<string, string>
    {
        ["fb"] = "fid",
        ["gmail"] = "gid",
        ["apple"] = "aid",
    };

    public bool IsGuest => Kind == Guest;

    public bool IsKnownKind => IsGuest || ProviderIdField.ContainsKey(Kind);

    public static LoginRequest Read(JsonObject data)
    {
        var kind = RequestText.Read(data, "ult");
        var provider = ProviderIdField.TryGetValue(kind, out var field) ? RequestText.Read(data, field) : "";
        return new LoginRequest(kind, RequestText.Read(data, DeviceDetail.DeviceIdKey), provider, RequestText.Read(data, "un"),
            RequestText.Read(data, "ue"), RequestText.Read(data, "pp")) { Token = RequestText.Read(data, TokenField), PushToken = RequestText.Read(data, "firebaseTokenId") };
    }
}
