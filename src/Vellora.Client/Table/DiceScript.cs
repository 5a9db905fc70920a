using System.Numerics;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Client.Ui;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Table;

/// <summary>The table's one dice: rolls on the server, animates here, and offers the tokens
/// that may move after a local roll.</summary>
public sealed class DiceScript : CurrentInstance<DiceScript>
{


    public Image diceImg = null!;
    /// <summary>Faces 1 to 6, then the idle face.</summary>
    public Sprite[] diceSprites = Array.Empty<Sprite>();
    public Sprite[] diceRollSprites = Array.Empty<Sprite>();
    /// <summary>The rolled value; −1 while rolling or before the first roll.</summary>
    public int steps = -1;
    /// <summary>
    /// Seconds that must build up before the spin shows its next picture.
    /// </summary>
    public float changeRate = 0.06f;
    public AudioSource? diceAudioSFX;
    public bool breakRotate;

    /// <summary>The local player's die tumbles at least this long (game time), however fast the server answers.</summary>
    public const double MinTumbleSeconds = 0.6;

    private double _localRollAt = -1;
    private int _pendingFace;

    protected override void OnAwake()
    {
        diceAudioSFX = Node.GetComponent<AudioSource>();
        Node.LocalScale = Vector3.Zero;
    }

    public void OnDiceClick()
    {
        var ui = LPlayUI.Inst;
        if (ui == null || !ui.isDiceEnable || !ui.diceObjBtn.Enabled)
        {
            return;
        }
        ui.Turn.Rolled();
        // A fresh seed of our own with every roll: the die then depends on something the server could not know in advance.
        var clientSeed = FairDice.NewClientSeed();
        // Kept: the check at the result requires the server to have rolled with exactly this seed.
        FairDiceRecord.Current.SentClientSeed(clientSeed, ui.LocalSeat?._playerData.seatIndex);
        GS.SocketHandler_OnSocketEmit(EventNames.RC, new RollRequest(clientSeed).ToData());
        RotateOtherUserDice();
        _localRollAt = Time.GameTime;
        ui.diceIndicatorObj.SetActive(false);
    }

    public void RotateOtherUserDice()
    {
        var ui = LPlayUI.Inst;
        ui?.Turn.DiceRolling(true);
        steps = -1;
        StartSequence(StartRotating2D());
        if (GS.Inst.isSound)
        {
            diceAudioSFX?.PlayOneShot("sfx/dice");
        }
    }

    public IEnumerator<Wait> StartRotating2D()
    {
        var accumulator = 0f;
        var frame = 0;
        breakRotate = false;
        while (steps == -1)
        {
            if (accumulator > changeRate && diceRollSprites.Length > 0)
            {
                diceImg.Sprite = diceRollSprites[frame];
                accumulator = 0;
                frame = (frame + 1) % diceRollSprites.Length;
            }
            accumulator += Time.FixedDeltaTime;
            diceImg.PreserveAspect = true;
            yield return Wait.NextFixedStep;
            // Checked straight after the wait, so a spin cancelled by ResetDiceInit cannot draw
            // over the idle face set there.
            if (breakRotate)
            {
                yield break;
            }
        }
    }

    public void ShowDiceResult(int value)
    {
        if (_localRollAt >= 0 && Time.GameTime - _localRollAt < MinTumbleSeconds)
        {
            // A quick answer waits for the tumble to run its time.
            _pendingFace = value;
            return;
        }
        _localRollAt = -1;
        _pendingFace = 0;
        steps = value;
        diceImg.Sprite = diceSprites[value - 1];
        var ui = LPlayUI.Inst;
        ui?.Turn.DiceRolling(false);
        AfterStopDiceRotating();
    }

    public void AfterStopDiceRotating()
    {
        var ui = LPlayUI.Inst;
        if (ui == null || !ui.isMyTurn)
        {
            return;
        }
        var candidates = _candidates;
        ui.CollectPins(_board);
        candidates.Clear();
        foreach (var pin in _board)
        {
            if (pin._pin.pinType == ui.currentTurnType && MoveRules.CanMove(pin._pin.pinIndex, steps))
            {
                candidates.Add(pin);
            }
        }
        var onBoard = 0;
        var inYard = 0;
        foreach (var pin in candidates)
        {
            if (pin._pin.pinIndex == BoardFacts.Yard)
            {
                inYard++;
            }
            else
            {
                onBoard++;
            }
        }
        foreach (var pin in candidates)
        {
            if (steps == 6)
            {
                pin.pinIndicatorObj.SetActive(true);
                if (onBoard == 1 && inYard == 0)
                {
                    pin.MoveKukri(true);
                }
            }
            else
            {
                if (pin._pin.pinIndex == BoardFacts.Yard)
                {
                    continue;
                }
                pin.pinIndicatorObj.SetActive(true);
                if (onBoard == 1)
                {
                    pin.MoveKukri(true);
                }
            }
        }
    }

    protected override void Update()
    {
        if (_pendingFace > 0 && Time.GameTime - _localRollAt >= MinTumbleSeconds)
        {
            ShowDiceResult(_pendingFace);
        }
    }

    public void ResetDiceInit()
    {
        _pendingFace = 0;
        _localRollAt = -1;
        breakRotate = true;
        var ui = LPlayUI.Inst;
        ui?.Turn.DiceRolling(false);
        Node.LocalScale = Vector3.One;
        if (steps == -1 && diceSprites.Length > 6)
        {
            diceImg.Sprite = diceSprites[6];
        }
    }

    /// <summary>
    /// Working lists reused from roll to roll; their contents matter only within
    /// AfterStopDiceRotating.
    /// </summary>
    private readonly List<PinCell> _candidates = new(4);
    private readonly List<PinCell> _board = new(16);
}
