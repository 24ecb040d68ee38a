using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Platform;

namespace DownloadLogic;

/// <summary>
/// A copy of the last catalog whose content was all on this device. The catalog system caches an updated catalog
/// before its content arrives, and the content catalog manager clears its folder for each catalog it fetches, so
/// the copy lives beside them, in a file of the download logic's own.
/// </summary>
internal static class LastWholeCatalog
{
    public const string FileName = "whole_catalog.json";

    public static string FilePath => Path.Combine(AppFacts.PersistentDataPath, FileName);

    /// <summary>Writes the copy through a temporary file, so that a cut write leaves the previous copy whole.</summary>
    public static void Keep(CatalogFile catalog)
    {
        var temporary = FilePath + ".part";
        try
        {
            File.WriteAllBytes(temporary, catalog.ToBytes());
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("download logic: the catalog whose content is whole cannot be kept: " + e.Message);
        }
    }
}
