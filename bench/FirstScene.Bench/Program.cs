namespace FirstScene.Bench;

/// <summary>Runs the benchmarks named on the command line ("md5", "hub"), or all of them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = args.Length == 0;
        var ok = true;
        if (all || args.Contains("md5"))
            ok &= Md5FileBench.Run();
        if (all || args.Contains("hub"))
            ok &= HubPassBench.Run();
        return ok ? 0 : 1;
    }
}
