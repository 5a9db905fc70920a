using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>How a modal panel comes and goes: it grows in with a slight overshoot, and shrinks
/// away before its popup's node goes.</summary>
public static class PopupMotion
{
    public const float Seconds = 0.3f;

    public static void Open(Node panel) => panel.ScaleTo(1f, Seconds).SetEase(Ease.OutBack);

    /// <summary>Shrinks <paramref name="panel"/>, then destroys <paramref name="popup"/>.</summary>
    public static void Close(Node panel, Node popup) =>
        panel.ScaleTo(0f, Seconds).SetEase(Ease.InBack).OnComplete(() => popup.Destroy());
}
