using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Lobby;

public sealed class SignInTests : IDisposable
{
    private readonly ClientHarness _h = new();

    public SignInTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private static readonly SignInResult Ann = new()
    {
        Status = SignInStatus.Success, UserId = "id-1", Name = "Ann", Email = "ann@x", PictureUrl = "http://p/a.png", GivenName = "Annie",
    };

    public static TheoryData<string, SignInProviderKind, string> Providers() => new()
    {
        { "facebook", SignInProviderKind.Facebook, """{"un":"Ann","ue":"ann@x","fid":"id-1","pp":"http://p/a.png","ult":"fb",""" },
        { "google", SignInProviderKind.Google, """{"gid":"id-1","un":"Ann","ue":"ann@x","pp":"http://p/a.png","ult":"gmail",""" },
        { "apple", SignInProviderKind.Apple, """{"aid":"id-1","un":"Annie","ue":"ann@x","ult":"apple",""" },
    };

    [Theory]
    [MemberData(nameof(Providers))]
    public void A_provider_sign_in_is_stored_and_sent_as_that_kind_of_login(string button, SignInProviderKind kind, string leading)
    {
        _h.SignIn.Results[kind] = Ann;
        _h.App.LoginUI.OnUIBtnCLick(button);
        _h.RunUntil(() => _h.Sent(EventNames.GameLogin).Count > 0, 2, "the login is sent once the provider answered");

        Assert.StartsWith(leading, _h.Sent(EventNames.GameLogin)[0]["data"]!.ToJsonString());
        Assert.True(_h.App.Preloader.IsShown);
    }

    [Fact]
    public void A_google_sign_out_follows_only_a_google_sign_in_of_this_run()
    {
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData(ult: "gmail"));
        _h.Receive(EventNames.UserLogout, new JsonObject());
        Assert.Empty(_h.SignIn.SignedOut);

        _h.SignIn.Results[SignInProviderKind.Google] = Ann;
        _h.App.LoginUI.OnUIBtnCLick("google");
        _h.RunUntil(() => _h.Sent(EventNames.GameLogin).Count > 0, 2, "the Google login is sent");
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData(ult: "gmail"));
        _h.Receive(EventNames.UserLogout, new JsonObject());
        Assert.Equal([SignInProviderKind.Google], _h.SignIn.SignedOut);
    }

    [Fact]
    public void A_failed_apple_sign_in_explains_itself_in_a_dialog()
    {
        _h.SignIn.Results[SignInProviderKind.Apple] = SignInResult.Failure("Canceled", "user closed the sheet");
        _h.App.LoginUI.OnUIBtnCLick("apple");
        _h.RunFor(0.5);

        Assert.Equal("Sign in with Apple failed Canceled user closed the sheet",
            _h.GS.overlayLayer.Find("DialogUI/Panel/Card/Message")!.GetComponent<Label>()!.Text);
        Assert.False(_h.App.Preloader.IsShown);
        Assert.Empty(_h.Sent(EventNames.GameLogin));
    }
}
