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

    private const string KindKey = "ult";
    private const string UserNameKey = "un";
    private const string EmailKey = "ue";
    private const string PictureKey = "pp";
    private const string AppVersionKey = "av";
    private const string InstallVersionKey = "iv";
    private const string PushTokenKey = "firebaseTokenId";

    public static LoginRequest Read(JsonObject data)
    {
        var kind = RequestText.Read(data, KindKey);
        var provider = ProviderIdField.TryGetValue(kind, out var field) ? RequestText.Read(data, field) : "";
        return new LoginRequest(kind, RequestText.Read(data, DeviceDetail.DeviceIdKey), provider, RequestText.Read(data, UserNameKey),
            RequestText.Read(data, EmailKey), RequestText.Read(data, PictureKey)) { Token = RequestText.Read(data, TokenField), PushToken = RequestText.Read(data, PushTokenKey) };
    }

    /// <summary>A guest's sign-in; the device id names the guest.</summary>
    public static JsonObject GuestJson() => new() { [UserNameKey] = Guest, [EmailKey] = "EN", [KindKey] = Guest };

    public static JsonObject FacebookJson(string userName, string email, string facebookId, string picture, string token) => new()
    {
        [UserNameKey] = userName,
        [EmailKey] = email,
        [ProviderIdField["fb"]] = facebookId,
        [PictureKey] = picture,
        [KindKey] = "fb",
        [TokenField] = token,
    };

    public static JsonObject GoogleJson(string googleId, string userName, string email, string picture, string token) => new()
    {
        [ProviderIdField["gmail"]] = googleId,
        [UserNameKey] = userName,
        [EmailKey] = email,
        [PictureKey] = picture,
        [KindKey] = "gmail",
        [TokenField] = token,
    };

    public static JsonObject AppleJson(string appleId, string userName, string email, string token) => new()
    {
        [ProviderIdField["apple"]] = appleId,
        [UserNameKey] = userName,
        [EmailKey] = email,
        [KindKey] = "apple",
        [TokenField] = token,
    };

    /// <summary>
    /// Adds what every sign-in carries after the device fields: the app's version (twice), the push
    /// token, and a pending invitation's push payload when there is one. Returns <paramref name="data"/>.
    /// </summary>
    public static JsonObject AppendClientDetail(JsonObject data, string appVersion, string pushToken, JsonNode? invitation)
    {
        data[AppVersionKey] = appVersion;
        data[InstallVersionKey] = appVersion;
        data[PushTokenKey] = pushToken;
        if (invitation is not null) data[PushApi.NotificationData] = invitation;
        return data;
    }
}
