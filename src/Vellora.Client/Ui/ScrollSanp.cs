using Vellora.Client.Session;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>A pager: page buttons slide the strip so the chosen page is in view.</summary>
public sealed class ScrollSanp : Behaviour
{
    public Node ScrollPanel = null!;
    public Node[] _Panels = [];
    public int bttnDistance;

    /// <summary>Raised with the page index before the slide starts; each client hears its own pagers.</summary>
    public static event Action<int>? onSelectSubMenu
    {
        add => Listeners.Handlers += value;
        remove => Listeners.Handlers -= value;
    }

    public static void OnSelectSubMenu(int index) => Listeners.Handlers?.Invoke(index);

    private sealed class PagerListeners
    {
        public Action<int>? Handlers;
    }

    // Outside any client (a bare world in a test) the pagers share one list.
    private static readonly PagerListeners Unscoped = new();

    private static PagerListeners Listeners => ClientScope.Current?.Shared<PagerListeners>() ?? Unscoped;

    /// <summary>Measures the page spacing and shows page 0; fewer than two pages leave the pager as it is.</summary>
    public void InitMainSnap()
    {
        if (_Panels.Length < 2 || ScrollPanel is null)
            return;
        bttnDistance = (int)Math.Abs(_Panels[1].LocalPosition.X - _Panels[0].LocalPosition.X);
        DirectOptionSelect(0);
    }

    public void OnScrollValueUpdate(int btnIndex)
    {
        GS.Inst?.PlaySFX(0);
        DirectOptionSelect(btnIndex);
    }

    public void DirectOptionSelect(int index)
    {
        OnSelectSubMenu(index);
        if (ScrollPanel is null)
            return;
        Node strip = ScrollPanel;
        strip.KillTweens();
        Tween.Value(strip, strip.LocalPosition.X, -index * bttnDistance, 0.5,
            x => strip.LocalPosition = strip.LocalPosition with { X = x }).SetEase(Ease.OutExpo);
    }
}
