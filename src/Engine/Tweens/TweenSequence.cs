namespace Engine.Tweens;

/// <summary>
/// A timeline of tweens: each placed at a time, appended after the others or inserted anywhere, with empty
/// intervals between them. The sequence drives its tweens' time; they fire their own callbacks as it
/// reaches them, and loops and eases apply to the whole timeline. Endless tweens play one loop inside it.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Entry> _entries = new();
    // Length of the timeline: the end of the last tween or interval.
    private double _length;
    // Where the last interval ends; the timeline is never shorter.
    private double _intervalEnd;
    // Timeline position and loop of the last render; -1 before the first.
    private double _lastTime = -1;
    private int _lastLoop;

    private readonly record struct Entry(double At, Tween Tween);

    internal TweenSequence()
    {
        this.SetEase(Ease.Linear);
    }

    /// <summary>Tweens in the order they were added, with their place on the timeline.</summary>
    public int Count => _entries.Count;

    /// <summary>Places <paramref name="tween"/> at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Insert((float)_length, tween);

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (seconds > 0)
        {
            _intervalEnd = _length + seconds;
            SetLength(_intervalEnd);
        }
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds; it may overlap others.</summary>
    public TweenSequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Owner is not null || !tween.IsActive || tween.IsStarted)
            ThrowNotAddable();
        tween.Engine?.Detach(tween);
        tween.Engine = Engine;
        tween.Owner = this;
        if (tween.Loops < 0) tween.SetLoopsCore(1, tween.LoopType);
        double at = Math.Max(0.0, time);
        int index = _entries.Count;
        while (index > 0 && _entries[index - 1].At > at) index--;
        _entries.Insert(index, new Entry(at, tween));
        SetLength(Math.Max(_length, at + tween.Delay + tween.FullDuration));
        return this;
    }

    private void SetLength(double length)
    {
        _length = length;
        Duration = (float)length;
        Owner?.TimingChanged();
    }

    /// <summary>
    /// A tween of the timeline changed its delay or loops: the timeline grows or shrinks to its new end.
    /// Places already given to tweens stay.
    /// </summary>
    internal void TimingChanged()
    {
        double length = _intervalEnd;
        foreach (Entry e in _entries) length = Math.Max(length, e.At + e.Tween.Delay + e.Tween.FullDuration);
        if (length != _length) SetLength(length);
    }

    protected override void Apply(int loop, double eased)
    {
        double time = eased * _length;
        if (_lastTime >= 0 && loop != _lastLoop)
        {
            // Finish the loop that was left, so its tweens reach their ends and fire their callbacks.
            bool wasForward = LoopType != LoopType.Yoyo || (_lastLoop & 1) == 0;
            if (wasForward) RenderForward(_length); else RenderBackward(0);
            _lastTime = wasForward ? _length : 0;
            if (LoopType != LoopType.Yoyo)
            {
                // Restart and incremental timelines begin again from scratch.
                RenderBackward(0);
                _lastTime = 0;
            }
        }
        if (_lastTime < 0 || time >= _lastTime) RenderForward(time); else RenderBackward(time);
        _lastTime = time;
        _lastLoop = loop;
    }

    private void RenderForward(double time)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            double local = time - e.At;
            // Tweens not reached yet keep waiting; they start when the timeline gets there.
            if (local < 0 && !e.Tween.IsStarted) continue;
            e.Tween.Render(local, fireSteps: true);
        }
    }

    // Later tweens return to their start first, so the earlier ones win where they overlap. Tweens never
    // reached have nothing to undo and must not start here: they take their start values when reached.
    private void RenderBackward(double time)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Tween.IsStarted) e.Tween.Render(time - e.At, fireSteps: false);
        }
    }

    private static void ThrowNotAddable() =>
        throw new InvalidOperationException("A tween joins one sequence only, before it has started and while it is alive.");
}
