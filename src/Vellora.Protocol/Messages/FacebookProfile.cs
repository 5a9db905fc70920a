using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>The Facebook profile the sign-in asks for ("me?fields=id,name,email,picture"): the picture's address sits at "picture"."data"."url".</summary>
public sealed record FacebookProfile(string Id, string Name, string? Email, string? PictureUrl)
{
    public const string IdField = "id";
    public const string NameField = "name";
    public const string EmailField = "email";
    public const string PictureField = "picture";

    private const string DataKey = "data";
    private const string UrlKey = "url";

    /// <summary>Null without an id and a name, for then there is nobody to sign in; e-mail and picture are null when not given.</summary>
    public static FacebookProfile? Read(JsonObject answer)
    {
        if (!answer.ContainsKey(IdField) || !answer.ContainsKey(NameField)) return null;
        return new FacebookProfile(
            JRUtility.STRING_ParseAndGetValue(answer, IdField, ""),
            JRUtility.STRING_ParseAndGetValue(answer, NameField, ""),
            answer.ContainsKey(EmailField) ? JRUtility.STRING_ParseAndGetValue(answer, EmailField, "") : null,
            answer[PictureField] is JsonObject picture && picture[DataKey] is JsonObject data && data.ContainsKey(UrlKey)
                ? JRUtility.STRING_ParseAndGetValue(data, UrlKey, "")
                : null);
    }

    /// <summary>The answer with the named fields only, as the Graph API gives them.</summary>
    public JsonObject ToJson(IEnumerable<string> fields)
    {
        var answer = new JsonObject();
        foreach (var field in fields)
        {
            switch (field)
            {
                case IdField: answer[IdField] = Id; break;
                case NameField: answer[NameField] = Name; break;
                case EmailField: answer[EmailField] = Email ?? ""; break;
                case PictureField when PictureUrl is { Length: > 0 }:
                    answer[PictureField] = new JsonObject { [DataKey] = new JsonObject { [UrlKey] = PictureUrl } };
                    break;
            }
        }
        return answer;
    }
}
