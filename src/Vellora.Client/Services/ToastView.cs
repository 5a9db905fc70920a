/*
 * Fades a toast in over 0.2 seconds, holds it, then fades it out and destroys its node; it needs a
 * FadeGroup on the same node, which ToastHelper adds first.
 */
using Vellora.Engine;

namespace Vellora.Client.Services;

/// <summary>One toast's life: fade in, stay, fade out, go.</summary>
public sealed class ToastView : Behaviour
{
    public float seconds = 2f;

    protected override void Start() => StartSequence(Life());

    private IEnumerator<Wait> Life()
    {
        FadeGroup fade = Node.GetComponent<FadeGroup>()!;
        fade.Alpha = 0;
        Tween.Value(Node, 0f, 1f, 0.2f, a => fade.Alpha = a).SetEase(Ease.OutQuad).SetRealTime();
        // The wait runs alongside the fade-in, so 2 seconds include its 0.2, and the toast goes
        // after about 2.3.
        yield return Wait.RealSeconds(seconds);
        Tween.Value(Node, 1f, 0f, 0.3f, a => fade.Alpha = a).SetEase(Ease.OutQuad).SetRealTime()
            .OnComplete(() => Node.Destroy());
    }
}
