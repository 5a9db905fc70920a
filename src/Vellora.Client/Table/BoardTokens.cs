using System.Numerics;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Table;

/// <summary>
/// The tokens on the board, which are exactly the token children of the table's token layer:
/// listing them, hiding their move indicators and laying out the ones that share a square.
/// </summary>
public sealed class BoardTokens
{
    private readonly Func<Node> _layer;
    private readonly List<PinCell> _indicatorScratch = new(16);
    private readonly List<PinCell> _squareAll = new(16);
    private readonly List<PinCell> _stackScratch = new();
    private readonly List<PinCell> _squareScratch = new();
    private Comparison<PinCell>? _byHeight;

    /// <param name="layer">The token layer; read when used, as the screen builder sets it after creation.</param>
    public BoardTokens(Func<Node> layer) => _layer = layer;

    /// <summary>Fills <paramref name="into"/> with every token on the board, back to front. Each
    /// caller keeps its own list, so a walk over the tokens may start another one.</summary>
    public void Collect(List<PinCell> into)
    {
        into.Clear();
        var children = _layer().Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsDestroying && !child.IsDestroyed && child.GetComponent<PinCell>() is { } pin)
            {
                into.Add(pin);
            }
        }
    }

    public void HideIndicators()
    {
        Collect(_indicatorScratch);
        foreach (var pin in _indicatorScratch)
        {
            pin.pinIndicatorObj.SetActive(false);
        }
    }

    /// <summary>Lays out every square, then draws tokens lower on the screen in front of higher ones.</summary>
    public void Restack()
    {
        Collect(_stackScratch);
        for (var i = 0; i < _stackScratch.Count; i++)
        {
            LayOutSquare(_stackScratch[i].sourceRect);
        }
        _byHeight ??= static (a, b) => a.Node.Position.Y.CompareTo(b.Node.Position.Y);
        _stackScratch.Sort(_byHeight);
        foreach (var pin in _stackScratch)
        {
            pin.Node.SetAsFirstSibling();
        }
    }

    /// <summary>Sets side by side the tokens standing on <paramref name="square"/> (yard spots hold one each).</summary>
    public void LayOutSquare(Node? square)
    {
        if (square == null)
        {
            return;
        }
        var on = _squareScratch;
        on.Clear();
        Collect(_squareAll);
        foreach (var pin in _squareAll)
        {
            if (GS.IsPointInRT(pin.sourceRect, square) && pin._pin.pinIndex != BoardFacts.Yard)
            {
                on.Add(pin);
            }
        }
        for (var j = 0; j < on.Count; j++)
        {
            var (x, w) = StackLayout(j, on.Count);
            on[j]._rect.LocalPosition = new Vector3(x, 20, 0);
            on[j]._rect.Size = new Vector2(w, 40);
            on[j].Node.SetAsLastSibling();
        }
    }

    /// <summary>Offset and width of the j-th of c tokens sharing a square.</summary>
    public static (float x, float w) StackLayout(int j, int c)
    {
        switch (c)
        {
            case <= 1:
                return (0, 25);
            case 2:
                return (j == 0 ? -8 : 8, 20);
            case 3:
                return (j switch { 0 => -8, 1 => 0, _ => 8 }, 16);
            default:
                var x = j switch { 0 => -10f, 1 => -3.5f, 2 => 3.5f, _ => 10f };
                return (x, c == 4 ? 14 : 12);
        }
    }
}
