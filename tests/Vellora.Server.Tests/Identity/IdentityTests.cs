/*
 * Checks sign-in over HTTP and the tokens it hands out. PostAsync sends a raw body to the sign-in
 * path and returns status and JSON, while tokens are checked on the IdentityProvider taken from
 * the server's own services. The restart test leaves the shared server alone and starts two of its
 * own on one folder, because it needs the secret to outlive the first.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Identity;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Identity;

public sealed class IdentityTests : IAsyncLifetime, IDisposable
{
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Takes raw text so that malformed JSON can be sent too. AsObject throws on anything but a
    /// JSON object, so refusals must also answer with one.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await _http.PostAsync(new Uri(_server.BaseAddress, IdentityApi.SignInPath), content);
        return (reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject());
    }

    [Fact]
    public async Task A_sign_in_gives_a_stable_id_per_provider_and_address_and_a_token_that_verifies_only_for_it()
    {
        // The name has outer spaces and the address has capitals. The second request differs in
        // both and must still get the same id, so neither the name nor the letter case of the
        // address counts; the third changes the provider and must get another id.
        var (status, ann) = await PostAsync("""{"kind":"gmail","name":" Ann Lee ","email":"Ann@Example.org"}""");
        var (_, again) = await PostAsync("""{"kind":"gmail","name":"Ann","email":"ann@example.org"}""");
        var (_, facebook) = await PostAsync("""{"kind":"fb","name":"Ann","email":"ann@example.org"}""");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Ann Lee", (string?)ann["name"]);
        var id = (string)ann["id"]!;
        Assert.Equal(id, (string?)again["id"]);
        Assert.NotEqual(id, (string?)facebook["id"]);
        var identity = _server.Server.Services.GetRequiredService<IdentityProvider>();
        // The same token is tried three times: with its own provider and id, with another
        // provider, and with another id. Only the first may pass, so the token is bound to both
        // values.
        Assert.True(identity.Verify("gmail", id, (string)ann["token"]!));
        Assert.False(identity.Verify("fb", id, (string)ann["token"]!));
        Assert.False(identity.Verify("gmail", (string)facebook["id"]!, (string)ann["token"]!));
    }

    /// <summary>
    /// The number 7 as e-mail must be answered like a bad address. The array is valid JSON but not
    /// an object, and the last body is cut off; both get the message for unreadable requests.
    /// </summary>
    [Theory]
    [InlineData("""{"kind":"martian","name":"Ann","email":"a@b.c"}""", "Unknown sign-in provider.")]
    [InlineData("""{"kind":"gmail","name":"  ","email":"a@b.c"}""", "Please enter your name.")]
    [InlineData("""{"kind":"gmail","name":"Ann","email":"not an address"}""", "Please enter a valid e-mail address.")]
    [InlineData("""{"kind":"gmail","name":"Ann","email":"a@b"}""", "Please enter a valid e-mail address.")]
    [InlineData("""{"kind":"gmail","name":"Ann","email":7}""", "Please enter a valid e-mail address.")]
    [InlineData("""[1,2]""", "The sign-in request could not be read.")]
    [InlineData("""{"kind":""", "The sign-in request could not be read.")]
    public async Task A_bad_sign_in_is_refused_with_a_reason(string body, string message)
    {
        var (status, answer) = await PostAsync(body);
        // Comparing both values as one tuple shows status and message together when a row fails.
        Assert.Equal((HttpStatusCode.BadRequest, message), (status, (string?)answer["error"]));
    }

    [Fact]
    public async Task The_generated_secret_is_kept_so_tokens_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vellora-id-" + Guid.NewGuid().ToString("N"));
        // The cipher key and IV are given, so the identity secret is the one left for the server
        // to generate.
        var options = new ServerOptions { DatabasePath = Path.Combine(folder, "v.db"), CipherKey = TestServer.Key, CipherIv = TestServer.Iv, LogToConsole = false };
        try
        {
            string token;
            // The first server is disposed before the second starts, so the token can verify only
            // through what was kept on disk.
            await using (var first = await VelloraServer.StartAsync(options))
                token = first.Services.GetRequiredService<IdentityProvider>().TokenFor("gmail", "u1");
            await using var second = await VelloraServer.StartAsync(options);
            Assert.True(second.Services.GetRequiredService<IdentityProvider>().Verify("gmail", "u1", token));
            // The secret file must be readable and writable by its owner and by nobody else.
            // Windows is skipped because File.GetUnixFileMode is not supported there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdentitySecret.FilePathFor(options.DatabasePath)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
