using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Session;

/// <summary>
/// A second opinion on whether the internet answers: a plain request to the probe address every
/// 3 seconds, 1 second after a failure; without a usable address the device's own report counts.
/// </summary>
public sealed class ConnectivityProbe
{
    private readonly GS _gs;

    public ConnectivityProbe(GS gs) => _gs = gs;

    public IEnumerator<Wait> Run()
    {
        _gs.isReachable = _gs.internetAvail;
        Uri? probe = Uri.TryCreate(_gs._internetCheckUrl, UriKind.Absolute, out Uri? u) ? u : null;
        if (probe is null)
            _gs.Log("connectivity probe address is not usable; trusting the device's network report");
        while (true)
        {
            if (probe is null)
            {
                _gs.isReachable = _gs.internetAvail;
            }
            else
            {
                Task<HttpReply> request = _gs.Platform.Http.GetAsync(probe);
                yield return Wait.Until(() => request.IsCompleted);
                _gs.isReachable = request.IsCompletedSuccessfully && request.Result.Ok;
            }
            yield return Wait.RealSeconds(_gs.isReachable ? 3 : 1);
        }
    }
}
