/*
 * Picks the screen edge for the banner that IAdNetwork.ShowBanner creates.
 */
namespace Vellora.Engine.Platform;

public enum BannerPosition
{
    Bottom,
    Top,
}
