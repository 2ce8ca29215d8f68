using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Scripting;

namespace LuaFramework;

/// <summary>
/// One chainable object for all script animation: a single tween or a sequence of them. Durations
/// are lengthened by <see cref="DurationPad"/> (except shakes'), single tweens start linear, colours
/// and opacities come in 0–255, screen targets go through a camera, and a missing visual gives an
/// empty timer of the same length so that chains built on it still run. Every creator takes a facade
/// to reuse as its last, optional argument: that facade is pointed at the new tween and returned, so
/// a script making many tweens hands Lua no new object for each.
/// </summary>
public sealed class KavrenFrame_TweenFacade
{
    /// <summary>Added to every duration but the shakes'.</summary>
    [LuaHide]
    public const float DurationPad = 0.00001f;
    const string TintColor = "_TintColor";

    Tween? _tweener;
    TweenSequence? _sequence;
    Tween _current;

    KavrenFrame_TweenFacade(Tween tween) => Become(tween);

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_current))]
    void Become(Tween tween)
    {
        _current = tween;
        _sequence = tween as TweenSequence;
        _tweener = _sequence is null ? tween : null;
    }

    // A new facade of the tween, or the one to reuse pointed at it; its earlier tween runs on without it.
    static KavrenFrame_TweenFacade Of(Tween tween, KavrenFrame_TweenFacade? reuse)
    {
        if (reuse is null) return new(tween);
        reuse.Become(tween);
        return reuse;
    }

    /// <summary>The tween or sequence every generic operation acts on.</summary>
    [LuaHide]
    public Tween Current => _current;

    static KavrenFrame_TweenFacade Single(Tween tween, KavrenFrame_TweenFacade? reuse) => Of(tween.SetEase(Engine.Tweens.Ease.Linear), reuse);

    static TweenEngine EngineOf(Node node) => TweenEngine.For(node.Runtime);

    static Color From255(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    // ---- creators -----------------------------------------------------------------------------

    public static KavrenFrame_TweenFacade Sequence(KavrenFrame_TweenFacade? reuse = null) => Of(TweenEngine.For(HostEngine.Runtime).Sequence(), reuse);

    /// <summary>An empty timer of <paramref name="duration"/> seconds; <paramref name="target"/> is not used.</summary>
    public static KavrenFrame_TweenFacade NoneTo(Node? target, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(EngineFor(target).Timer(duration + DurationPad), reuse);

    /// <summary>
    /// Counts from <paramref name="startValue"/> to <paramref name="endValue"/>, calling <paramref name="setter"/>
    /// with each whole number that differs from the last one passed on (the start value counts as passed on).
    /// </summary>
    public static KavrenFrame_TweenFacade To(Node? target, int startValue, int endValue, float duration, LuaFunction setter, KavrenFrame_TweenFacade? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var last = startValue;
        return Single(EngineFor(target).To(() => startValue, v =>
        {
            if (v == last) return;
            last = v;
            setter.Invoke(v);
        }, endValue, duration + DurationPad), reuse);
    }

    /// <summary>Moves the world position to the camera's world point of the screen point <paramref name="pos"/> (z: depth).</summary>
    public static KavrenFrame_TweenFacade MoveTo(Node target, Vector3 pos, float duration, Camera camera, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenPosition(camera.ScreenToWorldPoint(pos), duration + DurationPad), reuse);

    /// <summary>Moves the world position by what the screen offset <paramref name="pos"/> is in world space; moves add up.</summary>
    public static KavrenFrame_TweenFacade MoveBy(Node target, Vector3 pos, float duration, Camera camera, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenPositionBy(camera.ScreenToWorldPoint(pos) - camera.ScreenToWorldPoint(Vector3.Zero), duration + DurationPad), reuse);

    public static KavrenFrame_TweenFacade RotateTo(Node target, Vector3 angle, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenRotation(angle, duration + DurationPad, RotationMode.FastBeyond360), reuse);

    public static KavrenFrame_TweenFacade RotateBy(Node target, Vector3 angle, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenRotationBy(angle, duration + DurationPad), reuse);

    public static KavrenFrame_TweenFacade ScaleTo(Node target, Vector3 scale, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenScale(scale, duration + DurationPad), reuse);

    public static KavrenFrame_TweenFacade ScaleBy(Node target, Vector3 scale, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenScaleBy(scale, duration + DurationPad), reuse);

    public static KavrenFrame_TweenFacade LocalMoveTo(Node target, Vector3 pos, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenLocalPosition(pos, duration + DurationPad), reuse);

    public static KavrenFrame_TweenFacade LocalMoveBy(Node target, Vector3 pos, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenLocalPositionBy(pos, duration + DurationPad), reuse);

    public static KavrenFrame_TweenFacade LocalRotateTo(Node target, Vector3 angle, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.TweenLocalRotation(angle, duration + DurationPad, RotationMode.Fast), reuse);

    /// <summary>Fades the node's UI graphic to <paramref name="opacity"/> (0–255); an empty timer without one.</summary>
    public static KavrenFrame_TweenFacade FadeTo(Node target, int opacity, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        target.SceneObject.GetComponent<Graphic>() is { } g
            ? Single(g.TweenAlpha(opacity / 255f, duration + DurationPad), reuse)
            : NoneTo(target, duration, reuse);

    /// <summary><see cref="FadeTo"/>, and when it starts every active UI graphic in the subtree cross-fades to the same opacity.</summary>
    public static KavrenFrame_TweenFacade FadeToAll(Node target, int opacity, float duration, KavrenFrame_TweenFacade? reuse = null)
    {
        var facade = FadeTo(target, opacity, duration, reuse);
        facade._current.OnStart(() =>
        {
            foreach (var g in target.SceneObject.GetComponentsInChildren<Graphic>())
                g.FadeAlpha(opacity / 255f, duration, ignoreTimeScale: false);
        });
        return facade;
    }

    /// <summary>Tweens the node's UI graphic's colour to <paramref name="color"/> (0–255 per channel); an empty timer without one.</summary>
    public static KavrenFrame_TweenFacade ColorTo(Node target, Color color, float duration, KavrenFrame_TweenFacade? reuse = null) =>
        target.SceneObject.GetComponent<Graphic>() is { } g
            ? Single(g.TweenColor(From255(color), duration + DurationPad), reuse)
            : NoneTo(target, duration, reuse);

    /// <summary><see cref="ColorTo"/>, and when it starts every active UI graphic in the subtree cross-fades to the colour, alpha included.</summary>
    public static KavrenFrame_TweenFacade ColorToAll(Node target, Color color, float duration, KavrenFrame_TweenFacade? reuse = null)
    {
        var facade = ColorTo(target, color, duration, reuse);
        var c = From255(color);
        facade._current.OnStart(() =>
        {
            foreach (var g in target.SceneObject.GetComponentsInChildren<Graphic>())
                g.FadeTint(c, duration, ignoreTimeScale: false, useAlpha: true);
        });
        return facade;
    }

    /// <summary>Tweens the "_TintColor" of the node's renderer's material; an empty timer when it has no material.</summary>
    public static KavrenFrame_TweenFacade FadeParticleColor(Node target, Color color, float duration, KavrenFrame_TweenFacade? reuse = null)
    {
        var renderer = target.SceneObject.GetComponent<Renderer>()
            ?? throw new InvalidOperationException($"FadeParticleColor: \"{target.SceneObject.Name}\" has no renderer");
        return renderer.Material is { } material
            ? Single(EngineOf(target).TweenColor(material, TintColor, From255(color), duration + DurationPad), reuse)
            : NoneTo(target, duration, reuse);
    }

    public static KavrenFrame_TweenFacade ShakePosition(Node target, float duration, float strength, int vibrato, float randomness, bool snapping, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.ShakePosition(duration, strength, vibrato, randomness, snapping), reuse);

    public static KavrenFrame_TweenFacade ShakePosition(Node target, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.ShakePosition(duration, strength, vibrato, randomness, snapping), reuse);

    public static KavrenFrame_TweenFacade ShakeScale(Node target, float duration, float strength, int vibrato, float randomness, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.ShakeScale(duration, strength, vibrato, randomness), reuse);

    public static KavrenFrame_TweenFacade ShakeRotation(Node target, float duration, float strength, int vibrato, float randomness, KavrenFrame_TweenFacade? reuse = null) =>
        Single(target.ShakeRotation(duration, strength, vibrato, randomness), reuse);

    /// <summary>Tweens made afterwards ignore the time scale and advance in the late phase of the frame.</summary>
    public static void Init() => TweenEngine.For(HostEngine.Runtime).UseUnscaledLateDefaults();

    static TweenEngine EngineFor(Node? target) => TweenEngine.For(target is null ? HostEngine.Runtime : target.Runtime);

    // ---- chaining -----------------------------------------------------------------------------

    TweenSequence OwnSequence(string operation) =>
        _sequence ?? throw new InvalidOperationException($"TweenFacade.{operation} needs a sequence (made by TweenFacade.Sequence)");

    public KavrenFrame_TweenFacade Append(KavrenFrame_TweenFacade tweener)
    {
        OwnSequence(nameof(Append)).Append(tweener._current);
        return this;
    }

    public KavrenFrame_TweenFacade Insert(KavrenFrame_TweenFacade tweener)
    {
        OwnSequence(nameof(Insert)).Insert(0, tweener._current);
        return this;
    }

    public KavrenFrame_TweenFacade InsertTime(float time, KavrenFrame_TweenFacade tweener)
    {
        OwnSequence(nameof(InsertTime)).Insert(time, tweener._current);
        return this;
    }

    public KavrenFrame_TweenFacade AppendInterval(float time)
    {
        OwnSequence(nameof(AppendInterval)).AppendInterval(time);
        return this;
    }

    /// <summary>Sets the ease by its code (1 linear, 2–4 sine, ...).</summary>
    public KavrenFrame_TweenFacade Ease(uint ease)
    {
        _current.SetEase((Engine.Tweens.Ease)ease);
        return this;
    }

    public KavrenFrame_TweenFacade Delay(float delay)
    {
        _current.SetDelay(delay);
        return this;
    }

    /// <summary>Runs the tween from its target value back to the current one.</summary>
    public KavrenFrame_TweenFacade From()
    {
        (_tweener ?? throw new InvalidOperationException("TweenFacade.From needs a single tween, not a sequence")).From();
        return this;
    }

    /// <summary>A sequence loops with the default loop type; a tween with <paramref name="type"/> (0 restart, 1 yoyo, 2 incremental).</summary>
    public KavrenFrame_TweenFacade Loop(int loops, uint type = 0)
    {
        if (_sequence is not null) _sequence.SetLoops(loops);
        else _current.SetLoops(loops, (LoopType)type);
        return this;
    }

    public KavrenFrame_TweenFacade SetAutoKill(bool bAuto)
    {
        _current.SetAutoKill(bAuto);
        return this;
    }

    public KavrenFrame_TweenFacade Play()
    {
        _current.Play();
        return this;
    }

    public KavrenFrame_TweenFacade Pause()
    {
        _current.Pause();
        return this;
    }

    public KavrenFrame_TweenFacade Complete()
    {
        _current.Complete();
        return this;
    }

    public KavrenFrame_TweenFacade Rewind()
    {
        _current.Rewind();
        return this;
    }

    public KavrenFrame_TweenFacade Restart()
    {
        _current.Restart();
        return this;
    }

    public KavrenFrame_TweenFacade Kill(bool complete)
    {
        _current.Kill(complete);
        return this;
    }

    public KavrenFrame_TweenFacade Goto(float f, bool andPlay)
    {
        _current.Goto(f, andPlay);
        return this;
    }

    public KavrenFrame_TweenFacade OnUpdate(LuaFunction? func) => On(TweenEvent.Update, func);
    public KavrenFrame_TweenFacade OnComplete(LuaFunction? func) => On(TweenEvent.Complete, func);
    public KavrenFrame_TweenFacade OnStepComplete(LuaFunction? func) => On(TweenEvent.StepComplete, func);
    public KavrenFrame_TweenFacade OnStart(LuaFunction? func) => On(TweenEvent.Start, func);
    public KavrenFrame_TweenFacade OnKill(LuaFunction? func) => On(TweenEvent.Kill, func);
    public KavrenFrame_TweenFacade OnPause(LuaFunction? func) => On(TweenEvent.Pause, func);
    public KavrenFrame_TweenFacade OnPlay(LuaFunction? func) => On(TweenEvent.Play, func);
    public KavrenFrame_TweenFacade OnRewind(LuaFunction? func) => On(TweenEvent.Rewind, func);

    // The script function gets the facade; a later callback of the same kind replaces this one. Once the
    // facade has been reused for another tween, the callback gets a facade of its own tween instead.
    KavrenFrame_TweenFacade On(TweenEvent kind, LuaFunction? func)
    {
        if (func is null)
        {
            _current.On(kind, null);
            return this;
        }
        var tween = _current;
        KavrenFrame_TweenFacade? own = null;
        tween.On(kind, () => func.Invoke(ReferenceEquals(_current, tween) ? this : own ??= new(tween)));
        return this;
    }

    public bool IsComplete() => _current.IsComplete;

    public bool IsPlaying() => _current.IsPlaying;
}
