/*
 * Turns C# source text into an in-memory library with Roslyn, either as raw bytes or loaded
 * straight into the process.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace FirstScene.Tests.framework.util;

/// <summary>Compiles C# source into a module and loads it into the process.</summary>
public static class ModuleCompiler
{
    /// <summary>
    /// The runtime lists the assemblies it was started with as one separated string; referencing
    /// them lets the source use whatever the test process can.
    /// </summary>
    private static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    public static byte[] Compile(string assemblyName, string source)
    {
        var compilation = CSharpCompilation.Create(assemblyName, [CSharpSyntaxTree.ParseText(source)], References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        // Emit reports compile errors through its result instead of throwing, so they are raised
        // here with their diagnostics.
        if (!result.Success)
            throw new InvalidOperationException(string.Join(Environment.NewLine, result.Diagnostics));
        return output.ToArray();
    }

    public static Assembly Load(string assemblyName, string source) => Assembly.Load(Compile(assemblyName, source));
}
