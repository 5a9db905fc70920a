using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>A short glow on a square a token passes.</summary>
public sealed class WhiteGlow : Behaviour
{
    public Image glow = null!;

    protected override void Start()
    {
        var seat = LPlayUI.Inst?.currentPlayer;
        if (seat != null)
        {
            glow.Color = seat.userPinColor;
        }
        StartSequence(Fade());
    }

    private IEnumerator<Wait> Fade()
    {
        yield return Wait.RealSeconds(0.1);
        Node.LocalScale = Vector3.One;
        Node.ScaleTo(0f, 0.3f).SetEase(Ease.InExpo).OnComplete(DestroyOBJ);
    }

    public void DestroyOBJ() => Node.Destroy();
}
