/*
 * Follows one Google player through three client starts against a real server. The first signs in
 * through the dialog, including two refused submissions; the second must restore the account from
 * the saved settings with no dialog; the third has lost its token and must be turned away. The
 * starts depend on each other through the shared settings file, so their order matters and each
 * client is closed before the next is built.
 */
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Server.Hosting;
using Vellora.Server.Sessions;

namespace Vellora.EndToEnd.Tests.Session;

public sealed class SignInEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-e2e-signin-" + Guid.NewGuid().ToString("N"));
    private VelloraServer _server = null!;

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await VelloraServer.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(_folder, "vellora.db"),
            LogToConsole = false,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder also holds the identity session file, so it carries over between starts just as
    /// the settings do.
    /// </summary>
    private HeadlessClient NewClient() => new(_server.ConfigAddress, _server.BaseAddress, _server.CipherKey, _server.CipherIv,
        SettingsPath, _folder);

    /// <summary>
    /// The screen alone is not enough: the game state must have changed and the preloader must be
    /// gone, or a test could act while the login is still finishing.
    /// </summary>
    private static bool OnDashboard(HeadlessClient c) =>
        c.App.DashboardUI.IsShown && c.App.GS._gameState == UIState.Dashboard && !c.App.Preloader.IsShown;

    [Fact]
    public void A_google_sign_in_through_the_dialog_makes_a_social_account_that_the_next_start_restores_and_a_bare_id_is_refused()
    {
        string id;
        string gid;
        using (HeadlessClient first = NewClient())
        {
            first.Drive(() => first.App.LoginUI.IsShown && first.App.LoginUI.splashUI.LocalScale.X == 0, 20, "the login screen shows");
            first.App.LoginUI.OnUIBtnCLick("google");
            first.Drive(() => first.Identity.OpenDialog is not null, 5, "the Google sign-in dialog opens");
            var dialog = first.Identity.OpenDialog!;
            Assert.Equal("Sign in with Google", dialog.Root.Find("Panel/Title")!.GetComponent<Label>()!.Text);

            dialog.NameInput.Text = "Ada Lovelace";
            dialog.EmailInput.Text = "not-an-address";
            // The password is still empty, so this is refused within the dialog: the message is
            // there at once, with no frame stepped. The malformed address is not reported yet.
            dialog.Submit();
            Assert.Equal("Please enter your name, e-mail address and password.", dialog.Problem.Text);
            dialog.PasswordInput.Text = "analytical engine";
            Assert.True(dialog.PasswordInput.IsPassword);
            dialog.Submit();
            // With all fields filled, the address goes to the identity provider over HTTP, so the
            // answer needs frames to arrive. The dialog stays open for another try.
            first.Drive(() => dialog.Problem.Text == "Please enter a valid e-mail address.", 10, "the identity provider's refusal shows in the dialog");
            dialog.EmailInput.Text = "ada@example.org";
            dialog.Submit();
            first.Drive(() => OnDashboard(first), 20, "the Google player reaches the dashboard");

            Assert.False(dialog.IsOpen);
            Assert.Equal(GameSession.gmail, first.App.GS.session);
            Assert.Equal("Ada Lovelace", first.App.GS.myProfile.userName);
            id = first.App.GS.myProfile._id;
            gid = first.App.GS.myProfile.gid;
            // The id and gid are kept outside the block, to be compared with what the second start
            // restores.
            Assert.NotEmpty(gid);
        }

        using (HeadlessClient second = NewClient())
        {
            bool dialogSeen = false;
            // The check runs after each frame, since a dialog or login screen that came and went
            // would be missed by looking only at the end. The login screen counts once its splash
            // has shrunk to zero.
            second.Drive(() => OnDashboard(second), 20, "the stored Google login goes straight to the dashboard",
                () => dialogSeen |= second.Identity.OpenDialog is not null || second.App.LoginUI.IsShown && second.App.LoginUI.splashUI.LocalScale.X == 0);
            Assert.False(dialogSeen, "a dialog or the login screen was shown to a returning Google player");
            Assert.Equal((id, gid), (second.App.GS.myProfile._id, second.App.GS.myProfile.gid));
            // A single login shows that the restored sign-in worked at the first attempt.
            Assert.Equal(1, second.CountSent(EventNames.GameLogin));
        }

        // The same provider id without its token, as anyone who learnt the id could send it.
        var settings = new SettingsStore(SettingsPath);
        settings.SetString("gtkn", "");
        // Must be on disk before the third client is built, as that client reads its stored login
        // from this file.
        settings.Flush();
        using HeadlessClient third = NewClient();
        third.Drive(() => third.App.MainScreen.Find("AlertUI/Obj/Panel/Message")?.GetComponent<Label>()?.Text == LoginHandler.UnverifiedMessage,
            20, "the bare id is refused with a clear message");
        // The message alone could appear over a dashboard, so the state is checked too.
        Assert.NotEqual(UIState.Dashboard, third.App.GS._gameState);
    }
}
