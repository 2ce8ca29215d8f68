namespace Engine.Tests.Scene.Other;

/// <summary>Shares its simple name with <see cref="Scene.Marked"/>.</summary>
public sealed class Marked : Behaviour { }
