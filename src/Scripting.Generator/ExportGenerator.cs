using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Scripting.Generator;

/// <summary>
/// Emits, for every static partial class marked [LuaExportList], one registration routine per listed
/// type, the managed entries of their members and a Register(LuaState) that calls the routines
/// grouped by module. Calls from Lua run straight into the member: no reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ExportGenerator : IIncrementalGenerator
{
    private const string ListAttribute = "Scripting.LuaExportListAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.SyntaxProvider.ForAttributeWithMetadataName(
            ListAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, ct) =>
            {
                ct.ThrowIfCancellationRequested();
                return new Emitter((INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel.Compilation).Run();
            });
        context.RegisterSourceOutput(lists, static (spc, r) =>
        {
            spc.AddSource(r.HintName, r.Source);
            foreach (var problem in r.Problems)
                spc.ReportDiagnostic(Diagnostic.Create(Skipped, problem.Location, problem.Message));
        });
    }

    // Members the generator leaves out (unsupported signatures) are warned about where they stand; the
    // build lists this warning in WarningsNotAsErrors, since leaving a member out is often deliberate.
#pragma warning disable RS2008
    private static readonly DiagnosticDescriptor Skipped = new(
        "LUAGEN001", "Member not exported", "{0}", "Scripting", DiagnosticSeverity.Warning, true);
#pragma warning restore RS2008
}

internal sealed class GenResult : IEquatable<GenResult>
{
    public string HintName { get; }
    public string Source { get; }
    public IReadOnlyList<Problem> Problems { get; }

    public GenResult(string hintName, string source, IReadOnlyList<Problem> problems)
    {
        HintName = hintName;
        Source = source;
        Problems = problems;
    }

    public bool Equals(GenResult? other) =>
        other != null && HintName == other.HintName && Source == other.Source && Problems.SequenceEqual(other.Problems);

    public override bool Equals(object? obj) => Equals(obj as GenResult);

    public override int GetHashCode() => Source.GetHashCode();
}
