using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Client.Tests.Architecture;

/// <summary>
/// Which folders each folder's source names, read with the compiler's semantic model. It sees what the
/// compiled code no longer shows: constants and <c>nameof</c>, which the compiler copies into the caller,
/// and attribute arguments.
/// </summary>
public sealed class SourceGraph
{
    /// <summary>The usings the project file adds to every file.</summary>
    private const string ImplicitUsings =
        "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
        "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;";

    private readonly string _sourceRoot;

    /// <param name="sourceRoot">The client's source folder.</param>
    /// <param name="planted">Files read as if they stood in the folder, for tests of the reading itself: (path under the root, text).</param>
    public SourceGraph(string sourceRoot, IEnumerable<(string Path, string Text)>? planted = null)
    {
        _sourceRoot = sourceRoot;
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        var files = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(file => Relative(file) is var relative && !relative.StartsWith("bin/") && !relative.StartsWith("obj/"))
            .Select(file => (Path: file, Text: File.ReadAllText(file)))
            .Concat((planted ?? []).Select(p => (Path: System.IO.Path.Combine(sourceRoot, p.Path), p.Text)));
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, options, f.Path)).ToList();
        var compilation = CSharpCompilation.Create("SourceGraph",
            trees.Append(CSharpSyntaxTree.ParseText(ImplicitUsings, options)),
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        Unresolved = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id is "CS0246" or "CS0234" or "CS0103" or "CS0117" or "CS1061")
            .Select(d => d.ToString())
            .ToList();
        foreach (var tree in trees)
        {
            var from = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                if ((info.Symbol ?? info.CandidateSymbols.FirstOrDefault()) is not { } symbol) continue;
                if (DeclaringFile(symbol) is not { } declared) continue;
                var to = FolderOf(declared);
                if (to != from) Edges.TryAdd((from, to), $"{Relative(tree.FilePath)} names {symbol.ToDisplayString()}");
            }
        }
    }

    /// <summary>Folder → folder, with one example for the message.</summary>
    public Dictionary<(string From, string To), string> Edges { get; } = new();

    /// <summary>Names the reading could not resolve: each would be an edge it cannot see.</summary>
    public IReadOnlyList<string> Unresolved { get; }

    private string Relative(string file) => Path.GetRelativePath(_sourceRoot, file).Replace('\\', '/');

    private string FolderOf(string file) => Path.GetDirectoryName(Relative(file))!.Replace('\\', '/');

    /// <summary>The file of the outermost type that declares <paramref name="symbol"/>; null for what comes from an assembly.</summary>
    private static string? DeclaringFile(ISymbol symbol)
    {
        if (symbol is INamespaceSymbol or ITypeParameterSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol) return null;
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        if (type == null) return null;
        type = type.OriginalDefinition;
        while (type.ContainingType is { } outer) type = outer;
        return type.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath is { Length: > 0 } path ? path : null;
    }

    /// <summary>The assemblies the client compiles against: the runtime's and Shared, without the client itself.</summary>
    private static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(path => Path.GetFileName(path) is var name && (name.StartsWith("System.") || name is "mscorlib.dll" or "netstandard.dll" or "Mafia.Shared.dll"))
        .Select(path => MetadataReference.CreateFromFile(path));
}
