/*
 * Converts a buddy request between its JSON object and a typed record; Read and ToJson share the
 * same private keys, so a key changed there changes both directions at once.
 */
using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"addBuddyReq" to the player asked: who asks ("_id", "userName", "pp") and the request's token ("s").</summary>
public sealed record BuddyRequestMessage(string Id, string UserName, string Picture, string Token)
{
    private const string IdKey = "_id";
    private const string UserNameKey = "userName";
    private const string PictureKey = "pp";
    private const string TokenKey = "s";

    /// <summary>
    /// The default is an empty text, so data without "s" still gives a record, with Token empty.
    /// </summary>
    public static BuddyRequestMessage Read(JsonObject data) => new(
        JRUtility.STRING_ParseAndGetValue(data, IdKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, UserNameKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, PictureKey, ""),
        JRUtility.STRING_ParseAndGetValue(data, TokenKey, ""));

    public JsonObject ToJson() => new() { [PictureKey] = Picture, [UserNameKey] = UserName, [TokenKey] = Token, [IdKey] = Id };
}
