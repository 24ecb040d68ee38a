using BundleTool;
using System.Globalization;
using Engine.Content;
using Microsoft.Extensions.Hosting;

// Each command's usage, under its name; --help prints them all.
var commands = new (string Name, string Usage)[]
{
    ("pack", """
      BundleTool pack <folder> <bundle-file>   pack every file below the folder into a content bundle
    """),
    ("list", """
      BundleTool list <bundle-file>            list the assets of a content bundle with their sizes
    """),
    ("code", """
      BundleTool code <out-folder> --version N --min-app-version N --load-dll-config FILE
                      --module FILE... [--meta FILE...] [--timestamp SECONDS] [--file-name NAME] [--force]
                      [--version-list FILE]
                                               pack built modules into a code bundle named by its version
                                               name (or NAME), write its config.txt beside it and print
                                               its line of the code version list, or put that line first
                                               in FILE (the update folder's "hotfix_code/version.txt")
    """),
    ("version-line", """
      BundleTool version-line <bundle-file> [--force]
                                               print the code version list line of a packed code bundle,
                                               under the version name it must be served by
    """),
    ("builtin-content", """
      BundleTool builtin-content <builtin-data-dir> <content-folder>
                                               pack each sub-folder of the content folder into a content
                                               bundle shipped with the application: the bundles and
                                               "local_bundle_config.txt" in "addressable", and the built-in
                                               catalog "catalog.json"
    """),
    ("content", """
      BundleTool content <update-folder> <content-folder> --version N --min-app-version N
                      [--timestamp SECONDS] [--catalog NAME] [--disabled]
                                               publish a content version: pack each sub-folder of the
                                               content folder into a content bundle, write them with the
                                               catalog NAME (catalog_N by default) and its hash into
                                               "addressable/N_SECONDS", and put the version's line first
                                               in "addressable/version.txt" (disabled: offered to
                                               white-listed devices only)
    """),
    ("serve", """
      BundleTool serve <folder> [port]         serve the folder on 127.0.0.1 (port 8080 by default) until
                                               stopped, logging each request; the folder holds
                                               "hotfix_code/version.txt" with the code bundles it names
                                               and "addressable/version.txt" with the content versions
    """),
};
const string MinAppVersionNote = """
      --min-app-version N: a Player takes the code bundle or content version only when the version_number
      in its application's resources/version.json is at least N (100 in the sample application).
    """;
const string HelpPointer = "BundleTool --help lists the commands and their arguments.";
var usage = "usage:\n" + string.Join("\n", commands.Select(c => c.Usage)) + "\n\n" + MinAppVersionNote;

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
            Console.WriteLine(usage);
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
            var line = packed.VersionListLine(code.Force);
            if (code.VersionList != null)
            {
                VersionListFile.Prepend(code.VersionList, line);
                Console.WriteLine("wrote " + packed.BundlePath + "; " + code.VersionList + " now begins with: " + line);
            }
            else
            {
                Console.WriteLine(line);
            }
            return 0;
        case ["version-line", var bundleFile, .. var flags] when flags is [] or ["--force"]:
            Console.WriteLine(CodeBundlePacker.VersionListLine(CodeBundlePacker.VersionNameOf(bundleFile), force: flags is ["--force"]));
            return 0;
        case ["builtin-content", var builtInDir, var contentFolder]:
            var entries = ContentPacker.WriteBuiltIn(contentFolder, builtInDir);
            Console.WriteLine("wrote the built-in catalog with " + entries.Count + " bundles into " + builtInDir);
            return 0;
        case ["content", .. var rest]:
            var content = ContentArguments.Parse(rest);
            var published = ContentPacker.Publish(content.ContentFolder, content.UpdateFolder, content.Request);
            Console.WriteLine("wrote " + published.CatalogPath + "; " + Path.Combine(content.UpdateFolder, ContentPacker.FolderName, ContentPacker.VersionListName)
                + " now begins with: " + published.VersionListLine);
            return 0;
        case ["serve", var folder, .. var rest] when rest.Length <= 1:
            if (ServePort(rest) is not { } port)
            {
                Console.Error.WriteLine("the port must be a number from 0 to 65535, not '" + rest[0] + "'");
                return 2;
            }
            using (var server = UpdateFolderServer.Start(folder, port, Console.Out))
            {
                Console.WriteLine("serving " + Path.GetFullPath(folder) + " on " + UpdateFolderServer.BaseUrl(server) + "; Ctrl+C stops");
                server.WaitForShutdown();
            }
            return 0;
        case []:
            Console.Error.WriteLine(usage);
            return 2;
        case [var name, ..] when commands.Any(c => c.Name == name):
            Console.Error.WriteLine("usage:\n" + commands.Single(c => c.Name == name).Usage);
            Console.Error.WriteLine(HelpPointer);
            return 2;
        default:
            Console.Error.WriteLine("unknown command '" + args[0] + "'; " + HelpPointer);
            return 2;
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    // Missing files and folders arrive here as kinds of IOException. Exception types outside the
    // filter are not caught and end the program with a stack trace.
    Console.Error.WriteLine(e.Message);
    return 1;
}

// Parsing as ushort sets the range 0 to 65535, and NumberStyles.None admits digits only: "8081" is
// accepted, while "70000", "-1" and "+80" give null.
static int? ServePort(string[] rest) => rest switch
{
    [] => 8080,
    [var text] when ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) => port,
    _ => null,
};
