namespace Engine.Tweens;

/// <summary>Curve codes; the numbers are part of the script interface and never change.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
    /// <summary>Stands at the end value at once.</summary>
    Zero = 36,
    /// <summary>The tween's own curve function; linear when it has none.</summary>
    Custom = 37,
}

/// <summary>How repeated loops of a tween run.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo = 1,
    /// <summary>Every loop continues from where the previous one ended.</summary>
    Incremental = 2,
}

/// <summary>How a rotation towards target angles is turned.</summary>
public enum RotationMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Fast = 0,
    /// <summary>The angles are interpolated as given, so 720 degrees turn twice.</summary>
    FastBeyond360 = 1,
}

/// <summary>The frame phase in which a tween advances.</summary>
public enum TweenPhase
{
    /// <summary>With the every-frame hooks.</summary>
    Normal = 0,
    /// <summary>With the late hooks, after the frame routines.</summary>
    Late = 1,
}
