using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>The device fields a login carries: the platform ("det") and the device id, sent twice ("DeviceId", "SerialNumber").</summary>
public sealed record DeviceDetail(string DeviceType, string DeviceId)
{
    public const string DeviceTypeKey = "det";
    public const string DeviceIdKey = "DeviceId";
    public const string SerialNumberKey = "SerialNumber";

    /// <summary>Adds the three fields to <paramref name="data"/>, in this order, and returns it.</summary>
    public JsonObject AppendTo(JsonObject data)
    {
        data[DeviceTypeKey] = DeviceType;
        data[DeviceIdKey] = DeviceId;
        data[SerialNumberKey] = DeviceId;
        return data;
    }
}
