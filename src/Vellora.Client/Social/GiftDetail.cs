using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>One gift of the catalogue: its place (sent as "gift_index"), price and picture.</summary>
public sealed class GiftDetail
{
    public int id;
    public int price;
    public Sprite ImgSprite = null!;
}
