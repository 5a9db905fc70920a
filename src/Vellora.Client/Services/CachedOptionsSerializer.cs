using System.Text.Json;
using SocketIOClient.Common.Messages;
using SocketIOClient.Serializer;
using SocketIOClient.Serializer.Decapsulation;
using SocketIOClient.Serializer.SystemTextJson;

namespace Vellora.Client.Services;

/// <summary>
/// The socket.io client's JSON serializer with its options built once. The stock one copies its
/// options for every emit, which costs far more than the emit itself. Pictures (byte arrays) still
/// go through the stock path, which collects them as binary attachments. Also reports the server's
/// ping timings from the open packet.
/// </summary>
public sealed class CachedOptionsSerializer : SystemJsonSerializer
{
    private static readonly ICollection<byte[]> NoBytes = Array.Empty<byte[]>();

    private readonly JsonSerializerOptions _cached;
    private readonly Action<int, int>? _opened;

    public CachedOptionsSerializer(IDecapsulable decapsulator, JsonSerializerOptions options, Action<int, int>? opened = null)
        : base(decapsulator, options)
    {
        _cached = new JsonSerializerOptions(options);
        _cached.MakeReadOnly(populateMissingResolver: true);
        _opened = opened;
    }

    protected override SerializationResult SerializeCore(object[] data)
    {
        foreach (var item in data)
        {
            if (item is not (string or JsonElement))
                return base.SerializeCore(data);
        }
        return new SerializationResult { Json = JsonSerializer.Serialize(data, _cached), Bytes = NoBytes };
    }

    protected override IMessage NewMessage(MessageType type, string text)
    {
        var message = base.NewMessage(type, text);
        if (message is OpenedMessage opened)
            _opened?.Invoke(opened.PingInterval, opened.PingTimeout);
        return message;
    }
}
