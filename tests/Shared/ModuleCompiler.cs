using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tests.Shared;

/// <summary>Compiles C# source into a module image in memory, against the application's own assemblies.</summary>
public static class ModuleCompiler
{
    private static readonly Lazy<MetadataReference[]> ApplicationReferences = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    /// <summary>
    /// The image of module <paramref name="name"/> built from <paramref name="source"/>; the same input always
    /// gives the same bytes. <paramref name="references"/> are images of other modules it uses.
    /// </summary>
    public static byte[] Compile(string name, string source, params byte[][] references)
    {
        var compilation = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source)],
            [.. ApplicationReferences.Value, .. references.Select(r => MetadataReference.CreateFromImage(r))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true, nullableContextOptions: NullableContextOptions.Disable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException("module " + name + " does not compile:" + Environment.NewLine
                + string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

    /// <summary>Compiles module <paramref name="name"/> and loads it into the application's own load context.</summary>
    public static System.Reflection.Assembly Load(string name, string source) =>
        System.Reflection.Assembly.Load(Compile(name, source));
}
