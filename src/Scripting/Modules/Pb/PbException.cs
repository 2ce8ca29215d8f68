namespace Scripting.Modules.Pb;

/// <summary>A failure of a pb call; its message is what the calling script sees.</summary>
public sealed class PbException(string message) : Exception(message);
