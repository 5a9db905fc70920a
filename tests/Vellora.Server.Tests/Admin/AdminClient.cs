/*
 * Sends the admin console's HTTP requests the way a browser page would, so tests can drive the
 * server from outside. Signing in comes first: the server's cookie lands in the jar, the returned
 * token is kept, and later posts carry both. Tests change the origin or leave out the token to see
 * a call refused.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Vellora.Server.Tests.Admin;

/// <summary>The console's calls as its page makes them: a cookie jar, the page's origin and the CSRF token.</summary>
public sealed class AdminClient : IDisposable
{
    private readonly HttpClient _http;

    public AdminClient(Uri server)
    {
        Cookies = new CookieContainer();
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true }) { BaseAddress = server };
        Origin = server.GetLeftPart(UriPartial.Authority);
    }

    public CookieContainer Cookies { get; }
    public string Origin { get; set; }
    public string? Csrf { get; set; }

    public async Task<HttpResponseMessage> SignInAsync(string secret)
    {
        // Sent without the token, which is only learned from this call's answer.
        var answer = await PostAsync("session", new JsonObject { ["secret"] = secret }, csrf: false);
        // A refused sign-in leaves the token as it was; the body can still be read by the caller,
        // since the content is buffered.
        if (answer.IsSuccessStatusCode) Csrf = (string?)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["csrf"];
        return answer;
    }

    public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync("admin/api/" + path);

    public async Task<JsonObject> GetJsonAsync(string path)
    {
        using var answer = await GetAsync(path);
        var text = await answer.Content.ReadAsStringAsync();
        // The body goes into the exception, so a failed test shows the server's own reason.
        if (!answer.IsSuccessStatusCode) throw new HttpRequestException($"{answer.StatusCode}: {text}");
        return JsonNode.Parse(text)!.AsObject();
    }

    public Task<HttpResponseMessage> PostAsync(string path, JsonObject body, bool csrf = true, string? origin = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "admin/api/" + path)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        // Null falls back on the client's origin, while an empty string sends no Origin header at
        // all.
        var from = origin ?? Origin;
        if (from.Length > 0) request.Headers.Add("Origin", from);
        if (csrf && Csrf is not null) request.Headers.Add("X-CSRF-Token", Csrf);
        return _http.SendAsync(request);
    }

    public Task<HttpResponseMessage> GetPageAsync(string path) => _http.GetAsync(path);

    public void Dispose() => _http.Dispose();
}
