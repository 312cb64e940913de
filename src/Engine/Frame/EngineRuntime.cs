namespace GearHawks.Engine;

/// <summary>
/// The frame loop. One call to <see cref="Tick()"/> is one frame, in this fixed order:
/// <list type="number">
/// <item>time advances (and behaviours created since the last frame join the loop);</item>
/// <item>behaviours that have not started run <see cref="Behaviour.Start"/>;</item>
/// <item>the fixed steps run: each runs every FixedUpdate, then the <see cref="FramePhase.FixedStep"/> systems (contacts, trigger callbacks);</item>
/// <item>Update runs in creation order; a behaviour created during this frame first runs in the next one;</item>
/// <item>routines and delayed calls resume;</item>
/// <item>tweens advance (<see cref="FramePhase.Tweens"/>);</item>
/// <item>animators evaluate (<see cref="FramePhase.Animators"/>);</item>
/// <item>LateUpdate runs;</item>
/// <item>the frame renders (<see cref="FramePhase.Render"/>);</item>
/// <item>end-of-frame waits resume;</item>
/// <item>the destroy queue is emptied (OnDisable, then OnDestroy; children before parents).</item>
/// </list>
/// Every callback is guarded: an exception is logged on <see cref="EngineLog"/> and the loop goes on.
/// </summary>
public static class EngineRuntime
{
    private static readonly List<Behaviour> Pending = [];
    private static readonly List<Behaviour> StartQueue = [];
    private static readonly List<Behaviour> Updaters = [];
    private static readonly List<Behaviour> LateUpdaters = [];
    private static readonly List<Behaviour> FixedUpdaters = [];
    private static readonly List<EngineObject> DestroyQueue = [];
    private static readonly List<(EngineObject Target, double Due)> DelayedDestroys = [];
    private static readonly List<IFrameSystem>[] Systems = [[], [], [], []];
    private static double _lastClock;
    private static double _fixedAccumulator;
    private static bool _needsCompaction;

    /// <summary>The clock the loop reads. Set with <see cref="Reset"/>.</summary>
    public static IClock Clock { get; private set; } = new SystemClock();
    internal static double StartClock { get; private set; }

    /// <summary>The frame rate the host loop aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Whether anybody sees the frames (true unless a host says otherwise). A verify replays a battle nobody watches,
    /// as fast as it can, and clears it: work done only for the eye or for smooth frame times (placing health bars
    /// over units, the script host's collector step every frame) may then be skipped. Nothing the state of a battle
    /// depends on may look at this, or a verify would play another battle than the one recorded.
    /// </summary>
    public static bool Watched { get; set; } = true;

    /// <summary>Set by <see cref="Quit()"/>; the host loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The phase running now, for diagnostics.</summary>
    public static string CurrentStage { get; private set; } = "idle";

    public static event Action? Quitting;

    /// <summary>Drops all scenes, objects, systems and time and starts over with the given clock.</summary>
    public static void Reset(IClock? clock = null)
    {
        Pending.Clear();
        StartQueue.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        FixedUpdaters.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        foreach (var s in Systems) s.Clear();
        RoutineScheduler.Reset();
        DelayedCalls.Reset();
        SceneManager.Reset();
        PhysicsWorld.Reset();
        RenderWorld.Reset();
        Application.ResetState();
        Time.Reset();
        TouchGestures.Reset();
        Screen.SetMinimized(false);
        Clock = clock ?? new SystemClock();
        StartClock = _lastClock = Clock.Now;
        _fixedAccumulator = 0;
        QuitRequested = false;
        ExitCode = 0;
        TargetFrameRate = -1;
        Quitting = null;
        CurrentStage = "idle";
    }

    public static void AddSystem(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = Systems[(int)phase];
        if (!list.Contains(system)) list.Add(system);
    }

    public static void RemoveSystem(FramePhase phase, IFrameSystem system) => Systems[(int)phase].Remove(system);

    /// <summary>The process exit code the host returns once the loop ends: 0 unless a quit named a failure.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Asks the host loop to stop after this frame, ending the process with <paramref name="exitCode"/> (the first failure named wins).</summary>
    public static void Quit(int exitCode)
    {
        if (exitCode != 0 && ExitCode == 0) ExitCode = exitCode;
        Quit();
    }

    /// <summary>Asks the host loop to stop after this frame.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>Advances a <see cref="ManualClock"/> by <paramref name="seconds"/> and runs one frame.</summary>
    public static void Step(float seconds)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("Step needs a ManualClock; pass one to Reset");
        manual.Advance(seconds);
        Tick();
    }

    /// <summary>
    /// Starts game time over at 0 (scaled and unscaled, and the fixed steps), keeping every pending wait, delayed
    /// call and delayed destroy as far away as it was. A battle calls this when it begins, so that its clock reads
    /// the same, to the last bit, however long the launch before it took.
    /// </summary>
    public static void RestartGameTime()
    {
        double scaled = Time.TimeAsDouble;
        for (int i = 0; i < DelayedDestroys.Count; i++)
            DelayedDestroys[i] = (DelayedDestroys[i].Target, DelayedDestroys[i].Due - scaled);
        DelayedCalls.Shift(-scaled);
        RoutineScheduler.ShiftGameTime(-scaled);
        Time.TimeAsDouble = 0;
        Time.UnscaledTimeAsDouble = 0;
        Time.FixedTime = 0;
        // The rest of this frame takes no time, since how long it lasted is the launch's business.
        Time.DeltaTime = Time.UnscaledDeltaTime = 0;
        Time.UnscaledDeltaTimeAsDouble = 0;
        _fixedAccumulator = 0;
    }

    /// <summary>Runs one frame.</summary>
    public static void Tick() => Tick(null);

    /// <summary>
    /// Runs one frame lasting exactly <paramref name="frameSeconds"/> of unscaled time, whatever the clock says: a
    /// replay steps the frame times it recorded.
    /// </summary>
    public static void Tick(double frameSeconds) => Tick((double?)frameSeconds);

    private static void Tick(double? frameSeconds)
    {
        AdvanceTime(frameSeconds);
        MergePending();

        CurrentStage = "start";
        RunStarts();

        CurrentStage = "fixed";
        RunFixedSteps();

        CurrentStage = "update";
        for (int i = 0, n = Updaters.Count; i < n; i++)
        {
            var b = Updaters[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.Update(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }

        CurrentStage = "routines";
        RoutineScheduler.ResumeFrame();
        DelayedCalls.Tick();

        CurrentStage = "tweens";
        RunSystems(FramePhase.Tweens);
        CurrentStage = "animators";
        RunSystems(FramePhase.Animators);

        CurrentStage = "late";
        for (int i = 0, n = LateUpdaters.Count; i < n; i++)
        {
            var b = LateUpdaters[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.LateUpdate(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }

        CurrentStage = "render";
        RunSystems(FramePhase.Render);

        CurrentStage = "end-of-frame";
        RoutineScheduler.ResumeEndOfFrame();

        CurrentStage = "destroy";
        RunDelayedDestroys();
        FlushDestroyQueue();
        if (_needsCompaction) Compact();
        CurrentStage = "idle";
    }

    private static void AdvanceTime(double? frameSeconds)
    {
        double now = Clock.Now;
        double raw = Math.Clamp(frameSeconds ?? now - _lastClock, 0, Time.MaximumDeltaTime);
        _lastClock = now;
        Time.FrameCount++;
        Time.UnscaledDeltaTimeAsDouble = raw;
        Time.UnscaledDeltaTime = (float)raw;
        Time.UnscaledTimeAsDouble += raw;
        double scaled = raw * Time.TimeScale;
        Time.DeltaTime = (float)scaled;
        Time.TimeAsDouble += scaled;
        _fixedAccumulator += scaled;
    }

    private static void RunStarts()
    {
        int keep = 0;
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            if (b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled)
            {
                StartQueue[keep++] = b;
                continue;
            }
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
        // Behaviours created inside Start calls were queued in Pending, not here, so the tail is untouched.
        StartQueue.RemoveRange(keep, StartQueue.Count - keep);
    }

    private static void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        float frameDelta = Time.DeltaTime;
        Time.InFixedTimeStep = true;
        Time.DeltaTime = step;
        // A tiny tolerance keeps 0.02 + 0.02 + ... from losing a step to rounding.
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            Time.FixedTime += step;
            for (int i = 0, n = FixedUpdaters.Count; i < n; i++)
            {
                var b = FixedUpdaters[i];
                if (!b.Started || !b.IsActiveAndEnabled) continue;
                try { b.FixedUpdate(); }
                catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
            }
            RunSystems(FramePhase.FixedStep);
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        Time.DeltaTime = frameDelta;
        Time.InFixedTimeStep = false;
    }

    private static void RunSystems(FramePhase phase)
    {
        var list = Systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Tick(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }

    internal static void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        Pending.Add(b);
    }

    private static void MergePending()
    {
        if (Pending.Count == 0) return;
        foreach (var b in Pending)
        {
            if (b.IsDestroyed) continue;
            StartQueue.Add(b);
            if (b.Callbacks.Update) Updaters.Add(b);
            if (b.Callbacks.LateUpdate) LateUpdaters.Add(b);
            if (b.Callbacks.FixedUpdate) FixedUpdaters.Add(b);
        }
        Pending.Clear();
    }

    internal static void QueueDestroy(EngineObject o)
    {
        DestroyQueue.Add(o);
        _needsCompaction = true;
    }

    internal static void ScheduleDestroy(EngineObject o, float delay) => DelayedDestroys.Add((o, Time.TimeAsDouble + delay));

    private static void RunDelayedDestroys()
    {
        if (DelayedDestroys.Count == 0) return;
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = DelayedDestroys[i];
            if (target.IsDestroyed) { DelayedDestroys.RemoveAt(i); continue; }
            if (Time.TimeAsDouble + 1e-6 < due) continue;
            DelayedDestroys.RemoveAt(i);
            target.MarkDestroyed();
        }
    }

    private static void FlushDestroyQueue()
    {
        // OnDestroy callbacks may destroy more objects; they are flushed in the same pass.
        for (int i = 0; i < DestroyQueue.Count; i++) FlushDestroyed(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    internal static void FlushDestroyed(EngineObject o)
    {
        switch (o)
        {
            case GameObject go:
                Hierarchy.Remove(go);
                break;
            case Component c when !c.Removed:
                c.Removed = true;
                try { c.OnRemoved(); }
                catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
                ComponentListeners.Clear(c);
                if (c is not Behaviour && c.IsAttached) c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private static void Compact()
    {
        _needsCompaction = false;
        Updaters.RemoveAll(static b => b.IsDestroyed);
        LateUpdaters.RemoveAll(static b => b.IsDestroyed);
        FixedUpdaters.RemoveAll(static b => b.IsDestroyed);
    }
}
