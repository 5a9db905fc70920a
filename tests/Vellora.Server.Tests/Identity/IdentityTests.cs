/*
 * Checks sign-in over HTTP and the parts beneath it: tokens bound to a provider and user id,
 * stored passwords, limits on attempts, and the signing secret kept on disk. InitializeAsync
 * starts a server before each test case and DisposeAsync stops it. Requests are built by
 * SignInAsync, or written by hand where the body itself matters, and sent by PostAsync. A test
 * that needs other limits starts a second server through StartAsync and passes it along. The token
 * and password tests call the classes directly, the former with a clock they move themselves.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Identity;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Vellora.Server.Storage;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Identity;

public sealed class IdentityTests : IAsyncLifetime, IDisposable
{
    private const string Secret = "identity-tests-secret-0123456789";
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does after the constructor and before the
    /// test method.
    /// </summary>
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await StartAsync();

    /// <summary>
    /// The caller's changes are applied last, so they can override the values set here. The minimum
    /// iteration count keeps password hashing short.
    /// </summary>
    private static Task<TestServer> StartAsync(Action<ServerOptions>? tune = null) => TestServer.StartAsync(o =>
    {
        o.PasswordIterations = PasswordHash.MinIterations;
        o.IdentitySecret = Secret;
        tune?.Invoke(o);
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Takes the body as text so that malformed JSON can be sent too. The reply must be a JSON
    /// object even for a refusal, or parsing throws and the test fails. Without a server argument
    /// the request goes to the instance's own server.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(string body, TestServer? server = null)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await _http.PostAsync(new Uri((server ?? _server).BaseAddress, IdentityApi.SignInPath), content);
        return (reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>
    /// The previous token is sent even when empty, so an ordinary sign-in must treat an empty one
    /// as none.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonObject Body)> SignInAsync(string kind, string email, string password,
        string previousToken = "", TestServer? server = null) =>
        PostAsync(new JsonObject
        {
            [IdentityApi.Kind] = kind, [IdentityApi.Name] = "Ann Lee", [IdentityApi.Email] = email,
            [IdentityApi.Password] = password, [IdentityApi.PreviousToken] = previousToken,
        }.ToJsonString(), server);

    /// <summary>
    /// Taken from the running server, so it verifies with the same secret that signed the tokens
    /// handed out over HTTP. It belongs to the instance's server, not to one a test starts itself.
    /// </summary>
    private IdentityProvider Identity => _server.Server.Services.GetRequiredService<IdentityProvider>();

    [Fact]
    public async Task The_first_sign_in_sets_the_password_and_later_ones_must_prove_it_for_a_token_bound_to_the_id()
    {
        // The padded name and the capitals in the address are deliberate: the name must come back
        // trimmed, and the lower-case address used below must lead to the same id.
        var (status, ann) = await PostAsync("""{"kind":"gmail","name":" Ann Lee ","email":"Ann@Example.org","password":"correct horse"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Ann Lee", (string?)ann["name"]);
        var id = (string)ann["id"]!;
        var expires = DateTimeOffset.FromUnixTimeSeconds((long)ann[IdentityApi.Expires]!);
        // A lifetime of 30 days is expected, with a day's tolerance on either side.
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(29), TimeSpan.FromDays(31));
        Assert.True(Identity.Verify("gmail", id, (string)ann["token"]!));

        var (_, again) = await SignInAsync("gmail", "ann@example.org", "correct horse");
        Assert.Equal(id, (string?)again["id"]);
        // The address alone, or with any other password, gets nothing.
        foreach (var guess in new[] { "", "correct horsE", "incorrect horse" })
        {
            // On an existing account even an empty password is answered as a wrong one, with 401,
            // and not with the 400 that a short password gets when it would be the first.
            var (refused, why) = await SignInAsync("gmail", "ann@example.org", guess);
            Assert.Equal((HttpStatusCode.Unauthorized, LocalSignIn.WrongPassword), (refused, (string?)why["error"]));
            Assert.Null(why["token"]);
        }

        // Another provider's account of the same address is an account of its own, with its own password.
        var (_, facebook) = await SignInAsync("fb", "ann@example.org", "another password");
        Assert.NotEqual(id, (string?)facebook["id"]);
        // The id and the kind are swapped one at a time: Ann's token fails under the other
        // provider with her id, and under her provider with the other id.
        Assert.False(Identity.Verify("fb", id, (string)ann["token"]!));
        Assert.False(Identity.Verify("gmail", (string)facebook["id"]!, (string)ann["token"]!));
    }

    [Fact]
    public void A_token_is_good_until_it_expires_and_only_for_its_kind_and_id()
    {
        // This clock moves only when advanced, so the expiry can be checked to the second.
        var time = new FakeTimeProvider(new DateTimeOffset(2027, 1, 4, 8, 0, 0, TimeSpan.Zero));
        var options = new ServerOptions { IdentitySecret = Secret, SignInTokenSeconds = 3600 };
        var identity = new IdentityProvider(IdentitySecret.Resolve(options, NullLogger.Instance), options, time);
        var token = identity.TokenFor("fb", "u1");
        Assert.True(identity.Verify("fb", "u1", token));
        Assert.False(identity.Verify("fb", "u2", token));
        Assert.False(identity.Verify("gmail", "u1", token));
        // The expiry is signed: a token with a later one written in does not verify.
        var parts = token.Split('.');
        // A token has three parts separated by dots, the second being its expiry in seconds.
        // Adding 86400 moves that a day later while the other parts stay as they were.
        Assert.False(identity.Verify("fb", "u1", parts[0] + "." + (long.Parse(parts[1]) + 86400) + "." + parts[2]));
        // The old form, with no expiry, signs nobody in.
        Assert.False(identity.Verify("fb", "u1", identity.LegacyTokenFor("fb", "u1")));

        // With a lifetime of 3600 seconds the token holds at 3599 and fails at exactly 3600, so
        // the moment of expiry is already too late.
        time.Advance(TimeSpan.FromSeconds(3599));
        Assert.True(identity.Verify("fb", "u1", token));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(identity.Verify("fb", "u1", token));
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_account_for_a_while_and_attempts_are_limited_per_address()
    {
        // All requests of this test come from one address, so their order and number matter: one
        // good sign-in, three wrong guesses, one locked attempt and two for another account make
        // seven, and the eighth is refused.
        await using var server = await StartAsync(o =>
        {
            o.FailedSignInsPerAccount = 3;
            o.SignInAttemptsPerAddress = 7;
        });
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync("gmail", "bo@example.org", "bo's password", server: server)).Status);
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignInAsync("gmail", "bo@example.org", "guess " + i, server: server)).Status);
        // The right password is refused as well while the account is locked, and this refused
        // request still uses up one of the address's seven attempts.
        var (locked, why) = await SignInAsync("gmail", "bo@example.org", "bo's password", server: server);
        Assert.Equal((HttpStatusCode.TooManyRequests, LocalSignIn.TooManyForAccount), (locked, (string?)why["error"]));
        // Other accounts are not locked, but the address runs out of attempts.
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync("gmail", "cy@example.org", "cy's password", server: server)).Status);
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync("gmail", "cy@example.org", "cy's password", server: server)).Status);
        // Account and password are both in order here, so only the address limit can refuse. The
        // error text tells this 429 from the one for a locked account.
        var (spent, because) = await SignInAsync("gmail", "cy@example.org", "cy's password", server: server);
        Assert.Equal((HttpStatusCode.TooManyRequests, LocalSignIn.TooManyFromAddress), (spent, (string?)because["error"]));
    }

    [Fact]
    public async Task An_account_made_before_passwords_takes_its_password_only_from_the_device_that_kept_its_old_token()
    {
        // The id is computed as the server does it, so that the account stored below is the one a
        // sign-in with this address finds.
        var id = Identity.UserIdFor("fb", "dee@example.org");
        var accounts = _server.Server.Services.GetRequiredService<IAccountStore>();
        // Writing to the store directly skips the password step of the HTTP sign-in and leaves an
        // account without one.
        var before = await accounts.SignInSocialAsync("fb", id, "Dee", "dee@example.org", "1", "in", 5000);

        // Answered with 403 and not 401: there is no password yet to be wrong, and knowing the
        // address is not enough to set one.
        var (first, why) = await SignInAsync("fb", "dee@example.org", "attacker's choice");
        Assert.Equal((HttpStatusCode.Forbidden, LocalSignIn.UnclaimedAccount), (first, (string?)why["error"]));
        Assert.Equal(HttpStatusCode.Forbidden,
            (await SignInAsync("fb", "dee@example.org", "attacker's choice", previousToken: Identity.LegacyTokenFor("fb", "someone-else"))).Status);

        var (claimed, answer) = await SignInAsync("fb", "dee@example.org", "dee's own password", previousToken: Identity.LegacyTokenFor("fb", id));
        Assert.Equal((HttpStatusCode.OK, id), (claimed, (string?)answer["id"]));
        // The claim must keep the existing account, so the stored user id has to be the one from
        // before.
        Assert.Equal(before.UserId, (await accounts.FindSocialAsync("fb", id))!.UserId);
        // Claimed once: the old token sets nothing again.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await SignInAsync("fb", "dee@example.org", "attacker's choice", previousToken: Identity.LegacyTokenFor("fb", id))).Status);
        // The owner's password still works, so the refused attempt before it changed nothing.
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync("fb", "dee@example.org", "dee's own password")).Status);
    }

    [Theory]
    [InlineData("""{"kind":"martian","name":"Ann","email":"a@b.c","password":"long enough"}""", "Unknown sign-in provider.")]
    [InlineData("""{"kind":"gmail","name":"  ","email":"a@b.c","password":"long enough"}""", "Please enter your name.")]
    [InlineData("""{"kind":"gmail","name":"​⁦‏","email":"a@b.c","password":"long enough"}""", "Please enter your name.")]
    [InlineData("""{"kind":"gmail","name":"Ann","email":"not an address","password":"long enough"}""", "Please enter a valid e-mail address.")]
    [InlineData("""{"kind":"gmail","name":"Ann","email":"a@b","password":"long enough"}""", "Please enter a valid e-mail address.")]
    [InlineData("""{"kind":"gmail","name":"Ann","email":7,"password":"long enough"}""", "Please enter a valid e-mail address.")]
    [InlineData("""{"kind":"gmail","name":"Ann","email":"a@b.c","password":"short"}""", LocalSignIn.ShortPassword)]
    [InlineData("""{"kind":"gmail","name":"Ann","email":"a@b.c"}""", LocalSignIn.ShortPassword)]
    [InlineData("""[1,2]""", "The sign-in request could not be read.")]
    [InlineData("""{"kind":""", "The sign-in request could not be read.")]
    public async Task A_bad_sign_in_is_refused_with_a_reason(string body, string message)
    {
        // Each refusal is a 400 with a readable reason. A name made only of invisible characters
        // counts as empty, a number in place of the address as an invalid address, a missing
        // password as a short one, and valid JSON that is not an object as unreadable.
        var (status, answer) = await PostAsync(body);
        Assert.Equal((HttpStatusCode.BadRequest, message), (status, (string?)answer["error"]));
    }

    /// <summary>
    /// A stored value that cannot be used gives false and not an exception. The rows cover an empty
    /// value, an iteration count one below the minimum of 100000, broken base64 and an unknown
    /// scheme.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pbkdf2-sha256$99999$AAAAAAAAAAAAAAAAAAAAAA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$100000$not base64$AAAA")]
    [InlineData("md5$1$abc$def")]
    public void A_stored_password_that_cannot_be_read_verifies_nothing(string stored) =>
        Assert.False(PasswordHash.Verify("anything", stored));

    [Fact]
    public void A_password_is_kept_salted_and_slow_and_verifies_only_itself()
    {
        var first = PasswordHash.Hash("correct horse", PasswordHash.MinIterations);
        var second = PasswordHash.Hash("correct horse", PasswordHash.MinIterations);
        // The same password and iteration count give different texts because each hash has its own
        // salt, so equal passwords cannot be spotted in the store.
        Assert.NotEqual(first, second);
        Assert.StartsWith("pbkdf2-sha256$100000$", first, StringComparison.Ordinal);
        Assert.DoesNotContain("correct", first, StringComparison.Ordinal);
        Assert.True(PasswordHash.Verify("correct horse", first));
        // A trailing space makes it another password; nothing is trimmed, unlike the name.
        Assert.False(PasswordHash.Verify("correct horse ", first));
        // A request for 10 iterations is raised to the minimum, so a low setting cannot weaken
        // what is stored.
        Assert.StartsWith("pbkdf2-sha256$100000$", PasswordHash.Hash("x", 10), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_generated_secret_is_kept_so_tokens_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vellora-id-" + Guid.NewGuid().ToString("N"));
        // No identity secret is set, so the server has to make one and keep it at a path derived
        // from the database's.
        var options = new ServerOptions { DatabasePath = Path.Combine(folder, "v.db"), CipherKey = TestServer.Key, CipherIv = TestServer.Iv, LogToConsole = false };
        try
        {
            string token;
            // The first server is disposed at the end of this statement, before the second one
            // opens the same files.
            await using (var first = await VelloraServer.StartAsync(options))
                token = first.Services.GetRequiredService<IdentityProvider>().TokenFor("gmail", "u1");
            // Disposed on leaving the try block, and so before the finally block deletes the
            // folder it works in.
            await using var second = await VelloraServer.StartAsync(options);
            // Only a server with the same secret accepts the token, so the second one must have
            // read back what the first one wrote.
            Assert.True(second.Services.GetRequiredService<IdentityProvider>().Verify("gmail", "u1", token));
            // The file must be readable and writable by its owner alone. Windows has no such
            // modes, and the call throws there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdentitySecret.FilePathFor(options.DatabasePath)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
