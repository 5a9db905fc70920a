namespace Vellora.Engine;

/// <summary>
/// How the player wants the picture: colour-blind marks on or off and the size of the interface.
/// The game sets these from its settings; the window and the renderer read them.
/// </summary>
public sealed class DisplayOptions
{
    public const int MinScale = 100;
    public const int MaxScale = 200;
    public const int ScaleStep = 25;

    private int _scale = MinScale;

    /// <summary>Each colour also carries its shape: on tokens, yards, home columns and the seats' pictures.</summary>
    public bool ColourMarks { get; set; }

    /// <summary>The interface's size in percent of the default, <see cref="MinScale"/> to <see cref="MaxScale"/>.</summary>
    public int ScalePercent
    {
        get => _scale;
        set => _scale = Math.Clamp(value, MinScale, MaxScale);
    }
}
