using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Services;

/// <summary>The short self-dismissing notice that floats over everything.</summary>
public static class ToastHelper
{
    /// <summary>The platform's long-duration code; every other value shows the short duration.</summary>
    public const int LongDuration = 1;

    /// <summary>Where the current client's toasts appear; set by the app when it builds its overlays.</summary>
    public static Node? Layer
    {
        get => ClientScope.Current?.Get<ToastLayer>()?.Node;
        internal set => ClientScope.Current?.Shared<ToastLayer>().Node = value;
    }

    private sealed class ToastLayer
    {
        public Node? Node;
    }

    public static void ShowToast(string toastMsg, int duration)
    {
        if (Layer is null || Layer.IsDestroyed)
            return;
        // One toast at a time, the newest replacing the one still up.
        foreach (Node old in Layer.Children.ToList())
            old.Destroy();

        float width = Math.Clamp(toastMsg.Length * 24f + 120f, 360f, 960f);
        Node toast = UiKit.Add(Layer, "Toast", width, 130, 0, -620);
        toast.AddComponent<FadeGroup>();
        UiKit.Picture(toast, "ui/panel", new Color(0.08f, 0.06f, 0.16f, 0.92f), raycast: false);
        UiKit.Text(toast, "Text", toastMsg, 40, Palette.Text, width - 60, 110);
        ToastView view = toast.AddComponent<ToastView>();
        view.seconds = duration == LongDuration ? 3.5f : 2f;
    }
}
