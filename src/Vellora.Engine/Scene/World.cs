using Microsoft.Extensions.Logging.Abstractions;
using Vellora.Engine.Platform;

namespace Vellora.Engine;

/// <summary>
/// The scene and its frame loop. One <see cref="Step"/> is one frame: drain the inbox, start
/// pending behaviours, run the fixed steps that are due, Update, timed sequences and delayed
/// calls, tweens, end-of-frame waits, then the removals requested during the frame.
/// </summary>
public sealed class World
{
    /// <summary>Size of the virtual portrait canvas.</summary>
    public static readonly Vector2 CanvasSize = new(1080f, 1920f);

    /// <summary>
    /// Slack in seconds for sums of doubles: ten additions of 0.1 give 0.9999999999999999, which
    /// would miss a deadline at 1.0 and slip a whole frame without it.
    /// </summary>
    private const double TimeEpsilon = 1e-7;

    /// <summary>
    /// Unregister sets a slot to null instead of removing it, so loops that are calling into
    /// behaviours keep valid indexes. CompactBehaviours closes the gaps.
    /// </summary>
    private readonly List<Behaviour?> behaviours = new();
    /// <summary>
    /// Registered behaviours whose Start has not run. One that is not live stays here until a frame
    /// finds it live.
    /// </summary>
    private readonly List<Behaviour> pendingStart = new();
    private int behaviourHoles;
    private readonly List<Sequence> sequences = new();
    /// <summary>
    /// Sorted by Due, with equal times in the order they were added. RunInvokes relies on this to
    /// stop at the first entry that is not due.
    /// </summary>
    private readonly List<InvokeEntry> invokes = new();
    /// <summary>
    /// Number for the next delayed call. RunInvokes also uses it as a cut-off between calls that
    /// existed before its pass and calls added during it.
    /// </summary>
    private ulong invokeOrder;
    private readonly List<Tween> tweens = new();
    private readonly List<Node> removals = new();
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double fixedAccumulator;
    /// <summary>
    /// Set by RunEndOfFrame and cleared only when Step ends, so it also covers the removals that
    /// follow.
    /// </summary>
    private bool atEndOfFrame;
    private bool inTweenPhase;
    private bool stepping;

    public World(ILogger? logger = null)
    {
        // Logger is set first, so it is in place when Node receives this world, which is still
        // being built.
        Logger = logger ?? NullLogger.Instance;
        Root = new Node("Canvas", this) { Size = CanvasSize };
    }

    /// <summary>The canvas node; everything on screen hangs under it.</summary>
    public Node Root { get; }

    public Clock Clock { get; } = new();

    /// <summary>The one hand-over point from other threads to the frame loop.</summary>
    public MainThreadInbox Inbox { get; } = new();

    /// <summary>The node the keyboard acts on.</summary>
    public KeyFocus Focus { get; } = new();

    /// <summary>The player's display choices (marks, interface size).</summary>
    public DisplayOptions Display { get; } = new();

    public ILogger Logger { get; }

    /// <summary>The owning app's state, entered around every frame and app notice; none by default.</summary>
    public IWorldAmbient? Ambient { get; set; }

    /// <summary>Source of chances for everything in this world.</summary>
    public IRandomSource Random { get; set; } = SystemRandomSource.Instance;

    /// <summary>Audio output used by <see cref="AudioSource"/>; none in headless runs.</summary>
    public IAudio? Audio { get; set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Size of the screen (window) in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = CanvasSize;

    /// <summary>Raised when the screen size changes.</summary>
    public Broadcast<Vector2> ScreenSizeChanged { get; } = new();

    /// <summary>True while the app is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised with true when the app goes to the background and false when it returns.</summary>
    public Broadcast<bool> PauseChanged { get; } = new();

    /// <summary>Raised once when the app is about to exit.</summary>
    public Broadcast Quitting { get; } = new();

    /// <summary>Raised for every exception thrown by a callback the world ran (after it is logged).</summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Taps and keys the player has given so far: every button click counts one.</summary>
    public long InputCount { get; private set; }

    /// <summary>The player did something (a tap, a key).</summary>
    public void NoteInput() => InputCount++;

    /// <summary>
    /// These three counts are list lengths. They can still include tweens killed, sequences ended
    /// or calls cancelled since the list was last cleaned up.
    /// </summary>
    public int RunningTweenCount => tweens.Count;
    public int RunningSequenceCount => sequences.Count;
    public int PendingInvokeCount => invokes.Count;

    /// <summary>
    /// Real seconds until the world next has work of its own: 0 while a tween runs, a behaviour
    /// waits to start or a sequence waits on a frame or a condition (those are looked at every
    /// frame); otherwise the time to the first timed wait or delayed call, infinity when none is
    /// due. Behaviours' Update calls and the inbox are not counted: a loop that sleeps by this
    /// figure wakes for posts and input by itself, and watches the picture for Update's doings.
    /// </summary>
    public double SecondsToNextWork()
    {
        if (tweens.Count > 0) return 0;
        // Behaviours on inactive nodes wait to start until something this loop runs wakes them.
        for (int i = 0; i < pendingStart.Count; i++)
            if (pendingStart[i] is { Destroyed: false, Started: false, IsLive: true } b && b.RegisteredWorld == this) return 0;
        var clock = Clock;
        double scale = clock.TimeScale;
        double next = double.PositiveInfinity;
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning) continue;
            switch (s.Current.Kind)
            {
                case WaitKind.GameSeconds:
                    if (scale > 0) next = Math.Min(next, (s.ResumeAt - clock.GameTime) / scale);
                    break;
                case WaitKind.RealSeconds:
                    next = Math.Min(next, s.ResumeAt - clock.RealTime);
                    break;
                default:
                    return 0;
            }
        }
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e.Cancelled) continue;
            // Sorted by due time: the first live one is the earliest.
            if (scale > 0) next = Math.Min(next, (e.Due - clock.GameTime) / scale);
            break;
        }
        return Math.Max(0, next);
    }

    public void SetScreenSize(int width, int height)
    {
        // Each side is at least 1 pixel, so a 0 by 0 window is stored as 1 by 1 and compared in
        // that form.
        var s = new Vector2(Math.Max(1, width), Math.Max(1, height));
        if (s == ScreenSize) return;
        ScreenSize = s;
        // Held in a local so that Enter and Restore reach the same object even if a listener
        // replaces Ambient.
        var ambient = Ambient;
        object? previous = ambient?.Enter();
        try { ScreenSizeChanged.Raise(s); }
        finally { ambient?.Restore(previous); }
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void ApplicationPaused(bool paused)
    {
        // A repeated notice is dropped. IsPaused changes before the callbacks run, so they read
        // the new state.
        if (paused == IsPaused) return;
        IsPaused = paused;
        var ambient = Ambient;
        object? previous = ambient?.Enter();
        try { RunPause(paused); }
        finally { ambient?.Restore(previous); }
    }

    private void RunPause(bool paused)
    {
        // The count is fixed here, so behaviours registered by a callback do not get this notice.
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            // Started is not checked, so a live behaviour still waiting for its Start is told as
            // well.
            if (b is null || !b.IsLive) continue;
            try { b.CallPause(paused); }
            catch (Exception ex) { ReportCallbackError(ex, "OnApplicationPause"); }
        }
        try { PauseChanged.Raise(paused); }
        catch (Exception ex) { ReportCallbackError(ex, "pause listener"); }
    }

    /// <summary>The app is about to exit.</summary>
    public void ApplicationQuit()
    {
        var ambient = Ambient;
        object? previous = ambient?.Enter();
        try { RunQuit(); }
        finally { ambient?.Restore(previous); }
    }

    private void RunQuit()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.IsLive) continue;
            try { b.CallQuit(); }
            catch (Exception ex) { ReportCallbackError(ex, "OnApplicationQuit"); }
        }
        try { Quitting.Raise(); }
        catch (Exception ex) { ReportCallbackError(ex, "quit listener"); }
    }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(double dt)
    {
        // Thrown before the try block, so a nested call cannot clear the flags of the frame that
        // is still running.
        if (stepping) throw new InvalidOperationException("World.Step is not re-entrant");
        stepping = true;
        var ambient = Ambient;
        object? previous = ambient?.Enter();
        try
        {
            // NaN, infinite or negative time counts as 0: the frame still runs and FrameCount
            // still rises, but no time passes.
            if (!double.IsFinite(dt) || dt < 0) dt = 0;
            var clock = Clock;
            clock.FrameCount++;
            // With dt 0.02 and TimeScale 0.5, GameTime gains 0.01 and RealTime 0.02.
            double scaled = dt * clock.TimeScale;
            clock.ScaledDelta = scaled;
            clock.RealTime += dt;
            clock.GameTime += scaled;
            clock.UnscaledDeltaTime = (float)dt;
            clock.DeltaTime = (float)scaled;

            // Behaviours registered while the inbox drains are in time for StartPending, and so
            // for this frame's fixed steps and Update.
            Inbox.Drain(this);
            StartPending();
            RunFixedSteps(scaled);
            RunUpdates();
            RunSequences();
            RunInvokes();
            RunTweens();
            RunEndOfFrame();
            RunRemovals();
            CompactBehaviours();
        }
        finally
        {
            // Reset here because an exception may leave a phase halfway. A stepping flag left true
            // would make every later Step throw.
            atEndOfFrame = false;
            inTweenPhase = false;
            stepping = false;
            ambient?.Restore(previous);
        }
    }

    // ---- phases -------------------------------------------------------------------------------

    private void StartPending()
    {
        // Keeps entries by moving them down to write. With n = 3, the middle one not live and one
        // more added by a Start call, indexes 1 and 3 move to 0 and 1 and the last two slots are
        // cut.
        int n = pendingStart.Count, write = 0;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Also drops a second entry for the same behaviour, left when it was unregistered and
            // registered again before starting.
            if (b.RegisteredWorld != this || b.Destroyed || b.Started) continue;
            // Entries at n or beyond were added by Start calls in this pass and wait for the next
            // frame.
            if (i >= n || !b.IsLive) { pendingStart[write++] = b; continue; }
            // Set before the call, so a Start that throws is not retried and the behaviour still
            // gets its updates.
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception ex) { ReportCallbackError(ex, "Start"); }
        }
        pendingStart.RemoveRange(write, pendingStart.Count - write);
    }

    private void RunFixedSteps(double scaled)
    {
        // A frame of 2.5 fixed steps runs two and leaves half a step for the next frame. The
        // number of steps per frame has no upper limit.
        fixedAccumulator += scaled;
        var clock = Clock;
        float frameDelta = clock.DeltaTime;
        while (fixedAccumulator + TimeEpsilon >= Clock.FixedStep)
        {
            fixedAccumulator -= Clock.FixedStep;
            // The epsilon can let a step run slightly early, which would leave a tiny negative
            // remainder.
            if (fixedAccumulator < 0) fixedAccumulator = 0;
            FixedStepCount++;
            clock.FixedTime += Clock.FixedStep;
            // FixedUpdate callbacks read the fixed step as DeltaTime. The frame's value is put
            // back after the loop because Update and RunTweens read it.
            clock.DeltaTime = (float)Clock.FixedStep;
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                // A behaviour registered after StartPending is skipped until a later frame has run
                // its Start.
                if (b is null || !b.Started || !b.IsLive) continue;
                try { b.CallFixedUpdate(); }
                catch (Exception ex) { ReportCallbackError(ex, "FixedUpdate"); }
            }
        }
        clock.DeltaTime = frameDelta;
    }

    private void RunUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.Started || !b.IsLive) continue;
            try { b.CallUpdate(); }
            catch (Exception ex) { ReportCallbackError(ex, "Update"); }
        }
    }

    private void RunSequences()
    {
        // Removes ended sequences while advancing the others. Sequences added during the pass go
        // to the end and are visited too, but the frame and step checks in IsReady hold back their
        // new waits.
        int write = 0;
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning) continue;
            // A sequence whose host is not registered here keeps its place without advancing.
            if (s.Host.RegisteredWorld == this && IsReady(s)) AdvanceSequence(s, this);
            if (s.IsRunning) sequences[write++] = s;
        }
        sequences.RemoveRange(write, sequences.Count - write);
    }

    private void RunEndOfFrame()
    {
        atEndOfFrame = true;
        // Ended sequences are not removed here; the next RunSequences does that.
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning || s.Current.Kind != WaitKind.EndOfFrame || s.Host.RegisteredWorld != this) continue;
            long frame = Clock.FrameCount;
            // A wait begun in Update of frame 7 resumes at the end of frame 7. If the sequence
            // then asks for end of frame again, YieldedAtEndOfFrame holds it until the end of
            // frame 8.
            if (s.YieldFrame < frame || (s.YieldFrame == frame && !s.YieldedAtEndOfFrame))
                AdvanceSequence(s, this);
        }
    }

    private bool IsReady(Sequence s)
    {
        var clock = Clock;
        ref readonly var w = ref s.Current;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                return clock.FrameCount > s.YieldFrame;
            case WaitKind.GameSeconds:
                // Even a wait of 0 seconds takes at least one frame.
                return clock.FrameCount > s.YieldFrame && clock.GameTime + TimeEpsilon >= s.ResumeAt;
            case WaitKind.RealSeconds:
                return clock.FrameCount > s.YieldFrame && clock.RealTime + TimeEpsilon >= s.ResumeAt;
            case WaitKind.NextFixedStep:
                // There is no frame check, so a wait begun in a fixed step can end in the same
                // frame if another step follows. Several steps in one frame still resume the
                // sequence once.
                return FixedStepCount >= s.FixedTarget;
            case WaitKind.Sequence:
                return clock.FrameCount > s.YieldFrame && !w.Target!.IsRunning;
            case WaitKind.Until:
            case WaitKind.While:
                if (clock.FrameCount <= s.YieldFrame) return false;
                // Until resumes when the condition gives true, While when it gives false.
                try { return w.Condition!() == (w.Kind == WaitKind.Until); }
                catch (Exception ex)
                {
                    // A condition that throws ends its sequence; otherwise it would be tried and
                    // reported again each frame.
                    ReportCallbackError(ex, "sequence condition");
                    s.Host.StopSequence(s);
                    return false;
                }
            default:
                return false; // end of frame: handled in its own phase
        }
    }

    /// <summary>Runs a sequence up to its next wait and records what it waits for.</summary>
    internal static void AdvanceSequence(Sequence s, World? world)
    {
        bool more;
        s.InsideStep = true;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            more = false;
            // With no world there is nowhere to report to, so the sequence is stopped and the
            // caller gets the exception. InsideStep is cleared first because the throw skips the
            // normal reset.
            if (world is null && s.Host.World is null)
            {
                s.InsideStep = false;
                s.Host.StopSequence(s);
                throw;
            }
            (world ?? s.Host.World)!.ReportCallbackError(ex, "sequence");
        }
        s.InsideStep = false;
        // The routine's own code may have stopped the sequence during MoveNext, so the routine is
        // disposed of only now that the call has returned.
        if (!s.IsRunning)
        {
            s.DisposeRoutine();
            return;
        }
        if (!more)
        {
            s.Host.StopSequence(s);
            return;
        }
        var w = s.Routine.Current;
        s.Current = w;
        // Without a world the host's own clock is used; Adopt later restates these values in world
        // time.
        var clock = world?.Clock ?? s.Host.Time;
        s.YieldFrame = clock.FrameCount;
        s.YieldedAtEndOfFrame = world is not null && world.atEndOfFrame;
        s.ResumeAt = w.Kind switch
        {
            WaitKind.GameSeconds => clock.GameTime + w.Amount,
            WaitKind.RealSeconds => clock.RealTime + w.Amount,
            _ => 0,
        };
        // Waits for the next step to run: after 5 steps the target is 6.
        s.FixedTarget = (world?.FixedStepCount ?? 0) + 1;
    }

    private void RunInvokes()
    {
        // Calls added by the actions below get this number or higher and wait for the next frame,
        // so an action that schedules itself with no delay cannot loop forever.
        ulong startOrder = invokeOrder;
        double now = Clock.GameTime + TimeEpsilon;
        int i = 0;
        while (i < invokes.Count)
        {
            var e = invokes[i];
            if (e.Cancelled) { invokes.RemoveAt(i); continue; }
            if (e.Due > now) break;
            // A call whose host is not registered here stays in the list and is looked at again
            // next frame.
            if (e.Order >= startOrder || e.Host.RegisteredWorld != this) { i++; continue; }
            // Taken out of the list and the host's records before it runs, so the action finds
            // itself no longer pending.
            invokes.RemoveAt(i);
            e.Host.ForgetInvoke(e);
            try { e.Action(); }
            catch (Exception ex) { ReportCallbackError(ex, "delayed call"); }
        }
    }

    private void RunTweens()
    {
        int write = 0;
        long frame = Clock.FrameCount;
        inTweenPhase = true;
        float gameDt = Clock.DeltaTime, realDt = Clock.UnscaledDeltaTime;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            // CreatedLate counts only in the frame of creation; from the next frame on the tween
            // advances normally.
            if (t.IsActive && t.Owner.World == this && !(t.CreatedFrame == frame && t.CreatedLate))
            {
                try { t.Advance(t.UsesRealTime ? realDt : gameDt); }
                catch (Exception ex)
                {
                    ReportCallbackError(ex, "tween");
                    t.Kill();
                }
            }
            // A tween whose owner is outside this world but not destroyed stays listed without
            // advancing.
            if (t.IsActive && !t.Owner.IsDestroyed) tweens[write++] = t;
            else t.Retire();
        }
        tweens.RemoveRange(write, tweens.Count - write);
        inTweenPhase = false;
    }

    private void RunRemovals()
    {
        // Removals requested by OnDestroy handlers run in the same pass.
        for (int i = 0; i < removals.Count; i++)
        {
            // Each removal has its own try, so one that fails does not hold up the rest.
            try { removals[i].RemoveNow(); }
            catch (Exception ex) { ReportCallbackError(ex, "removal"); }
        }
        removals.Clear();
    }

    private void CompactBehaviours()
    {
        // Compacts only with at least 64 holes that make up at least a quarter of the list: 64
        // holes in 256 slots qualify, 64 in 300 do not. It runs after the callback phases because
        // moving entries would upset their loops.
        if (behaviourHoles < 64 || behaviourHoles * 4 < behaviours.Count) return;
        int write = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is null) continue;
            behaviours[write++] = b;
        }
        behaviours.RemoveRange(write, behaviours.Count - write);
        behaviourHoles = 0;
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Behaviour b)
    {
        if (b.RegisteredWorld == this) return;
        // A behaviour belongs to one world at a time, so it leaves the old one before
        // RegisteredWorld changes.
        b.RegisteredWorld?.Unregister(b);
        b.RegisteredWorld = this;
        behaviours.Add(b);
        // A behaviour that has already started keeps that state when it changes worlds and does
        // not get a second Start.
        if (!b.Started) pendingStart.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.RegisteredWorld != this) return;
        // An entry in pendingStart may remain; StartPending drops it because RegisteredWorld no
        // longer matches.
        b.RegisteredWorld = null;
        int i = behaviours.IndexOf(b);
        if (i >= 0)
        {
            behaviours[i] = null;
            behaviourHoles++;
        }
    }

    internal void AddSequence(Sequence s) => sequences.Add(s);

    internal void AddInvoke(InvokeEntry e)
    {
        e.Due = Clock.GameTime + e.Delay;
        e.Order = invokeOrder++;
        // Searches back from the end past later times only, so equal times keep their order: a new
        // 2 among 1, 2, 2, 5 goes in at index 3.
        int i = invokes.Count;
        while (i > 0 && invokes[i - 1].Due > e.Due) i--;
        invokes.Insert(i, e);
    }

    internal void AddTween(Tween t)
    {
        // A tween made before this frame's tween phase advances in it; one made during or after
        // it (a completion callback, an end-of-frame wait) waits for the next frame.
        t.CreatedFrame = Clock.FrameCount;
        t.CreatedLate = inTweenPhase || atEndOfFrame || (stepping && t.WaitsForNextFrame);
        t.Parked = false;
        // A tween already listed only gets new creation marks. A second entry would advance it
        // twice per frame.
        if (t.Listed) return;
        t.Listed = true;
        tweens.Add(t);
    }

    /// <summary>A tween made in this frame's tween phase that is to advance in it.</summary>
    internal void Hurry(Tween t)
    {
        // A newly added tween sits at the end of the list, still ahead of the RunTweens loop, so
        // clearing the mark lets this pass advance it.
        if (inTweenPhase && t.CreatedFrame == Clock.FrameCount) t.CreatedLate = false;
    }

    /// <summary>A tween made in this frame that is to start with the next one.</summary>
    internal void Defer(Tween t)
    {
        // Outside Step no mark is needed, as the next Step is already a new frame.
        if (stepping && t.CreatedFrame == Clock.FrameCount) t.CreatedLate = true;
    }

    internal void KillTweensOf(Node node)
    {
        // Killed tweens stay in the list until RunTweens drops them, so this can be called during
        // that pass.
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Owner == node) tweens[i].Kill();
    }

    /// <summary>
    /// Takes in work created before its host had this world. Ended or cancelled items are ignored,
    /// and a delayed call starts its full delay again.
    /// </summary>
    internal void Adopt(object item)
    {
        switch (item)
        {
            case Sequence s when s.IsRunning:
                // Waits begun outside the world count from now.
                if (s.Current.Kind is WaitKind.GameSeconds) s.ResumeAt = Clock.GameTime + s.Current.Amount;
                // The whole wait starts over: 2 seconds adopted at RealTime 10 end at 12, however
                // long it had already waited.
                if (s.Current.Kind is WaitKind.RealSeconds) s.ResumeAt = Clock.RealTime + s.Current.Amount;
                s.YieldFrame = Clock.FrameCount;
                s.FixedTarget = FixedStepCount + 1;
                AddSequence(s);
                break;
            case InvokeEntry e when !e.Cancelled: AddInvoke(e); break;
            case Tween t when t.IsActive: AddTween(t); break;
        }
    }

    /// <summary>
    /// A node queued outside Step stays until the next Step reaches its removal phase.
    /// </summary>
    internal void QueueRemoval(Node node) => removals.Add(node);

    /// <summary>
    /// Built on first use and then kept, so later reads do not allocate a new delegate.
    /// </summary>
    internal Action<Exception> InboxErrorHandler => inboxErrorHandler ??= ex => ReportCallbackError(ex, "inbox");

    private Action<Exception>? inboxErrorHandler;

    internal void ReportCallbackError(Exception ex, string where)
    {
        Logger.LogError(ex, "Unhandled exception in {Where}", where);
        CallbackFailed?.Invoke(ex);
    }
}
