using System.Globalization;
using Vellora.Engine;

namespace Vellora.Client.Services;

/// <summary>Closes a full-screen advert by itself after its time (real time), counting down on its button.</summary>
public sealed class AdvertCloseTimer : Behaviour
{
    public double remaining;
    public Label? caption;
    public string buttonText = "";
    public Action close = () => { };

    protected override void Update()
    {
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0)
        {
            Enabled = false;
            close();
            return;
        }
        if (caption != null)
            caption.Text = buttonText + " (" + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture) + ")";
    }
}
