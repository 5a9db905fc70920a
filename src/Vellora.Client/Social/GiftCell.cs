/*
 * Shows one gift and takes part in a single-choice selection run through the popup's selectCell
 * broadcast. Init fills the cell and subscribes it; a tap raises the broadcast with the tapped
 * cell, and each subscribed cell then lights or dims itself. The owner must be assigned before
 * Init, or the subscription is skipped.
 */
using Vellora.Client.Session;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>One gift in the gift popup's grid: its picture and price; tapping selects it.</summary>
public sealed class GiftCell : Behaviour
{
    public Image BG = null!;

    /// <summary>Background colours: 0 while selected, 1 while not.</summary>
    public Color[] BGClrs = [Color.White, Color.White];
    public Image GiftIcon = null!;
    public Label priceText = null!;
    public GiftDetail? _data;

    /// <summary>The popup this cell belongs to.</summary>
    public GiftUI? owner;

    private bool _isSelect;
    private bool _listening;

    public bool isSelect
    {
        get => _isSelect;
        set
        {
            _isSelect = value;
            BG.Color = BGClrs[value ? 0 : 1];
        }
    }

    public void Init(GiftDetail data)
    {
        _data = data;
        GiftIcon.Sprite = data.ImgSprite;
        priceText.Text = GS.FormatNumber(data.price);
        isSelect = false;
        // The flag keeps a repeated Init from subscribing the same cell twice.
        if (owner != null && !_listening)
        {
            owner.selectCell.Subscribe(SelectCell);
            _listening = true;
        }
    }

    /// <summary>The cell's tap.</summary>
    public void OnBuy()
    {
        isSelect = true;
        GS.Inst.PlaySFX(0);
        if (owner != null)
        {
            // Stored before the broadcast, so listeners already find the new choice here;
            // GiftUI.SendGift reads the gift from this field.
            owner._selectedCell = this;
            owner.selectCell.Raise(this);
        }
    }

    public void SelectCell(GiftCell cell) => isSelect = ReferenceEquals(cell, this);

    protected override void OnDestroy()
    {
        if (_listening && owner != null)
        {
            owner.selectCell.Unsubscribe(SelectCell);
            _listening = false;
        }
    }
}
