using System.Diagnostics;
using Engine.Profiling;
using Engine.Tweens;

namespace Engine;

public sealed partial class EngineRuntime
{
    /// <summary>How long the last <see cref="RunFrame"/> took, pacing excluded.</summary>
    public TimeSpan LastFrameTime { get; private set; }

    /// <summary>The part of <see cref="LastFrameTime"/> spent drawing: the render step, from the graphics frame's begin to its end.</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>
    /// Runs one frame: input, pointer events, started and every-frame hooks and normal tweens, routines,
    /// timers and physics, late hooks, late tweens and audio, rendering, end-of-frame routines, then
    /// deferred destruction and scene switches. Each step's phase handlers run after its own work.
    /// A hook or routine that throws is logged and the frame goes on.
    /// </summary>
    public void RunFrame()
    {
        if (CurrentPhase != FramePhase.Idle) throw new InvalidOperationException("A frame is already running.");
        long frameStart = Stopwatch.GetTimestamp();
        long drawStart = 0, drawEnd = 0;
        var profiler = Profiler;
        profiler.BeginFrame(frameStart);
        try
        {
            Time.BeginFrame();

            CurrentPhase = FramePhase.Input;
            using (profiler.Mark(ProfilePhase.Input))
            {
                RunPosted();
                Log.DeliverFromOtherThreads();
                try { InputBackend.Poll(Input); }
                catch (Exception e) { Log.Exception(e); }
                Input.Step();
                try { Screen.SetSize(Graphics.ScreenWidth, Graphics.ScreenHeight); }
                catch (Exception e) { Log.Exception(e); }
                RunHandlers(FramePhase.Input);
            }

            CurrentPhase = FramePhase.PointerEvents;
            using (profiler.Mark(ProfilePhase.PointerEvents))
            {
                try { Pointers.Step(); }
                catch (Exception e) { Log.Exception(e); }
                RunHandlers(FramePhase.PointerEvents);
            }

            CurrentPhase = FramePhase.Frame;
            using (profiler.Mark(ProfilePhase.FrameHooks))
            {
                RunStarts();
                RunFrameHooks();
            }
            StepTweens(TweenPhase.Normal);
            using (profiler.Mark(ProfilePhase.FrameHooks))
                RunHandlers(FramePhase.Frame);

            CurrentPhase = FramePhase.Routines;
            using (profiler.Mark(ProfilePhase.Routines))
                Routines.StepPolled();
            using (profiler.Mark(ProfilePhase.Timers))
                Timers.Step();
            using (profiler.Mark(ProfilePhase.Physics))
            {
                try { Physics2D.FrameStep(Time.DeltaTime); }
                catch (Exception e) { Log.Exception(e); }
                try { Physics3D.FrameStep(Time.DeltaTime); }
                catch (Exception e) { Log.Exception(e); }
            }
            using (profiler.Mark(ProfilePhase.Routines))
                RunHandlers(FramePhase.Routines);

            CurrentPhase = FramePhase.Late;
            using (profiler.Mark(ProfilePhase.LateHooks))
                RunLateHooks();
            StepTweens(TweenPhase.Late);
            using (profiler.Mark(ProfilePhase.Audio))
            {
                try { Mixer.Advance(Time.UnscaledDeltaTime); }
                catch (Exception e) { Log.Exception(e); }
            }
            using (profiler.Mark(ProfilePhase.LateHooks))
                RunHandlers(FramePhase.Late);
            using (profiler.Mark(ProfilePhase.Audio))
            {
                try { Audio.Update(); }
                catch (Exception e) { Log.Exception(e); }
            }

            CurrentPhase = FramePhase.Render;
            drawStart = Stopwatch.GetTimestamp();
            try
            {
                using (profiler.Mark(ProfilePhase.Drawing))
                    Graphics.BeginFrame();
                // The renderer marks its layout, list and drawing itself.
                Renderer.Render();
                using (profiler.Mark(ProfilePhase.Drawing))
                    RunHandlers(FramePhase.Render);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                using (profiler.Mark(ProfilePhase.Present))
                {
                    try { Graphics.EndFrame(); }
                    catch (Exception e) { Log.Exception(e); }
                }
                drawEnd = Stopwatch.GetTimestamp();
            }

            CurrentPhase = FramePhase.EndOfFrame;
            using (profiler.Mark(ProfilePhase.Routines))
            {
                Routines.StepEndOfFrame();
                RunHandlers(FramePhase.EndOfFrame);
            }

            CurrentPhase = FramePhase.Cleanup;
            using (profiler.Mark(ProfilePhase.Cleanup))
            {
                RunDestroyQueue();
                Scenes.RunDueLoads();
                RunHandlers(FramePhase.Cleanup);
            }
        }
        finally
        {
            CurrentPhase = FramePhase.Idle;
            long frameEnd = Stopwatch.GetTimestamp();
            LastFrameTime = Stopwatch.GetElapsedTime(frameStart, frameEnd);
            LastDrawTime = Stopwatch.GetElapsedTime(drawStart, drawEnd);
            profiler.EndFrame(frameEnd);
        }
    }

    /// <summary>
    /// Draws the scene as it stands without running a frame, for a host that holds the frame loop
    /// (scripts stopped in a debugger): the window shows the last state and stays responsive. No
    /// behaviour, routine, tween or script runs.
    /// </summary>
    public void DrawHeldFrame()
    {
        try
        {
            Graphics.BeginFrame();
            Renderer.Render();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            try { Graphics.EndFrame(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// The frame loop: runs frames until <see cref="Quit"/>, the window asks to close or the loop's frame
    /// limit is reached, pacing to <see cref="Time.TargetFrameRate"/>. Returns the frames run.
    /// </summary>
    public int Run(FrameLoopOptions? loop = null)
    {
        if (loop?.FrameLimit is < 0) throw new ArgumentOutOfRangeException(nameof(loop), loop.FrameLimit, "The frame limit is 0 or more.");
        int frame = 0;
        while (loop?.FrameLimit is not { } limit || frame < limit)
        {
            if (QuitRequested || Graphics.ShouldClose) break;
            frame++;
            double start = Clock.Now;
            loop?.BeforeFrame?.Invoke(frame);
            RunFrame();
            loop?.AfterFrame?.Invoke(frame);
            Pace(start);
        }
        return frame;
    }

    private void Pace(double frameStart)
    {
        int target = Time.TargetFrameRate;
        if (target <= 0) return;
        double remaining = frameStart + 1.0 / target - Clock.Now;
        if (remaining > 0.001) Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }

    private void StepTweens(TweenPhase phase)
    {
        using var mark = Profiler.Mark(ProfilePhase.Tweens);
        try { Tweens.Update(phase, Time.DeltaTime, Time.UnscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RunPosted()
    {
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--)
            Guard(action, static a => a());
    }

    private void RunStarts()
    {
        // Behaviours enabled by a started hook are started in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.IsDestroyed || !b.HooksEnabled || b.Started) continue;
            b.Started = true;
            Guard(b, static x => x.OnStarted());
        }
        _startQueue.Clear();
    }

    private void RunFrameHooks()
    {
        // After a throw the pass resumes with the next behaviour.
        int n = _frameList.Count, i = 0;
        while (i < n)
        {
            try
            {
                _frameList.CallFrameHooks(i, n);
                i = n;
            }
            catch (Exception e)
            {
                i = _frameList.Cursor;
                Log.Exception(e, _frameList[i]);
                i++;
            }
        }
        _frameList.Compact();
    }

    private void RunLateHooks()
    {
        int n = _lateList.Count, i = 0;
        while (i < n)
        {
            try
            {
                _lateList.CallLateHooks(i, n);
                i = n;
            }
            catch (Exception e)
            {
                i = _lateList.Cursor;
                Log.Exception(e, _lateList[i]);
                i++;
            }
        }
        _lateList.Compact();
    }

    private void RunHandlers(FramePhase phase)
    {
        foreach (var handler in _handlers[(int)phase]) Guard(handler, static h => h());
    }

    private void RunDestroyQueue()
    {
        // Destroyed hooks may queue more; they go in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj is SceneObject so) so.DestroyQueued = false;
            Guard(obj, static o => o.DestroyNow());
        }
        _destroyQueue.Clear();
    }
}
