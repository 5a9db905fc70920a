namespace Vellora.Engine;

/// <summary>A text in the node's rectangle; may carry &lt;color=#RRGGBB&gt;…&lt;/color&gt; markup.</summary>
public sealed class Label : Component
{
    private string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public Color Color { get; set; } = Color.White;

    public bool Bold { get; set; }

    public bool WordWrap { get; set; } = true;

    /// <summary>The text without markup.</summary>
    public string PlainText => RichText.Strip(text);
}
