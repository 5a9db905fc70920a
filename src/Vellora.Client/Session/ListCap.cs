using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Protocol;

namespace Vellora.Client.Session;

/// <summary>
/// Reads an incoming event with every list in it cut to a length the screens can take in one
/// frame. The longest list the game shows is a few hundred entries (buddies, leaderboards); a
/// server that sends more would stall the frame loop, first building a node for every entry and
/// then while every entry is handled. Entries past the cut are skipped while reading, so they
/// cost a scan of their bytes and nothing more.
/// </summary>
public static class ListCap
{
    public const int MaxListEntries = 1000;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>
    /// Parses text that must hold a JSON object, as <see cref="JsonText.TryParseObject"/> does,
    /// keeping at most <paramref name="max"/> entries of every list at any depth.
    /// </summary>
    public static bool TryParseObject(string? text, out JsonObject obj, out int dropped, out string reason, int max = MaxListEntries)
    {
        dropped = 0;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                byte[]? cut = Cut(Encoding.UTF8.GetBytes(text), max, out dropped);
                if (cut is not null)
                    return JsonText.TryParseObject(Encoding.UTF8.GetString(cut), out obj, out reason);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                // Not valid JSON (or a text the writer cannot carry): the parser below says why.
                dropped = 0;
            }
        }
        return JsonText.TryParseObject(text, out obj, out reason);
    }

    // The same JSON with the long lists cut; null when no list was long.
    private static byte[]? Cut(byte[] utf8, int max, out int dropped)
    {
        dropped = 0;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        var output = new ArrayBufferWriter<byte>(utf8.Length);
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        // The containers around the current one: whether each is a list, and its entries so far.
        var outer = new Stack<(bool List, int Entries)>();
        bool inList = false;
        int entries = 0;
        while (reader.Read())
        {
            JsonTokenType token = reader.TokenType;
            if (inList && token != JsonTokenType.EndArray && ++entries > max)
            {
                // This entry and every later one of the list: skipped to the list's end.
                do
                {
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                        reader.Skip();
                    dropped++;
                }
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray);
                token = JsonTokenType.EndArray;
            }
            switch (token)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    outer.Push((inList, entries));
                    inList = token == JsonTokenType.StartArray;
                    entries = 0;
                    if (inList)
                        writer.WriteStartArray();
                    else
                        writer.WriteStartObject();
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    if (token == JsonTokenType.EndArray)
                        writer.WriteEndArray();
                    else
                        writer.WriteEndObject();
                    (inList, entries) = outer.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    writer.WritePropertyName(reader.GetString()!);
                    break;
                case JsonTokenType.String:
                    writer.WriteStringValue(reader.GetString());
                    break;
                case JsonTokenType.Number:
                    writer.WriteRawValue(reader.ValueSpan, skipInputValidation: true);
                    break;
                case JsonTokenType.True:
                case JsonTokenType.False:
                    writer.WriteBooleanValue(token == JsonTokenType.True);
                    break;
                case JsonTokenType.Null:
                    writer.WriteNullValue();
                    break;
            }
        }
        writer.Flush();
        return dropped == 0 ? null : output.WrittenSpan.ToArray();
    }
}
