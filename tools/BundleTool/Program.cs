using BundleTool;
using Engine.Content;

const string Usage = """
    usage:
      BundleTool pack <folder> <bundle-file>   pack every file below the folder into a content bundle
      BundleTool list <bundle-file>            list the assets of a content bundle with their sizes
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
        case ["list", var bundleFile]:
            var bundle = ContentBundle.LoadFromFile(bundleFile);
            if (bundle == null)
            {
                Console.Error.WriteLine("not a content bundle: " + bundleFile);
                return 1;
            }
            foreach (var name in bundle.AssetNames)
                Console.WriteLine(name + "\t" + (bundle.LoadAsset(name)?.Bytes.Length.ToString() ?? "damaged"));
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
