namespace Vellora.Engine;

/// <summary>
/// A controller attached to a node. The world calls Awake when it is attached, OnEnable and
/// OnDisable when it starts or stops taking part (enabled and its node active in the hierarchy),
/// Start before its first frame, Update every frame and FixedUpdate every fixed step while it
/// takes part, and OnDestroy when its node is removed. Its timed sequences stop when it stops
/// taking part; its delayed calls only stop with its node.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Clock DetachedClock = new();

    private readonly List<Sequence> sequences = new();
    private readonly List<InvokeEntry> invokes = new();

    internal bool IsLive;
    internal bool Started;
    internal bool Destroyed;
    internal World? RegisteredWorld;

    /// <summary>Enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>The world's clock (a still clock while the node is outside any world).</summary>
    public Clock Time => Node?.World?.Clock ?? DetachedClock;

    /// <summary>Number of timed sequences still running on this behaviour.</summary>
    public int RunningSequenceCount => sequences.Count;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a timed sequence: it runs at once up to its first wait and then goes on as the world
    /// steps. A behaviour that is disabled or whose node is inactive cannot start one: the sequence
    /// is returned already stopped (and a warning logged).
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(this, routine);
        // Awake may start sequences: the node is active even though OnEnable has not run yet.
        if (Destroyed || !Enabled || !Node.ActiveInHierarchy || Node.IsDestroyed)
        {
            Node?.World?.Logger.LogWarning("Sequence not started: {Behaviour} on {Node} is not active and enabled", GetType().Name, Node.Name);
            seq.MarkFinished();
            return seq;
        }
        sequences.Add(seq);
        var world = Node.World;
        if (world is not null) world.AddSequence(seq);
        else Node.Park(seq);
        World.AdvanceSequence(seq, world);
        return seq;
    }

    /// <summary>Stops one of this behaviour's sequences.</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence is null || sequence.Host != this || !sequence.IsRunning) return;
        sequences.Remove(sequence);
        sequence.MarkFinished();
    }

    /// <summary>Stops the sequence that runs the given iterator.</summary>
    public void StopSequence(IEnumerator<Wait>? routine)
    {
        if (routine is null) return;
        for (int i = 0; i < sequences.Count; i++)
        {
            if (ReferenceEquals(sequences[i].Routine, routine))
            {
                StopSequence(sequences[i]);
                return;
            }
        }
    }

    /// <summary>Stops every sequence of this behaviour.</summary>
    public void StopAllSequences()
    {
        while (sequences.Count > 0)
        {
            var seq = sequences[^1];
            sequences.RemoveAt(sequences.Count - 1);
            seq.MarkFinished();
        }
    }

    /// <summary>Calls the action once after the given seconds of game time.</summary>
    public void Invoke(Action action, double seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Destroyed) return;
        var entry = new InvokeEntry(this, action, double.IsFinite(seconds) && seconds > 0 ? seconds : 0);
        invokes.Add(entry);
        var world = Node.World;
        if (world is not null) world.AddInvoke(entry);
        else Node.Park(entry);
    }

    /// <summary>True while a delayed call is waiting (of the given action, or of any).</summary>
    public bool IsInvoking(Action? action = null)
    {
        for (int i = 0; i < invokes.Count; i++)
            if (action is null || invokes[i].Action == action) return true;
        return false;
    }

    /// <summary>Cancels the waiting delayed calls of the given action.</summary>
    public void CancelInvoke(Action action)
    {
        for (int i = invokes.Count - 1; i >= 0; i--)
        {
            if (invokes[i].Action != action) continue;
            invokes[i].Cancelled = true;
            invokes.RemoveAt(i);
        }
    }

    /// <summary>Cancels every waiting delayed call of this behaviour.</summary>
    public void CancelInvokes()
    {
        for (int i = 0; i < invokes.Count; i++) invokes[i].Cancelled = true;
        invokes.Clear();
    }

    internal void ForgetInvoke(InvokeEntry entry) => invokes.Remove(entry);

    internal void ForgetSequence(Sequence seq) => sequences.Remove(seq);

    internal override void EnabledChanged() => RefreshLive();

    internal override void Attached()
    {
        Awake();
        if (Destroyed) return;
        Node.World?.Register(this);
        RefreshLive();
    }

    /// <summary>Brings the live flag in line with Enabled and the node's activity.</summary>
    internal void RefreshLive()
    {
        bool live = !Destroyed && Enabled && Node.ActiveInHierarchy && !Node.IsDestroyed;
        if (live == IsLive) return;
        IsLive = live;
        if (live)
        {
            OnEnable();
        }
        else
        {
            StopAllSequences();
            OnDisable();
        }
    }

    internal void Teardown()
    {
        if (Destroyed) return;
        if (IsLive)
        {
            IsLive = false;
            StopAllSequences();
            try { OnDisable(); }
            catch (Exception ex) when (CanReport) { Report(ex, "OnDisable"); }
        }
        Destroyed = true;
        CancelInvokes();
        try { OnDestroy(); }
        catch (Exception ex) when (CanReport) { Report(ex, "OnDestroy"); }
        RegisteredWorld?.Unregister(this);
    }

    // Inside a world a failing callback is logged and the frame goes on; outside one it surfaces.
    private bool CanReport => (RegisteredWorld ?? Node.World) is not null;

    private void Report(Exception ex, string what) => (RegisteredWorld ?? Node.World)!.ReportCallbackError(ex, what);

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallQuit() => OnApplicationQuit();
}
