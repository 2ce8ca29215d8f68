namespace Engine;

/// <summary>
/// The kinds of component that the per-frame UI walks look for. A scene object keeps the union of
/// its components' kinds, so a walk can pass over an object holding none of them without testing
/// each component's type.
/// </summary>
[Flags]
internal enum ComponentKinds
{
    None = 0,
    Canvas = 1,
    Graphic = 2,
    ClipToRect = 4,
    LayoutGroup = 8,
    FitToContent = 16,
}
