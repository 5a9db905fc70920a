/*
 * Shows a dialog with one or two buttons and runs the matching callback at most once. Create
 * builds everything and stores the callbacks, Start grows the panel from zero, and OnButton runs
 * the chosen callback, shrinks the panel and destroys the whole node.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>The in-window stand-in for the platform's one- and two-button dialogs.</summary>
public sealed class DialogUI : Behaviour
{
    public Node panel = null!;
    public Label title = null!;
    public Label msg = null!;

    private Action? _yes;
    private Action? _no;
    private bool _closing;

    /// <summary>Opens a dialog; a null <paramref name="noBtn"/> gives the one-button form.</summary>
    public static DialogUI Create(Node parent, string titleText, string msgText, string yesBtn, string? noBtn,
        Action? yesCallback, Action? noCallback)
    {
        Node root = UiKit.Stretch(parent, "DialogUI");
        UiKit.Shade(root);
        Node box = UiKit.Add(root, "Panel", 900, 620);
        Node card = UiKit.Panel(box, "Card", 900, 620, color: Palette.WarmWhite);

        DialogUI dialog = root.AddComponent<DialogUI>();
        dialog.panel = box;
        dialog.title = UiKit.Text(card, "Title", titleText, 54, Palette.TextDark, 800, 90, 0, 220, bold: true);
        dialog.msg = UiKit.Text(card, "Message", msgText, 42, Palette.TextDark, 800, 280, 0, 30);
        // The lone button is still named "yes", so it runs the yes callback, and any noCallback
        // passed with it is never reached.
        if (noBtn is null)
        {
            UiKit.Button(card, "yes", "ui/button_green", yesBtn, 380, 130, 0, -210, dialog.OnButton);
        }
        else
        {
            UiKit.Button(card, "yes", "ui/button_green", yesBtn, 340, 130, -190, -210, dialog.OnButton);
            UiKit.Button(card, "no", "ui/button_red", noBtn, 340, 130, 190, -210, dialog.OnButton);
        }
        // Storing these after the buttons exist is fine, since OnButton reads the fields only when
        // clicked.
        dialog._yes = yesCallback;
        dialog._no = noCallback;
        box.LocalScale = Vector3.Zero;
        return dialog;
    }

    protected override void Start() => panel.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);

    private void OnButton(string name)
    {
        if (_closing)
            return;
        // Set before the callback runs, so neither a second click nor a click during the 0.3
        // second shrink can invoke a callback again.
        _closing = true;
        GS.Inst.PlaySFX(0);
        (name == "yes" ? _yes : _no)?.Invoke();
        panel.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
    }
}
