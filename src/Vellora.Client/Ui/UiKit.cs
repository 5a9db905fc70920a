using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>
/// The small set of node builders every layout uses, so each screen's layout reads as a list of
/// placed parts. Positions are canvas units relative to the parent's centre, y up.
/// </summary>
public static class UiKit
{
    public const float CanvasWidth = 1080;
    public const float CanvasHeight = 1920;

    /// <summary>A placed, sized child node.</summary>
    public static Node Add(Node parent, string name, float width, float height, float x = 0, float y = 0)
    {
        var node = new Node(name);
        parent.AddChild(node);
        node.Size = new Vector2(width, height);
        node.LocalPosition = new Vector3(x, y, 0);
        return node;
    }

    /// <summary>A child that covers its parent.</summary>
    public static Node Stretch(Node parent, string name)
    {
        var node = new Node(name);
        parent.AddChild(node);
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.Size = Vector2.Zero;
        node.LocalPosition = Vector3.Zero;
        return node;
    }

    public static Image Picture(Node node, string sprite, Color color, bool raycast = false)
    {
        Image image = node.AddComponent<Image>();
        image.Sprite = new Sprite(sprite);
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Picture(Node parent, string name, string sprite, Color color,
        float width, float height, float x = 0, float y = 0) =>
        Picture(Add(parent, name, width, height, x, y), sprite, color);

    public static Label Text(Node parent, string name, string text, float fontSize, Color color,
        float width, float height, float x = 0, float y = 0, bool bold = false,
        TextAlignment alignment = TextAlignment.Center)
    {
        Node node = Add(parent, name, width, height, x, y);
        Label label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        label.WordWrap = true;
        return label;
    }

    /// <summary>A full-screen dim layer that also swallows taps meant for what lies below.</summary>
    public static Image Shade(Node parent, string name = "Shade") =>
        Picture(Stretch(parent, name), "ui/white", Palette.Shade, raycast: true);

    /// <summary>A rounded panel with a soft drop shadow.</summary>
    public static Node Panel(Node parent, string name, float width, float height, float x = 0, float y = 0,
        string sprite = "ui/panel", Color? color = null)
    {
        Picture(parent, name + "Shadow", sprite, new Color(0, 0, 0, 0.35f), width, height, x, y - 14);
        Node panel = Add(parent, name, width, height, x, y);
        Picture(panel, sprite, color ?? Palette.PanelDark, raycast: true);
        return panel;
    }

    /// <summary>
    /// A button named by what it does: a click calls <paramref name="handler"/> with that name,
    /// the way every screen's single button handler expects.
    /// </summary>
    public static Button Button(Node parent, string name, string sprite, string caption,
        float width, float height, float x, float y, Action<string> handler, float fontSize = 52,
        Color? tint = null, Color? captionColor = null)
    {
        Node node = Add(parent, name, width, height, x, y);
        Picture(node, sprite, tint ?? Color.White, raycast: true);
        Button button = node.AddComponent<Button>();
        button.OnClick += () => handler(name);
        if (caption.Length > 0)
        {
            Label label = Text(node, "Caption", caption, fontSize, captionColor ?? Palette.Text, width - 24, height - 8, bold: true);
            label.WordWrap = false;
        }
        return button;
    }

    /// <summary>Enter in the field presses the button, as a tap on it would.</summary>
    public static void SubmitsWith(TextInput field, Button button) => field.OnSubmit += _ => button.Click();

    /// <summary>A round icon button (close, settings, add).</summary>
    public static Button IconButton(Node parent, string name, string icon, float size, float x, float y,
        Action<string> handler, Color? disc = null, string caption = "")
    {
        Node node = Add(parent, name, size, size, x, y);
        Picture(node, "ui/round", disc ?? Palette.PanelEdge, raycast: true);
        Button button = node.AddComponent<Button>();
        button.OnClick += () => handler(name);
        if (icon.Length > 0)
            Picture(node, "Icon", icon, Color.White, size * 0.6f, size * 0.6f);
        if (caption.Length > 0)
            Text(node, "Caption", caption, size * 0.5f, Palette.Text, size, size, bold: true);
        return button;
    }

    /// <summary>A popup card's head: the gold bar with its title, and the red close button ("close") at its right.</summary>
    public static void TitleBar(Node card, string title, float y, float closeX, Action<string> handler, float barWidth = 560)
    {
        Picture(card, "TitleBar", "ui/button_gold", Palette.Gold, barWidth, 120, 0, y);
        Text(card, "Title", title, 58, Palette.TextDark, barWidth - 20, 110, 0, y, bold: true);
        IconButton(card, "close", "", 96, closeX, y, handler, Palette.Red, caption: "X");
    }
    /// <summary>
    /// A clipped scrolling window with a top-anchored content column that stacks its rows; returns
    /// the content, under which the rows go. The window is the content's parent.
    /// </summary>
    public static Node ScrollList(Node parent, string name, float width, float height, float x, float y,
        Color background, float spacing, float padding)
    {
        Node window = Add(parent, name, width, height, x, y);
        Picture(window, "ui/panel", background, raycast: true);
        window.AddComponent<Mask>();
        Node content = window.AddChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.Size = Vector2.Zero;
        StackLayout stack = content.AddComponent<StackLayout>();
        stack.Spacing = spacing;
        stack.Padding = padding;
        window.AddComponent<ScrollView>().Content = content;
        return content;
    }
}
