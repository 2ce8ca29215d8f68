using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The UI components by name, so templates and scripts can add them.</summary>
public static class UIComponents
{
    /// <summary>Registers every UI component (and the camera) in <paramref name="registry"/>.</summary>
    public static void RegisterAll(ComponentRegistry registry)
    {
        registry.Register<Canvas>();
        registry.Register<ClipToRect>();
        registry.Register<Camera>();
        registry.Register<WorldSprite>();
        registry.Register<Graphic>();
        registry.Register<Image>();
        registry.Register<TextLabel>();
        registry.Register<Selectable>();
        registry.Register<Button>();
        registry.Register<Toggle>();
        registry.Register<ToggleGroup>();
        registry.Register<Slider>();
        registry.Register<Scrollbar>();
        registry.Register<InputField>();
        registry.Register<ScrollView>();
        registry.Register<VerticalLayout>();
        registry.Register<HorizontalLayout>();
        registry.Register<LayoutSize>();
        registry.Register<FitToContent>();
    }

    // The shared registry knows the UI from the start, before any template is read.
#pragma warning disable CA2255 // a library initialiser on purpose: registration must not depend on call order
    [ModuleInitializer]
    internal static void RegisterShared() => RegisterAll(ComponentRegistry.Shared);
#pragma warning restore CA2255
}
