using System.Numerics;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Table;

/// <summary>One token on the board: where it stands, how it walks, captures and is captured.</summary>
public sealed class PinCell : Behaviour
{
    public PIN _pin = new();
    public Image pinImg = null!;
    public Node pinIndicatorObj = null!;
    /// <summary>Token pictures by colour.</summary>
    public Sprite[] _pinSprite = Array.Empty<Sprite>();
    /// <summary>The picture's rectangle; offset and size change when tokens share a square.</summary>
    public Node _rect = null!;
    public AudioSource? pinAudioSource;
    /// <summary>0: a step, 1: a capture, 2: reaching home.</summary>
    public string[] clips = { "sfx/step", "sfx/kill", "sfx/home" };
    public ParticleBurst? _homeExplosionSystem;
    public Node? sourceRect;
    public Node? targetRect;
    public List<Vector3> _movePath = new(8);
    public List<Vector3> _killPath = new(60);
    public MoveType _move;
    public List<PinCell> killList = new(4);
    public float oneMoveTime = (float)MotionTimings.HopSeconds;

    private PinCell? _victim;
    private readonly List<PinCell> _boardScan = new(16);

    // A walk is a chain of hop tweens, each square's hop started when the one before ends, with a
    // pulse of the picture (up, then back) on every square. The three tweens are made once and
    // replayed, so a walk allocates nothing; each starts with the frame after it was begun.
    private Tween? _hop;
    private Tween? _pulseUp;
    private Tween? _pulseDown;
    private bool _hopIsFirst;
    private int _hopIndex;
    private Action? _onHopDone;
    private Action? _onPulseUp;

    private const float PulseSeconds = (float)MotionTimings.PulseSeconds;
    private const float PulseScale = 1.2f;

    public void InitPin(PIN pin, int initPos)
    {
        _pin = pin;
        // initPos counts along movePath, where 0 is the yard spot, so it is the track index plus
        // one. Values out of range are clamped, but an empty movePath makes Clamp throw.
        var spot = pin.movePath[Math.Clamp(initPos, 0, pin.movePath.Count - 1)];
        Node.Position = spot.Position;
        var colour = (int)pin.pinType;
        if (colour >= 0 && colour < _pinSprite.Length)
        {
            pinImg.Sprite = _pinSprite[colour];
        }
        sourceRect = spot;
        pinIndicatorObj.SetActive(false);
        Node.Name = pin.pinType.ToString() + pin.pinNumber;
    }

    /// <summary>The token was tapped (the release acts, a press does nothing).</summary>
    public void OnPointerUp()
    {
        var ui = LPlayUI.Inst;
        if (ui == null || !pinIndicatorObj.ActiveSelf || ui.isdiceRotating || ui.ispinMoving
            || !ui.isMyTurn || ui.currentTurnType != _pin.pinType)
        {
            return;
        }
        MoveKukri(true);
    }

    public void OnPointerDown()
    {
    }

    public void MoveKukri(bool isUser)
    {
        var ui = LPlayUI.Inst!;
        var n = DiceScript.Inst?.steps ?? -1;
        var i = _pin.pinIndex;
        _move = MoveType.Normal;
        _movePath.Clear();
        _killPath.Clear();
        killList.Clear();
        if (MoveRules.Destination(i, n) is not { } to)
        {
            return;
        }
        if (i == BoardFacts.Yard)
        {
            _movePath.Add(_pin.movePath[0].Position);
            _movePath.Add(_pin.movePath[1].Position);
            _pin.pinIndex = to;
            FirstMove();
            TapMoved();
            targetRect = _pin.movePath[1];
        }
        else
        {
            TapMoved();
            for (var k = i + 1; k <= to + 1; k++)
            {
                _movePath.Add(_pin.movePath[k].Position);
            }
            targetRect = _pin.movePath[to + 1];
            if (to == BoardFacts.Home)
            {
                _move = MoveType.Home;
            }
            else
            {
                CollectOthersOn(ui, _pin.pinType, targetRect, _boardScan, killList);
                if (CapturesAmong(killList))
                {
                    _move = MoveType.Kill;
                }
            }
            _pin.pinIndex = to;
            NormalMove(1);
        }
        if (isUser)
        {
            SentKukariInfo(_pin.pinNumber, _move == MoveType.Kill);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the tokens of colours other than
    /// <paramref name="colour"/> that stand on <paramref name="square"/>, in board order;
    /// <paramref name="scratch"/> is the caller's own list for the walk over the board.</summary>
    public static void CollectOthersOn(LPlayUI ui, UserType colour, Node? square, List<PinCell> scratch, List<PinCell> into)
    {
        into.Clear();
        ui.CollectPins(scratch);
        foreach (var other in scratch)
        {
            if (other._pin.pinType != colour && GS.IsPointInRT(other.sourceRect, square))
            {
                into.Add(other);
            }
        }
    }

    /// <summary>True when a move onto the square these tokens of other colours hold captures (the first of them).</summary>
    public static bool CapturesAmong(List<PinCell> others) =>
        MoveRules.Captures(others.Count, others.Count > 0 ? others[0]._pin.pinIndex : BoardFacts.Yard);

    public void TapMoved()
    {
        LPlayUI.Inst!.Turn.PinMoving(true);
        _rect.LocalPosition = new Vector3(0, 20, 0);
        _rect.Size = new Vector2(25, 40);
        Node.SetAsLastSibling();
    }

    public void FirstMove()
    {
        StartHop(_movePath[1], 1, first: true);
    }

    public void NormalMove(int index)
    {
        Node.LocalScale = Vector3.One;
        if (index == _movePath.Count)
        {
            LastMove();
            return;
        }
        StartPulse();
        var target = _movePath[index];
        StartHop(target, index, first: false);
        var ui = LPlayUI.Inst!;
        ui.glowTemplate(ui.otherParent, target);
        if (GS.Inst.isSound)
        {
            pinAudioSource?.PlayOneShot(clips[0]);
        }
    }

    /// <summary>The pulse's way back: the picture returns to its own size.</summary>
    public void PunchScalePin(Node obj)
    {
        obj.LocalScale = new Vector3(PulseScale);
        _pulseDown = Play(_pulseDown, obj, move: false, Vector3.One, PulseSeconds, null);
    }

    private void StartPulse()
    {
        // A pulse takes 0.2 seconds up and back but a hop only 0.12 by default, so the previous
        // square's pulse may still be running and has to be ended first.
        _pulseUp?.Kill();
        _pulseDown?.Kill();
        _rect.LocalScale = Vector3.One;
        _pulseUp = Play(_pulseUp, _rect, move: false, new Vector3(PulseScale), PulseSeconds, _onPulseUp ??= () => PunchScalePin(_rect));
    }

    private void StartHop(Vector3 to, int index, bool first)
    {
        // The callback is made once and kept, so it reads the current hop from these fields
        // instead of capturing it.
        _hopIsFirst = first;
        _hopIndex = index;
        _hop = Play(_hop, Node, move: true, to, oneMoveTime, _onHopDone ??= OnHopDone);
    }

    private void OnHopDone()
    {
        if (_hopIsFirst)
        {
            LastMove();
        }
        else
        {
            NormalMove(_hopIndex + 1);
        }
    }

    /// <summary>Replays <paramref name="tween"/>, or makes it the first time.</summary>
    private static Tween Play(Tween? tween, Node node, bool move, Vector3 to, float seconds, Action? done)
    {
        // A replay passes on neither move nor done, so each tween field must stay with one kind of
        // motion and one callback. A different node gets a new tween.
        if (tween is not null && tween.Owner == node)
        {
            return tween.Replay(to, seconds);
        }
        var made = (move ? node.MoveTo(to, seconds) : node.ScaleTo(to, seconds))
            .SetEase(Ease.OutExpo)
            .StartNextFrame();
        return done is null ? made : made.OnComplete(done);
    }

    public void LastMove()
    {
        var ui = LPlayUI.Inst!;
        if (_move != MoveType.Kill)
        {
            sourceRect = targetRect;
            ui.RepositionPlayerKukari();
            ui.Turn.PinMoving(false);
            if (_move == MoveType.Home)
            {
                if (GS.Inst.isSound)
                {
                    pinAudioSource?.PlayOneShot(clips[2]);
                }
                _homeExplosionSystem?.Emit(24);
            }
            return;
        }
        SendVictimHome();
    }

    /// <summary>The capture: the single token on the destination runs back along its own route to
    /// its start square and then into its yard; the mover's move ends when it is there.</summary>
    private void SendVictimHome()
    {
        _move = MoveType.Normal;
        var victim = killList[0];
        _victim = victim;
        victim.sourceRect = victim._pin.movePath[0];
        _killPath.Clear();
        for (var k = victim._pin.pinIndex + 1; k >= 0; k--)
        {
            _killPath.Add(victim._pin.movePath[k].Position);
        }
        victim._pin.pinIndex = BoardFacts.Yard;
        var way = _killPath.GetRange(0, _killPath.Count - 1);
        // The victim sets off in the frame the mover lands.
        victim.Node.MovePath(way, (float)MotionTimings.CaptureStepSeconds * way.Count).SetEase(Ease.Linear).StartThisFrame().OnComplete(() => KillPlaceAtHome(victim));
        if (GS.Inst.isSound)
        {
            pinAudioSource?.PlayOneShot(clips[1]);
        }
    }

    public void KillPlaceAtHome(PinCell cell)
    {
        cell.Node.MoveTo(_killPath[^1], (float)MotionTimings.CaptureYardSeconds).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            _victim = null;
            LastMove();
        });
    }

    public void SentKukariInfo(int kukriIndex, bool isKill)
    {
        var ui = LPlayUI.Inst!;
        ui.Turn.MoveSent();
        ui.DisablePinIndicater();
        (int, int)? captured = isKill ? (killList[0]._pin.pinNumber, killList[0]._pin.seatIndex) : null;
        GS.SocketHandler_OnSocketEmit(EventNames.MUK, MoveRequest.ToJson(kukriIndex, captured));
    }
}
