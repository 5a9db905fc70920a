using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellora.Client.Table;

/// <summary>Lenient reading of array elements, the way fields are read: the element's text
/// without surrounding quotes as a whole number, 0 when it is not one.</summary>
internal static class TableJson
{
    public static int IntOf(JsonNode? element, int absent)
    {
        if (element is null)
        {
            return absent;
        }
        string text;
        if (element is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.TryGetValue<string>(out var s))
        {
            text = s;
        }
        else
        {
            try
            {
                text = element.ToJsonString();
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or JsonException)
            {
                return 0;
            }
        }
        return int.TryParse(text.Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
