using System.Text;

namespace Vellora.Engine.Platform;

/// <summary>The outcome of one HTTP exchange.</summary>
public sealed record HttpReply(int StatusCode, byte[] Body, string? Error)
{
    /// <summary>The exchange finished without a transport error and with a 2xx status.</summary>
    public bool Ok => Error is null && StatusCode is >= 200 and < 300;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);

    public static HttpReply Failed(string error) => new(0, [], error);

    public static HttpReply Success(string text) => new(200, Encoding.UTF8.GetBytes(text), null);
}
