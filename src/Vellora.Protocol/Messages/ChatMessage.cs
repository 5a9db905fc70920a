using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"sendMsg" to the table: message "_id", the sender ("userId", "userName"), the text ("msg") and when it was said ("time", UTC "yyyy-MM-ddTHH:mm:ss").</summary>
public sealed record ChatMessage(string Id, string UserId, string UserName, string Text, string? Time)
{
    public const string DefaultText = "hello";
    public const string DefaultUserName = "you";
    public const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";

    private const string IdKey = "_id";
    private const string UserIdKey = "userId";
    private const string UserNameKey = "userName";
    private const string TextKey = "msg";
    private const string TimeKey = "time";
    private const string NestedKey = "data";

    /// <summary>"time" is null when the message has none.</summary>
    public static ChatMessage Read(JsonObject data) => new(
        JRUtility.STRING_ParseAndGetValue(data, IdKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, UserIdKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, UserNameKey, DefaultUserName),
        JRUtility.STRING_ParseAndGetValue(data, TextKey, DefaultText),
        data.ContainsKey(TimeKey) ? JRUtility.STRING_ParseAndGetValue(data, TimeKey, "") : null);

    /// <summary>The object that holds the message's fields: the data itself, or its own "data" when the fields sit one level down.</summary>
    public static JsonObject Unwrap(JsonObject data) =>
        !data.ContainsKey(TextKey) && !data.ContainsKey(UserIdKey) && data[NestedKey] is JsonObject inner ? inner : data;

    public JsonObject ToJson()
    {
        var data = new JsonObject { [IdKey] = Id, [UserIdKey] = UserId, [UserNameKey] = UserName, [TextKey] = Text };
        if (Time is not null) data[TimeKey] = Time;
        return data;
    }
}
