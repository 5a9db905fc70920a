using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Services;

/// <summary>
/// The stand-in providers' sign-in dialog: a name, an e-mail address, the account's password
/// (masked; the first sign-in of an address chooses it), SIGN IN and CANCEL, and a line that says
/// what went wrong. It stays open until the provider closes it or the user cancels.
/// </summary>
public sealed class SignInDialog
{
    public const int DrawOrderOnTop = 1000;

    private readonly Action<string, string, string> _submit;
    private readonly Action _cancel;

    public Node Root { get; }
    public TextInput NameInput { get; }
    public TextInput EmailInput { get; }
    public TextInput PasswordInput { get; }
    public Label Problem { get; }

    /// <summary>The SIGN IN button is off while an answer is awaited.</summary>
    public Button SignInButton { get; }

    private SignInDialog(Node root, TextInput name, TextInput email, TextInput password, Label problem, Button signIn,
        Action<string, string, string> submit, Action cancel)
    {
        Root = root;
        NameInput = name;
        EmailInput = email;
        PasswordInput = password;
        Problem = problem;
        SignInButton = signIn;
        _submit = submit;
        _cancel = cancel;
    }

    /// <summary>
    /// Read from the node instead of a flag, so destroying the root from elsewhere also counts as
    /// closing.
    /// </summary>
    public bool IsOpen => !Root.IsDestroyed && !Root.IsDestroying;

    /// <summary>Opens the dialog titled for <paramref name="provider"/> over everything else.</summary>
    public static SignInDialog Open(Node parent, string provider, Color accent, Action<string, string, string> submit, Action cancel)
    {
        Node root = UiKit.Stretch(parent, "SignInDialog");
        root.AddComponent<DrawOrder>().Order = DrawOrderOnTop;
        UiKit.Shade(root);
        Node panel = UiKit.Panel(root, "Panel", 960, 940, 0, 40);
        UiKit.Picture(panel, "Band", "ui/rounded", accent, 960, 150, 0, 395);
        UiKit.Text(panel, "Title", "Sign in with " + provider, 56, Palette.Text, 900, 110, 0, 395, bold: true);
        UiKit.Text(panel, "Hint", "Your " + provider + " account", 36, Palette.TextMuted, 880, 50, 0, 290);

        TextInput name = Field(panel, "Name", "Your name", 165, 20);
        TextInput email = Field(panel, "Email", "you@example.org", 15, 254);
        TextInput password = Field(panel, "Password", "At least 8 characters", -135, 128);
        password.IsPassword = true;
        name.IsFocused = true;
        Label problem = UiKit.Text(panel, "Problem", "", 34, new Color(1f, 0.6f, 0.6f), 880, 70, 0, -235);

        SignInDialog? dialog = null;
        Button signIn = UiKit.Button(panel, "signin", "ui/button_green", "SIGN IN", 380, 130, 210, -355, _ => dialog!.Submit(), 48);
        UiKit.Button(panel, "cancel", "ui/button_red", "CANCEL", 380, 130, -210, -355, _ => dialog!.Cancel(), 48);
        dialog = new SignInDialog(root, name, email, password, problem, signIn, submit, cancel);
        name.OnSubmit += _ => email.IsFocused = true;
        email.OnSubmit += _ => password.IsFocused = true;
        password.OnSubmit += _ => dialog.Submit();
        return dialog;
    }

    private static TextInput Field(Node panel, string label, string placeholder, float y, int limit)
    {
        UiKit.Text(panel, label + "Label", label == "Email" ? "E-mail" : label, 36, Palette.TextMuted, 820, 50, 0, y + 75,
            alignment: TextAlignment.Left);
        Node field = UiKit.Add(panel, label, 820, 100, 0, y);
        UiKit.Picture(field, "ui/rounded", Color.White, raycast: true);
        TextInput input = field.AddComponent<TextInput>();
        input.Placeholder = placeholder;
        input.CharacterLimit = limit;
        return input;
    }

    public void Submit()
    {
        if (!IsOpen || !SignInButton.Interactable)
            return;
        string name = NameInput.Text.Trim();
        string email = EmailInput.Text.Trim();
        // Spaces belong to a password: it is sent as typed.
        string password = PasswordInput.Text;
        if (name.Length == 0 || email.Length == 0 || password.Length == 0)
        {
            Problem.Text = "Please enter your name, e-mail address and password.";
            return;
        }
        Problem.Text = "Signing in…";
        SignInButton.Interactable = false;
        _submit(name, email, password);
    }

    /// <summary>The provider refused: say why and let the user try again.</summary>
    public void Refused(string why)
    {
        if (!IsOpen)
            return;
        Problem.Text = why;
        SignInButton.Interactable = true;
    }

    public void Cancel()
    {
        if (!IsOpen)
            return;
        // The dialog is taken down before the callback, so whatever the callback opens does not
        // compete with it.
        Close();
        _cancel();
    }

    /// <summary>
    /// Closes without calling _cancel, which lets the provider end a successful sign-in without
    /// reporting a cancellation. Repeated calls do nothing.
    /// </summary>
    public void Close()
    {
        if (IsOpen)
            Root.Destroy();
    }
}
