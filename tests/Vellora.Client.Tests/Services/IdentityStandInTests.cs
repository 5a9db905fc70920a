using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Vellora.Client.Services;
using Vellora.Client.Tests.Fakes;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Services;

public sealed class IdentityStandInTests : IDisposable
{
    private const string Base = "http://127.0.0.1:9/";
    private readonly World _world = new();
    private readonly FakeHttp _http = new();
    /// <summary>
    /// Moves only when the test advances it, so the expiry can be checked to the exact second.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2027, 1, 4, 8, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The random suffix keeps parallel runs from sharing a session file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-standin-" + Guid.NewGuid().ToString("N"));

    private string SessionPath => Path.Combine(_folder, "facebook-session.json");

    public void Dispose()
    {
        // A folder that does not exist raises a kind of IOException too, so cleaning up never
        // fails a test for that.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // Replies complete on the pool and come back through the inbox.
    private void Settle(Func<bool> until)
    {
        for (int i = 0; i < 2500 && !until(); i++)
        {
            _world.Step(0.02);
            Thread.Sleep(2);
        }
        Assert.True(until(), "the stand-in did not get there");
    }

    [Fact]
    public void A_kept_session_of_before_passwords_asks_again_and_sends_its_token_with_the_chosen_password()
    {
        Directory.CreateDirectory(_folder);
        // This session has a token but no expiry. It does not count as logged in, yet its token
        // must go out with the next sign-in.
        File.WriteAllText(SessionPath, """{"id":"u1","token":"legacy-token","name":"Ann","email":"ann@example.org","picture":""}""");
        // One hour ahead, matching the advance at the end of the test. At the exact second of
        // expiry the session already counts as over.
        long expires = _time.GetUtcNow().AddHours(1).ToUnixTimeSeconds();
        _http.Answer(Base + IdentityApi.SignInPath, HttpReply.Success(new JsonObject
        {
            [IdentityApi.Id] = "u1", [IdentityApi.Token] = "v2.fresh", [IdentityApi.Expires] = expires,
            [IdentityApi.Name] = "Ann", [IdentityApi.Email] = "ann@example.org", [IdentityApi.Picture] = "",
        }.ToJsonString()));
        var identity = new IdentityStandIn(_world, _http, new Uri(Base), SessionPath, time: _time);
        Assert.False(identity.IsLoggedIn);

        FacebookResult? result = null;
        identity.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        Settle(() => identity.OpenDialog is not null);
        var dialog = identity.OpenDialog!;
        Assert.True(dialog.PasswordInput.IsPassword);
        dialog.NameInput.Text = "Ann";
        dialog.EmailInput.Text = "ann@example.org";
        // The outer spaces must reach the server, so the password may not be trimmed.
        dialog.PasswordInput.Text = " with spaces ";
        dialog.Submit();
        Settle(() => result is not null);

        var sent = JsonNode.Parse(Assert.Single(_http.Posted).Json)!;
        Assert.Equal((" with spaces ", "legacy-token"), ((string?)sent[IdentityApi.Password], (string?)sent[IdentityApi.PreviousToken]));
        Assert.True(identity.IsLoggedIn);
        Assert.Equal("v2.fresh", identity.AccessToken);
        // The new session is kept with its expiry: the next start is signed in until then.
        Assert.True(new IdentityStandIn(_world, _http, new Uri(Base), SessionPath, time: _time).IsLoggedIn);
        _time.Advance(TimeSpan.FromHours(1));
        Assert.False(identity.IsLoggedIn);
    }
}
