using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Scripting.Generator;

/// <summary>
/// One member the generator leaves out, with where to point at it: the member itself when it is in
/// this compilation's source, else the [LuaExport] line that listed its type. Kept as plain values,
/// so that the generator's results compare equal between runs.
/// </summary>
internal sealed class Problem : IEquatable<Problem>
{
    public Problem(string message, Location? location)
    {
        Message = message;
        if (location is { IsInSource: true })
        {
            Path = location.SourceTree?.FilePath ?? "";
            Span = location.SourceSpan;
            Lines = location.GetLineSpan().Span;
        }
    }

    public string Message { get; }
    public string Path { get; } = "";
    public TextSpan Span { get; }
    public LinePositionSpan Lines { get; }

    public Location Location => Path.Length == 0 ? Location.None : Location.Create(Path, Span, Lines);

    public bool Equals(Problem? other) =>
        other != null && Message == other.Message && Path == other.Path && Span == other.Span && Lines == other.Lines;

    public override bool Equals(object? obj) => Equals(obj as Problem);

    public override int GetHashCode() => Message.GetHashCode() ^ Span.GetHashCode();
}

/// <summary>The members one export list leaves out.</summary>
internal sealed class Problems
{
    private readonly List<Problem> _all = new();

    public IReadOnlyList<Problem> All => _all;

    /// <summary>Notes <paramref name="message"/> at <paramref name="symbol"/>, or at <paramref name="listed"/> when the symbol has no source here.</summary>
    public void Add(string message, ISymbol symbol, Location? listed) =>
        _all.Add(new Problem(message, symbol.Locations.FirstOrDefault(l => l.IsInSource) ?? listed));
}
