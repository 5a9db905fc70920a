/*
 * Drives the login screen against fake Facebook, Google and Apple providers and checks what ends
 * up in the settings, in the login event, in the log and on the screen. A test first scripts the
 * answer on a provider fake, then taps a login button or calls a manager directly, and steps the
 * world where the outcome needs frames to arrive. The answer has to be in place before the tap,
 * because the sign-in starts from there. Most assertions then read the harness's records of sent
 * events and stored settings.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Lobby;

public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees another's
    /// settings, sent events or scripted answers.
    /// </summary>
    private readonly ClientHarness _h = new();

    public SignInTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Shared by several tests, which vary it through "with" copies and so leave this instance
    /// unchanged. Its UserId equals the one SignInWith gives the Apple credential.
    /// </summary>
    private static readonly GoogleSignInUser Ann = new()
    {
        DisplayName = "Ann", Email = "ann@x", ImageUrl = "http://p/a.png", UserId = "id-1", IdToken = "g-token",
    };

    /// <summary>
    /// Gives null when there is no toast, so a comparison with the expected text fails as an
    /// assertion and does not throw.
    /// </summary>
    private string? Toast() => _h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// Takes the newest login and unwraps its "data" object. The index ^1 throws when no login was
    /// sent, so callers must have caused one first.
    /// </summary>
    private JsonObject LastLogin() => _h.Sent(EventNames.GameLogin)[^1]["data"]!.AsObject();

    private void Tap(string button) => _h.App.LoginUI.OnUIBtnCLick(button);

    /// <summary>
    /// Scripts Google and Apple whichever button is tapped, since the unused answer does no harm.
    /// Facebook is left on the fake's default profile, which is where the "fb-1" and "fb-token"
    /// expected below come from.
    /// </summary>
    private void SignInWith(string button)
    {
        _h.Google!.Answer = GoogleSignInTask.Succeeded(Ann);
        _h.Apple!.Credential = new AppleCredential { UserId = "id-1", Email = "ann@x", FullName = new("", "Annie", "Lee", "AL"), IdentityToken = "a-token" };
        Tap(button);
        _h.RunUntil(() => _h.Sent(EventNames.GameLogin).Count > 0, 2, "the login is sent once the provider answered");
    }

    /// <summary>
    /// The expected text is a prefix of the serialized payload, so it pins key order as well as
    /// values and leaves the fields after the token unchecked. The Apple row has no "pp" key, and
    /// its name is "Annie" because the nickname in the credential is empty and the given name comes
    /// next.
    /// </summary>
    [Theory]
    [InlineData("facebook", """{"un":"Ann","ue":"ann@x","fid":"fb-1","pp":"http://p/a.png","ult":"fb","tkn":"fb-token",""")]
    [InlineData("google", """{"gid":"id-1","un":"Ann","ue":"ann@x","pp":"http://p/a.png","ult":"gmail","tkn":"g-token",""")]
    [InlineData("apple", """{"aid":"id-1","un":"Annie","ue":"ann@x","ult":"apple","tkn":"a-token",""")]
    public void A_provider_sign_in_is_stored_and_sent_as_that_kind_of_login_with_its_token(string button, string leading)
    {
        SignInWith(button);

        Assert.StartsWith(leading, LastLogin().ToJsonString());
        // The server has not answered the login yet, so the busy overlay must still be up.
        Assert.True(_h.App.Preloader.IsShown);
    }

    /// <summary>
    /// The mask keeps the first two and last two characters around three asterisks:
    /// "10158123456789012" becomes "10***12".
    /// </summary>
    [Theory]
    [InlineData("facebook", "10158123456789012", "10***12")]
    [InlineData("google", "108234567890123456789", "10***89")]
    [InlineData("apple", "001234.abcdef0123456789.0420", "00***20")]
    public void The_log_shows_the_providers_id_masked(string button, string id, string shown)
    {
        // With two dollar signs only doubled braces are interpolation holes, so the single braces
        // stay literal JSON.
        _h.Facebook!.GraphAnswer = $$"""{"id":"{{id}}","name":"Ann"}""";
        _h.Google!.Answer = GoogleSignInTask.Succeeded(Ann with { UserId = id });
        _h.Apple!.Credential = new AppleCredential { UserId = id, Email = "ann@x", IdentityToken = "a-token" };
        Tap(button);
        _h.RunUntil(() => _h.Sent(EventNames.GameLogin).Count > 0, 2, "the login is sent once the provider answered");

        // Masking applies to the log alone: the server still receives the full id, under a key
        // that depends on the provider.
        Assert.Equal(id, LastLogin()[button switch { "facebook" => "fid", "google" => "gid", _ => "aid" }]!.GetValue<string>());
        string log = string.Join("\n", _h.LogLines);
        Assert.DoesNotContain(id, log, StringComparison.Ordinal);
        if (button != "google") // the Google lines name the account by its e-mail address only
            Assert.Contains(shown, log, StringComparison.Ordinal);
    }

    [Fact]
    public void Facebook_asks_the_graph_for_the_profile_by_its_exact_path_after_the_two_permissions()
    {
        // No step follows the tap, so the login dialog and the graph request both have to complete
        // inside this call.
        Tap("facebook");

        Assert.Equal(["login public_profile,email"], _h.Facebook!.Calls.Where(c => c.StartsWith("login")));
        Assert.Equal(["me?fields=id,name,email,picture.width(256).width(256)"], _h.Facebook!.GraphPaths);
    }

    [Fact]
    public void A_facebook_answer_without_email_and_picture_stores_what_the_profile_held()
    {
        // The id decodes to fb-2 wrapped in its own quotation marks. The stored value below is
        // plain fb-2, so the quotes must be stripped on the way.
        _h.Facebook!.GraphAnswer = """{"id":"\"fb-2\"","name":"Bo"}""";
        Tap("facebook");

        // The "?" default tells a key stored as an empty string from one that was never written:
        // the missing e-mail and picture must be stored as "".
        Assert.Equal(("fb-2", "Bo", "", ""), (_h.Settings.GetString("_fid", "?"), _h.Settings.GetString("_un", "?"),
            _h.Settings.GetString("_email", "?"), _h.Settings.GetString("_fpp", "?")));
        Assert.Single(_h.Sent(EventNames.GameLogin));
    }

    /// <summary>
    /// One answer parses but has no id, the other does not parse at all. Both must end the attempt
    /// completely, with the overlay down and no session kind set.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"Bo"}""")]
    [InlineData("""not json""")]
    public void A_facebook_answer_without_an_id_signs_nobody_in(string answer)
    {
        _h.Facebook!.GraphAnswer = answer;
        Tap("facebook");

        Assert.Empty(_h.Sent(EventNames.GameLogin));
        Assert.False(_h.App.Preloader.IsShown);
        Assert.Equal(GameSession.none, _h.GS.session);
    }

    [Fact]
    public void A_cancelled_facebook_login_says_so_and_returns_to_the_login_screen()
    {
        _h.Facebook!.LoginSucceeds = false;
        Tap("facebook");
        _h.Step();

        Assert.Equal("User cancel facebook login.", Toast());
        // The default of -1 means that reading 0 proves the session was really written back to the
        // settings.
        Assert.Equal((GameSession.none, 0), (_h.GS.session, _h.Settings.GetInt("session", -1)));
        Assert.True(_h.App.LoginUI.IsShown);
        Assert.False(_h.App.Preloader.IsShown);
        Assert.Empty(_h.Sent(EventNames.GameLogin));
    }

    [Fact]
    public void A_still_logged_in_facebook_user_signs_in_without_the_login_dialog()
    {
        // The manager is called directly here. With a live Facebook session it skips the
        // permission dialog but still fetches the profile once before logging in.
        _h.Facebook!.IsLoggedIn = true;
        FacebookLoginManager.Inst.FacebookLoginCall();

        Assert.DoesNotContain(_h.Facebook!.Calls, c => c.StartsWith("login"));
        Assert.Single(_h.Facebook!.GraphPaths);
        Assert.Equal("fb", (string?)LastLogin()["ult"]);
    }

    /// <summary>
    /// A report needs all three conditions: not cancelled, no error and a non-empty answer. The
    /// second row shows that a cancel wins even when a post id came back.
    /// </summary>
    [Theory]
    [InlineData(false, "", """{"postId":"1"}""", 1)]
    [InlineData(true, "", """{"postId":"1"}""", 0)]
    [InlineData(false, "network down", "", 0)]
    [InlineData(false, "", "", 0)]
    public void Only_a_completed_facebook_share_reports_CFSB(bool cancelled, string error, string raw, int reports)
    {
        _h.Facebook!.ShareAnswer = new FacebookResult(cancelled, error, raw);
        FacebookLoginManager.Inst.Share();

        // Assert.Single returns the matching call, so this checks both that there was one share
        // and what it contained.
        Assert.Equal("share https://store.example/vellora | Vellora | Stunning animation and graphics,Must try it.",
            Assert.Single(_h.Facebook!.Calls, c => c.StartsWith("share")));
        Assert.Equal(reports, _h.Sent(EventNames.CFSB).Count);
    }

    [Fact]
    public void Game_time_stands_still_while_facebook_covers_the_game()
    {
        // The argument tells whether the game is visible: false means it is covered and stops the
        // clock, true sets it running again.
        FacebookLoginManager.Inst.OnHideGame(false);
        Assert.Equal(0, _h.World.Clock.TimeScale);
        FacebookLoginManager.Inst.OnHideGame(true);
        Assert.Equal(1, _h.World.Clock.TimeScale);
    }

    /// <summary>
    /// A fault with a typed error reports its code and message, a fault with only a text reports
    /// that text, and a cancelled task is not treated as a fault.
    /// </summary>
    public static TheoryData<GoogleSignInTask, string> FailedGoogle() => new()
    {
        { GoogleSignInTask.Faulted(new GoogleSignInError("NetworkError", "no route")), "Got Error: NetworkError no route" },
        { new GoogleSignInTask { Status = GoogleTaskStatus.Faulted, FailureText = "boom" }, "Got Unexpected Exception?!?boom" },
        { GoogleSignInTask.Canceled(), "Canceled" },
    };

    [Theory]
    [MemberData(nameof(FailedGoogle))]
    public void A_failed_google_sign_in_hides_the_busy_overlay_and_keeps_the_login_screen(GoogleSignInTask answer, string line)
    {
        _h.Google!.Answer = answer;
        Tap("google");
        _h.Step(2);

        // Comparing the whole list also proves that a failure adds one status line and no more.
        Assert.Equal(["Calling SignIn", line], GoogleLoginManager.Inst.messages);
        Assert.False(_h.App.Preloader.IsShown);
        Assert.True(_h.App.LoginUI.IsShown);
        Assert.Empty(_h.Sent(EventNames.GameLogin));
    }

    [Fact]
    public void Google_keeps_the_last_five_status_lines_and_each_variant_asks_with_its_own_configuration()
    {
        // Nothing is scripted on the Google fake, so the silent and the games sign-in both end as
        // "Canceled". The steps between the calls let each result arrive before the next request.
        // Lines older than the first "Canceled" have dropped out of the list by the end.
        GoogleLoginManager google = GoogleLoginManager.Inst;
        google.OnSignInSilently();
        _h.Step();
        google.OnGamesSignIn();
        _h.Step();
        google.OnDisconnect();
        google.OnDisconnect();

        Assert.Equal(["Canceled", "Calling Games SignIn", "Canceled", "Calling Disconnect", "Calling Disconnect"], google.messages);
        // Four calls leave two configurations: the silent sign-in asks for an id token, the games
        // sign-in asks for game sign-in instead, and disconnecting applies none.
        Assert.Equal([(false, true), (true, false)], _h.Google!.Applied.Select(c => (c.UseGameSignIn, c.RequestIdToken)));
        Assert.Equal(["silent", "signin", "disconnect", "disconnect"], _h.Google!.Calls);
    }

    [Fact]
    public void A_google_account_without_a_picture_stores_an_empty_picture_and_still_signs_in()
    {
        _h.Google!.Answer = GoogleSignInTask.Succeeded(Ann with { ImageUrl = "" });
        Tap("google");
        _h.RunUntil(() => _h.Sent(EventNames.GameLogin).Count > 0, 2, "the Google login is sent");

        Assert.Equal("", _h.Settings.GetString("gpp", "?"));
        Assert.Equal("", (string?)LastLogin()["pp"]);
        Assert.Equal("Welcome: Ann!", GoogleLoginManager.Inst.messages[^1]);
    }

    [Fact]
    public void A_google_sign_out_follows_only_a_google_sign_in_of_this_run()
    {
        // The server confirms a "gmail" login although Google was not asked in this run, so the
        // logout must leave Google alone. Only after a real sign-in through the provider does the
        // same pair of events sign out.
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData(ult: "gmail"));
        _h.Receive(EventNames.UserLogout, new JsonObject());
        Assert.DoesNotContain("signout", _h.Google!.Calls);

        SignInWith("google");
        _h.Receive(EventNames.GameLogin, ClientHarness.LoginData(ult: "gmail"));
        _h.Receive(EventNames.UserLogout, new JsonObject());
        Assert.Equal(["signin", "signout"], _h.Google!.Calls);
    }

    /// <summary>
    /// The first non-empty name wins, in the order nickname, given name, abbreviated form. The
    /// family name is never stored by itself.
    /// </summary>
    [Theory]
    [InlineData("Nick", "Annie", "A. Lee", "Nick")]
    [InlineData("", "Annie", "A. Lee", "Annie")]
    [InlineData("", "", "A. Lee", "A. Lee")]
    public void Apple_names_the_player_by_nickname_then_given_name_then_the_abbreviated_form(string nick, string given, string abbreviated, string stored)
    {
        AppleSigninManager.Inst.SetupAppleData(new AppleCredential { UserId = "a1", FullName = new(nick, given, "Lee", abbreviated) });
        Assert.Equal(stored, _h.Settings.GetString("apple_un", ""));
    }

    [Fact]
    public void An_apple_credential_without_email_or_name_keeps_the_earlier_values()
    {
        _h.Settings.SetString("apple_email", "old@x");
        _h.Settings.SetString("apple_un", "Old");
        // This call both stores the credential and sends the login, so the payload can be read
        // without a step. Missing fields must not overwrite what an earlier sign-in saved.
        AppleSigninManager.Inst.SetupAppleData(new AppleCredential { UserId = "a1" });

        Assert.Equal(("old@x", "Old"), ((string?)LastLogin()["ue"], (string?)LastLogin()["un"]));
    }

    [Theory]
    [InlineData(true, "Sign in with Apple failed Failed no network")]
    [InlineData(false, "Something went wrong with authorization with apple! Pelase try again later.")]
    public void A_failed_apple_sign_in_explains_itself_in_a_dialog(bool error, string message)
    {
        // Two different failures: a credential that is not an Apple ID gets the general message,
        // while a provider error adds its code and text to the dialog.
        if (!error) _h.Apple!.Credential = new AppleCredential { IsAppleId = false };
        else _h.Apple!.Error = new AppleSignInError("Failed", "no network");
        Tap("apple");
        _h.RunFor(0.5);

        Assert.Equal(message, _h.GS.overlayLayer.Find("DialogUI/Panel/Card/Message")!.GetComponent<Label>()!.Text);
        Assert.False(_h.App.Preloader.IsShown);
        Assert.Empty(_h.Sent(EventNames.GameLogin));
    }

    [Theory]
    [InlineData("facebook", "User cancel facebook login.")]
    [InlineData("google", GoogleLoginManager.Cancelled)]
    [InlineData("apple", AppleSigninManager.Cancelled)]
    public void A_cancelled_sign_in_of_any_provider_says_so_and_keeps_the_login_screen(string provider, string notice)
    {
        // Only Facebook has to be told to fail. The Google and Apple fakes cancel when no answer
        // is set.
        _h.Facebook!.LoginSucceeds = false;
        Tap(provider);
        _h.RunFor(0.5);

        Assert.Equal(notice, _h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text);
        Assert.False(_h.App.Preloader.IsShown);
        Assert.True(_h.App.LoginUI.IsShown);
        Assert.Empty(_h.Sent(EventNames.GameLogin));
    }

    [Fact]
    public void Without_sign_in_with_apple_the_button_is_hidden_and_the_manager_gone()
    {
        // A second harness is built while the fixture's own is still alive. Inst is static and
        // follows the newer one, which is why it reads null below.
        using var h = new ClientHarness(beforeBuild: b => b.Apple = null);
        h.Start();
        h.Step();

        Assert.False(h.App.LoginUI.Node.Find("Buttons/apple")!.ActiveSelf);
        Assert.Null(AppleSigninManager.Inst);
        // Calls the handler directly because the button is hidden. The tap must still be harmless:
        // no login goes out and no busy overlay is left behind.
        h.App.LoginUI.OnUIBtnCLick("apple");
        h.RunFor(1.2);
        Assert.False(h.App.Preloader.IsShown);
        Assert.Empty(h.Sent(EventNames.GameLogin));
    }
}
