using System.Globalization;

namespace Vellora.Server.Cluster;

/// <summary>A Redis address as the cluster flags give it: host:port, nothing else (no options ride along).</summary>
public static class RedisEndpoint
{
    public static bool TryParse(string? text, out (string Host, int Port) endpoint)
    {
        endpoint = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        var host = text[..colon].Trim();
        if (host.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))) return false;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return false;
        endpoint = (host, port);
        return true;
    }
}
