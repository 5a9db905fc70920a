using System.Numerics;
using Vellora.Client.Session;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>One boot flight from a seat into the pot.</summary>
public sealed class collectChip : Behaviour
{
    public Label chips = null!;
    public AudioSource? _sfx;
    public double _amount;

    /// <summary>Made from the template: the flight's sound only plays with sound on.</summary>
    public void Prepare()
    {
        if (_sfx != null)
        {
            _sfx.Mute = !GS.Inst.isSound;
            _sfx.PlayOneShot("sfx/chip");
        }
    }

    public void InitCollectChipsAndAnimation(Vector3 destination, double amount, float time)
    {
        _amount = amount;
        chips.Text = GS.FormatNumber(amount);
        Node.MoveTo(destination, time).OnComplete(FinishCollectChip);
    }

    public void FinishCollectChip() => Node.Destroy();
}
