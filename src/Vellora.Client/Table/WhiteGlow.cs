using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>A short glow on a square a token passes. Glows are reused: one that has faded waits,
/// hidden, until the next step needs one.</summary>
public sealed class WhiteGlow : Behaviour
{
    public Image glow = null!;

    /// <summary>Where a faded glow goes back to; none means it is removed.</summary>
    public GlowPool? pool;

    public const double HoldSeconds = 0.1;
    public const float ShrinkSeconds = 0.3f;

    private double _shownAt;
    private float _shrink = -1;

    /// <summary>Colours the glow for the player whose turn it is and starts its fade.</summary>
    public void Begin()
    {
        var seat = LPlayUI.Inst?.currentPlayer;
        if (seat != null)
        {
            glow.Color = seat.userPinColor;
        }
        _shownAt = Time.RealTime;
        _shrink = -1;
    }

    protected override void Update()
    {
        if (_shrink < 0)
        {
            if (Time.RealTime - _shownAt < HoldSeconds)
            {
                return;
            }
            _shrink = 0;
            Node.LocalScale = Vector3.One;
            return;
        }
        _shrink += Time.DeltaTime;
        var p = Math.Min(1f, _shrink / ShrinkSeconds);
        Node.LocalScale = new Vector3(1 - Easing.Evaluate(Ease.InExpo, p));
        if (p >= 1)
        {
            DestroyOBJ();
        }
    }

    public void DestroyOBJ()
    {
        if (pool != null)
        {
            pool.Return(this);
        }
        else
        {
            Node.Destroy();
        }
    }
}
