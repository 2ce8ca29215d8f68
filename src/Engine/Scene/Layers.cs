namespace Engine;

/// <summary>Names of the 32 layers of one engine instance. Layer 0 is "Default" and layer 1 "UI".</summary>
public sealed class Layers
{
    public const int Count = 32;

    private readonly string[] _names = new string[Count];

    internal Layers()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "UI";
    }

    public string NameOf(int layer) => layer is >= 0 and < Count ? _names[layer] : "";

    /// <summary>The number of the named layer, or -1.</summary>
    public int NumberOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    public void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"A layer is a number from 0 to {Count - 1}.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = NumberOf(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"Layer {existing} is already named \"{name}\".", nameof(name));
        _names[layer] = name;
    }
}
