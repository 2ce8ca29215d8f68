namespace Engine.Assets;

/// <summary>A named shader: GLSL source for the backend to compile; a missing stage means the backend's default.</summary>
public sealed class Shader : Asset
{
    public Shader(string name, string? vertexSource, string? fragmentSource) : base(name)
    {
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string? VertexSource { get; }
    public string? FragmentSource { get; }

    /// <summary>Backend data (the compiled program); the engine never reads it.</summary>
    public object? BackendData { get; set; }
}
