/*
 * Tells an IAdNetwork which advert format a load, show or event concerns.
 */
namespace Vellora.Engine.Platform;

public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
    AppOpen,
}
