/*
 * Plays a gift's picture across the table. Send checks both seats and the gift's index, then
 * starts one flight, or one per occupied seat when the gift is for everyone. Fly moves a temporary
 * picture and, on arrival, reaches Landed through the screen's OnGiftAnimCompleted. The receiver's
 * button stays disabled from take-off until Landed enables it.
 */
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Engine;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>A gift the server charged for flies from the sender's picture to each receiver's gift button.</summary>
public sealed class GiftFlights
{
    public const float FlightSeconds = 0.4f;
    /// <summary>
    /// Longer than FlightSeconds, so the picture is destroyed 0.1 s after the planned landing and
    /// not in mid-flight.
    /// </summary>
    public const float LifeSeconds = 0.5f;

    private readonly LPlayUI _ui;

    public GiftFlights(LPlayUI ui) => _ui = ui;

    /// <summary><see cref="Vellora.Protocol.EventNames.BuyGift"/>: to the receiver, or to every seated player.</summary>
    public void Send(GiftMessage message)
    {
        var sender = _ui.Seating.Occupied(message.From);
        var receiver = _ui.Seating.Occupied(message.To);
        if (sender == null || receiver == null)
        {
            TableLog.Warn("gift between seats that hold nobody ignored");
            return;
        }
        var gift = GS.Inst.GiftAt(message.GiftIndex);
        if (gift == null)
        {
            TableLog.Warn("gift outside the catalogue ignored: " + message.GiftIndex);
            return;
        }
        GS.Inst.PlaySFX(GS.GiftSfx);
        if (message.IsForOne)
        {
            Fly(sender, receiver, gift);
        }
        else
        {
            // The sender's own seat is not skipped, so a gift for everyone also flies to the
            // sender.
            foreach (var seat in _ui.Seating.Seats)
            {
                if (seat._subPlayer._data is { userID.Length: > 0 })
                {
                    Fly(sender, seat, gift);
                }
            }
        }
        // Only another player's balance is taken from the message here; the local player's is left
        // as it stands.
        if (!sender.isLocalUser)
        {
            sender._playerData.userchips = message.SenderChips;
            sender._subPlayer.showPlayerChip();
        }
    }

    /// <summary>The end of one flight: the receiver's gift button shows the new picture.</summary>
    public static void Landed(LPlayer toPlayer) => toPlayer._subPlayer.giftBtnImg.Enabled = true;

    private void Fly(LPlayer from, LPlayer to, GiftDetail gift)
    {
        var target = to._subPlayer.giftBtnImg;
        var picture = _ui.GiftImageRend(to._subPlayer.Node);
        picture.Node.Position = from._subPlayer.imgLoader.Node.Position;
        picture.Sprite = gift.ImgSprite;
        // Set while the button is disabled, so Landed has only to enable it.
        target.Sprite = gift.ImgSprite;
        target.Enabled = false;
        picture.Node.MoveTo(target.Node.Position, FlightSeconds).SetEase(Ease.OutExpo)
            .OnComplete(() => _ui.OnGiftAnimCompleted(to));
        var flying = picture.Node;
        _ui.Invoke(() =>
        {
            // The picture hangs under the receiver's seat widget and may already be gone when the
            // delay ends.
            if (!flying.IsDestroying && !flying.IsDestroyed)
            {
                flying.Destroy();
            }
        }, LifeSeconds);
    }
}
