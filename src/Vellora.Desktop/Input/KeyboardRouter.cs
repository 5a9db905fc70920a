using Vellora.Desktop.Rendering;
using Vellora.Engine;

namespace Vellora.Desktop.Input;

/// <summary>
/// Keyboard shortcuts: Space or Enter rolls, 1 to 4 pick a highlighted token, Esc closes the top
/// pop-up or presses the top-most visible back button; in a focused text input keys type, Backspace deletes,
/// Enter submits, Tab moves on and Ctrl+V pastes.
/// </summary>
public sealed class KeyboardRouter
{
    /// <summary>Names of buttons that mean "back" (top-most visible one wins).</summary>
    public static readonly string[] BackNames = { "close", "back", "closebtn", "backbtn", "ludobackbtn", "btnclose", "btnback", "no", "cancel" };

    private readonly DrawList _list;
    private readonly PointerRouter _pointer;

    public KeyboardRouter(DrawList list, PointerRouter pointer)
    {
        _list = list;
        _pointer = pointer;
    }

    public IGameKeys? Game { get; set; }

    public void Typed(string text)
    {
        if (_pointer.Focused is { } f) f.Type(text);
    }

    public void Backspace() => _pointer.Focused?.Backspace();

    public void Paste(string? text)
    {
        if (_pointer.Focused is { } f && !string.IsNullOrEmpty(text)) f.Type(text.Replace("\r", "").Replace("\n", " "));
    }

    public void Tab() => _pointer.FocusNext();

    /// <summary>Enter submits a focused text input, otherwise rolls.</summary>
    public bool Enter()
    {
        if (_pointer.Focused is { } f)
        {
            f.Submit();
            _pointer.Focus(null);
            return true;
        }
        return Roll();
    }

    public bool Roll() => Game?.RollButton is { CanClick: true } dice && dice.Click();

    /// <summary>Picks token 1..4 of the highlighted ones.</summary>
    public bool Pick(int number)
    {
        var tokens = Game?.PickableTokens;
        if (tokens is null || number < 1 || number > tokens.Count) return false;
        return tokens[number - 1].Click();
    }

    /// <summary>The name of the full-screen layer that dims what lies under a pop-up.</summary>
    public const string ShadeName = "Shade";

    /// <summary>
    /// Esc: leaves a focused field; else closes the top pop-up (everything drawn over the top-most
    /// shade) by its back or close button, or by its only button when it has one; with no pop-up
    /// up, clicks the top-most visible back or close button.
    /// </summary>
    public bool Back()
    {
        if (_pointer.Focused is not null)
        {
            _pointer.Focus(null);
            return true;
        }
        var shade = TopShade();
        if (shade >= 0)
        {
            Button? only = null;
            var count = 0;
            for (var i = _list.Count - 1; i > shade; i--)
            {
                if (Reachable(i) is not { } b) continue;
                if (IsBackName(_list[i].Node.Name)) return b.Click();
                if (!ReferenceEquals(b, only))
                {
                    only = b;
                    count++;
                }
            }
            return count == 1 && only!.Click();
        }
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            if (IsBackName(_list[i].Node.Name) && Reachable(i) is { } b) return b.Click();
        }
        return false;
    }

    /// <summary>The draw index of the top-most shade that takes taps, or −1.</summary>
    private int TopShade()
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var node = _list[i].Node;
            if (node.Name == ShadeName && node.GetComponent<Image>() is { Enabled: true, RaycastTarget: true }) return i;
        }
        return -1;
    }

    /// <summary>The button of draw item <paramref name="i"/> when a tap on its centre would reach it (not covered), else null.</summary>
    private Button? Reachable(int i)
    {
        ref var item = ref _list[i];
        var node = item.Node;
        if (node.GetComponent<Button>() is not { CanClick: true } b) return null;
        var r = node.LocalRect;
        var centre = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), item.ToScreen);
        return DrawList.ButtonFor(_list.HitTest(centre)) == b ? b : null;
    }

    public static bool IsBackName(string name)
    {
        var n = name.Replace("_", "").Replace("-", "").Replace(" ", "").ToLowerInvariant();
        return Array.IndexOf(BackNames, n) >= 0;
    }
}
