using Vellora.Client.Social;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Session;

// The gift catalogue: one gift per picture, in picture order.
public sealed partial class GS
{
    /// <summary>The gift pictures, in catalogue order.</summary>
    public List<Sprite> GiftSprites = Enumerable.Range(0, GiftCatalogue.Count).Select(i => new Sprite("gift/" + i)).ToList();

    public List<GiftDetail> giftDetailList = [];

    /// <summary>Builds the catalogue from the pictures: gift i costs 100 × (i + 1).</summary>
    public void LoadGifts()
    {
        giftDetailList = new List<GiftDetail>(GiftSprites.Count);
        for (var i = 0; i < GiftSprites.Count && GiftCatalogue.IsGift(i); i++)
        {
            giftDetailList.Add(new GiftDetail { id = i, price = GiftCatalogue.Price(i), ImgSprite = GiftSprites[i] });
        }
    }

    /// <summary>The gift at <paramref name="index"/>, or none.</summary>
    public GiftDetail? GiftAt(int index) => index >= 0 && index < giftDetailList.Count ? giftDetailList[index] : null;
}
