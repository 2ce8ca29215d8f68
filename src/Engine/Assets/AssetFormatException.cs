namespace Engine.Assets;

/// <summary>The bytes of one asset cannot be read as its kind.</summary>
public sealed class AssetFormatException(string message) : Exception(message);
