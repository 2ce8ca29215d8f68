using Engine.Assets;

namespace Engine.Templates;

/// <summary>
/// A node tree that can be copied into the scene: objects, their nodes' placement, components and their
/// property values, with references to assets and to nodes of the same tree.
/// </summary>
public sealed class Template : Asset
{
    public Template(TemplateDocument document, string? name = null) : base(name ?? document.Source)
    {
        Document = document;
    }

    public TemplateDocument Document { get; }

    /// <summary>
    /// Copies the tree under <paramref name="parent"/> (keeping the local placement written in the template),
    /// or as a root object of the active scene. On failure logs what and where and returns null; nothing of
    /// the copy is left behind.
    /// </summary>
    public SceneObject? Instantiate(Node? parent = null, EngineRuntime? runtime = null)
    {
        runtime = RuntimeFor(parent, runtime);
        if (TryInstantiate(parent, out SceneObject? copy, out TemplateException? error, runtime))
            return copy;
        runtime.Log.Error(error!.Message);
        return null;
    }

    /// <summary>As <see cref="Instantiate"/>, handing the fault back instead of logging it.</summary>
    public bool TryInstantiate(Node? parent, out SceneObject? copy, out TemplateException? error, EngineRuntime? runtime = null)
    {
        runtime = RuntimeFor(parent, runtime);
        copy = null;
        if (IsDestroyed)
        {
            error = new TemplateException(Document.Source, "$", null, "the template was destroyed with its bundle");
            return false;
        }
        try
        {
            copy = TemplatePlan.Compile(Document, runtime, Bundle).Build(parent)[0];
            error = null;
            return true;
        }
        catch (TemplateException e)
        {
            error = e;
            return false;
        }
    }

    private EngineRuntime RuntimeFor(Node? parent, EngineRuntime? given) =>
        given ?? parent?.Runtime ?? Bundle?.Runtime ?? EngineRuntime.Current
        ?? throw new InvalidOperationException("a template copy needs an engine instance");
}
