namespace Engine.Bench;

/// <summary>Runs the benchmarks named on the command line ("frames", "assets", "code-memory"), or all of them.</summary>
/// <remarks>For instance: dotnet run -c Release --project bench/Engine.Bench -- assets code-memory</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [ChildRun.Verb, var what, .. var rest])
            return RunChild(what, rest);
        var all = args.Length == 0;
        var ok = true;
        if (all || args.Contains("frames"))
            ok &= FrameLoopBench.Run();
        if (all || args.Contains("assets"))
            ok &= AssetLoadBench.Run();
        if (all || args.Contains("code-memory"))
            ok &= CodeBundleMemoryBench.Run();
        return ok ? 0 : 1;
    }

    private static int RunChild(string what, string[] args)
    {
        Console.WriteLine(what switch
        {
            AssetLoadBench.ChildName => AssetLoadBench.Child(args[0], int.Parse(args[1])),
            CodeBundleMemoryBench.ChildName => CodeBundleMemoryBench.Child(args[0]),
            _ => throw new ArgumentException("no such child run: " + what),
        });
        return 0;
    }
}
