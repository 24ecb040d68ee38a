using BundleTool;
using System.Globalization;
using Engine.Content;
using Microsoft.Extensions.Hosting;

const string Usage = """
    usage:
      BundleTool pack <folder> <bundle-file>   pack every file below the folder into a content bundle
      BundleTool list <bundle-file>            list the assets of a content bundle with their sizes
      BundleTool code <out-folder> --version N --min-app-version N --load-dll-config FILE
                      --module FILE... [--meta FILE...] [--timestamp SECONDS] [--file-name NAME] [--force]
                                               pack built modules into a code bundle named by its version
                                               name (or NAME), write its config.txt beside it and print
                                               its line of the code version list
      BundleTool version-line <bundle-file> [--force]
                                               print the code version list line of a packed code bundle,
                                               under the version name it must be served by
      BundleTool serve <folder> [port]         serve the folder on 127.0.0.1 (port 8080 by default) until
                                               stopped; the folder holds "hotfix_code/version.txt" and the
                                               bundles named by it
    """;

try
{
    switch (args)
    {
        case ["pack", var folder, var bundleFile]:
            var assets = FolderAssets.Read(folder, skipFile: bundleFile);
            ContentBundleWriter.WriteFile(bundleFile, assets);
            Console.WriteLine("packed " + assets.Count + " assets into " + bundleFile);
            return 0;
        case ["--help" or "-h"]:
            Console.WriteLine(Usage);
            return 0;
        case ["list", var bundleFile]:
            if (!File.Exists(bundleFile))
                throw new FileNotFoundException("no such file: " + bundleFile);
            var bundle = ContentBundle.LoadFromFile(bundleFile);
            if (bundle == null)
            {
                Console.Error.WriteLine("not a content bundle: " + bundleFile);
                return 1;
            }
            foreach (var name in bundle.AssetNames)
                Console.WriteLine(name + "\t" + (bundle.LoadAsset(name)?.Bytes.Length.ToString() ?? "damaged"));
            return 0;
        case ["code", .. var rest]:
            var code = CodeBundleArguments.Parse(rest);
            var packed = CodeBundlePacker.Pack(code.Request, code.OutDir, code.FileName);
            Console.WriteLine(packed.VersionListLine(code.Force));
            return 0;
        case ["version-line", var bundleFile, .. var flags] when flags is [] or ["--force"]:
            Console.WriteLine(CodeBundlePacker.VersionListLine(CodeBundlePacker.VersionNameOf(bundleFile), force: flags is ["--force"]));
            return 0;
        case ["serve", var folder, .. var rest] when rest.Length <= 1:
            if (ServePort(rest) is not { } port)
            {
                Console.Error.WriteLine("the port must be a number from 0 to 65535, not '" + rest[0] + "'");
                return 2;
            }
            using (var server = UpdateFolderServer.Start(folder, port))
            {
                Console.WriteLine("serving " + Path.GetFullPath(folder) + " on " + UpdateFolderServer.BaseUrl(server) + "; Ctrl+C stops");
                server.WaitForShutdown();
            }
            return 0;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static int? ServePort(string[] rest) => rest switch
{
    [] => 8080,
    [var text] when ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) => port,
    _ => null,
};
