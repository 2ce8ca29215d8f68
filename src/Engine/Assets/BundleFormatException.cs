namespace Engine.Assets;

/// <summary>Bytes that are not a readable bundle, or a bundle that cannot be written as asked.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
