using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>
/// A tween of one value read and written through a getter and a setter. An absolute tween goes from the
/// value found at its start to its end value; a relative one adds its change step by step to whatever the
/// value is, so several relative tweens of one value add up.
/// </summary>
public sealed class ValueTween<T, TMath> : Tween where TMath : struct, IValueMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    // A node placement the tween writes straight into, without the setter's call; null for other targets.
    private readonly Node? _node;
    private readonly NodeField _field;
    // Relative tweens add their change in steps instead of writing absolute values.
    private readonly bool _relative;
    // Absolute: the values between which the tween runs (start taken at startup unless From set it).
    private T _start;
    private T _end;
    // Relative: the whole change of one loop, and the part of it already added.
    private T _by;
    private T _added;
    // From() fixed the start, so startup must not read it again.
    private bool _startFixed;

    internal ValueTween(Func<T> getter, Action<T> setter, T target, float duration, bool relative, Node? node = null, NodeField field = NodeField.None)
    {
        _getter = getter;
        _setter = setter;
        _node = node;
        // A node of exactly this class has no override of its local position to respect.
        _field = node is null ? NodeField.None
            : field == NodeField.LocalPosition && node.GetType() == typeof(Node) ? NodeField.PlainLocalPosition
            : field;
        _relative = relative;
        Duration = MathF.Max(0f, duration);
        _by = target;
        _end = target;
        _start = target;
        _added = TMath.Scale(target, 0f);
    }

    /// <summary>The start value (absolute tweens, once started or after From).</summary>
    public T StartValue => _start;
    /// <summary>The end value of an absolute tween, or the change of a relative one.</summary>
    public T EndValue => _relative ? _by : _end;
    public bool IsRelative => _relative;

    /// <summary>
    /// Turns the tween around: it runs from its target back to the value the getter gives now, and shows
    /// the target at once.
    /// </summary>
    public override ValueTween<T, TMath> From()
    {
        T now = _getter();
        if (_relative)
        {
            // Jump ahead by the change and come back by it.
            _setter(TMath.Add(now, _by));
            _by = TMath.Scale(_by, -1f);
        }
        else
        {
            _start = _end;
            _end = now;
            _startFixed = true;
            _setter(_start);
        }
        RefreshWindow();
        return this;
    }

    protected override void Startup()
    {
        if (!_relative && !_startFixed) _start = _getter();
    }

    protected override void Apply(int loop, double easedShare)
    {
        float eased = (float)easedShare;
        int loopOffset = LoopType == LoopType.Incremental ? loop : 0;
        if (_relative)
        {
            T target = TMath.Scale(_by, eased + loopOffset);
            T step = TMath.Subtract(target, _added);
            _added = target;
            Write(TMath.Add(_getter(), step));
            return;
        }
        if (loopOffset == 0)
        {
            Write(TMath.Interpolate(_start, _end, eased));
            return;
        }
        // Incremental loops: the whole loop shifted by one change per loop already run.
        T change = TMath.Subtract(_end, _start);
        T shift = TMath.Scale(change, loopOffset);
        Write(TMath.Interpolate(TMath.Add(_start, shift), TMath.Add(_end, shift), eased));
    }

    // The same write as the setter's; for the placements of a node, the property is called here directly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write(T value)
    {
        if (typeof(T) == typeof(Vector3))
        {
            if (NodeFields.Write(_node!, _field, Unsafe.As<T, Vector3>(ref value))) return;
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            if (NodeFields.Write(_node!, _field, Unsafe.As<T, Quaternion>(ref value))) return;
        }
        _setter(value);
    }

    // An absolute move of a node's vector placement, in a loop that is not shifted, is written by the
    // engine from its record; everything else is applied here.
    private protected override void FillWindow(ref RunningTween running)
    {
        if (typeof(T) != typeof(Vector3) || typeof(TMath) != typeof(Vector3Math) || _relative
            || !NodeFields.IsVector(_field) || !ReferenceEquals(Target, _node)
            || (LoopType == LoopType.Incremental && running.Loop != 0)
            || Ease is Ease.Unset or Ease.Custom)
            return;
        running.Step = RunningStep.Node;
        running.Node = _node;
        running.Field = _field;
        running.Ease = Ease;
        running.Start = Unsafe.As<T, Vector3>(ref _start);
        running.End = Unsafe.As<T, Vector3>(ref _end);
    }
}
