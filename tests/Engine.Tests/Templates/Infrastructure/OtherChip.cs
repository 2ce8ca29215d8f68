namespace Engine.Tests.Templates.Infrastructure.Other;

/// <summary>Shares its simple name with <see cref="Infrastructure.Chip"/>, so that the name alone is ambiguous.</summary>
public sealed class Chip : Component;
