namespace Engine.Tweens;

/// <summary>Chainable settings and callbacks; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease, null);
        return tween;
    }

    /// <summary>Uses <paramref name="curve"/> (progress 0..1 to share 0..1) as the tween's curve.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.SetEaseCore(Ease.Custom, curve);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Sets the number of loops (-1 forever) and how they repeat.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(loops, type);
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.SetAutoKillCore(autoKill);
        return tween;
    }

    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore) where T : Tween
    {
        tween.SetIgnoreTimeScaleCore(ignore);
        return tween;
    }

    public static T SetPhase<T>(this T tween, TweenPhase phase) where T : Tween
    {
        tween.SetPhaseCore(phase);
        return tween;
    }

    /// <summary>Every rendered step after the start, after the values are applied.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.Update, callback);
    /// <summary>When the last loop ends.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.Complete, callback);
    /// <summary>When any loop ends, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.StepComplete, callback);
    /// <summary>Once, when the delay first runs out, before the first values are applied.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.Start, callback);
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.Kill, callback);
    /// <summary>When a playing tween is paused.</summary>
    public static T OnPause<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.Pause, callback);
    /// <summary>When the tween first starts playing and whenever it resumes after a pause.</summary>
    public static T OnPlay<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.Play, callback);
    /// <summary>When the tween is rewound or restarted.</summary>
    public static T OnRewind<T>(this T tween, Action? callback) where T : Tween => On(tween, TweenEvent.Rewind, callback);

    /// <summary>Sets the callback of <paramref name="kind"/>, replacing the earlier one.</summary>
    public static T On<T>(this T tween, TweenEvent kind, Action? callback) where T : Tween
    {
        tween.SetCallback(kind, callback);
        return tween;
    }
}
