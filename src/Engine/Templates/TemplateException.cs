namespace Engine.Templates;

/// <summary>
/// A template or scene that cannot be read or instantiated. <see cref="Message"/> names the asset,
/// the JSON path and the node path of the fault.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string source, string jsonPath, string? nodePath, string problem)
        : base(Format(source, jsonPath, nodePath, problem))
    {
        Source = source;
        JsonPath = jsonPath;
        NodePath = nodePath;
        Problem = problem;
    }

    /// <summary>The template's or scene's name.</summary>
    public new string Source { get; }
    /// <summary>Where in the JSON text, as "$.root.children[1].components[0]".</summary>
    public string JsonPath { get; }
    /// <summary>The node the fault belongs to, as names from the root joined by "/"; null for faults outside any node.</summary>
    public string? NodePath { get; }
    public string Problem { get; }

    private static string Format(string source, string jsonPath, string? nodePath, string problem) =>
        nodePath is null
            ? $"{source}: {problem} (at {jsonPath})"
            : $"{source}: {problem} (at {jsonPath}, node '{nodePath}')";
}
