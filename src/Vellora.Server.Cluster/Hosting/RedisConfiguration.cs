using StackExchange.Redis;

namespace Vellora.Server.Cluster;

/// <summary>
/// The Redis the cluster flags name: host:port, or a StackExchange.Redis configuration string
/// (several endpoints, password=, ssl=true, user=, …). It may carry a password: shown only by its endpoints.
/// </summary>
public static class RedisConfiguration
{
    /// <summary>A fresh copy every call: each provider keeps and changes what it is given.</summary>
    public static bool TryParse(string? text, out ConfigurationOptions options, out string problem)
    {
        options = new ConfigurationOptions();
        problem = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "is empty";
            return false;
        }
        try
        {
            options = ConfigurationOptions.Parse(text.Trim());
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // The message may quote the text, password and all: only the kind of fault is told.
            problem = "is not host:port nor a StackExchange.Redis configuration string";
            return false;
        }
        if (options.EndPoints.Count == 0)
        {
            problem = "names no Redis endpoint";
            return false;
        }
        // A node starts, and keeps trying, while Redis is away, unless the string says otherwise.
        if (!text.Contains("abortConnect", StringComparison.OrdinalIgnoreCase)) options.AbortOnConnectFail = false;
        return true;
    }

    /// <summary>The endpoints alone, for messages and logs.</summary>
    public static string Describe(ConfigurationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return string.Join(",", options.EndPoints.Select(e => e.ToString()));
    }
}
