using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Gui;

namespace GameMain;

/// <summary>The game's title and board colours: content that ships with the game and that updates bring, found by <see cref="Key"/>.</summary>
public sealed record GameLook(string Title, GuiColour PlayerColour, GuiColour ComputerColour, GuiColour CellColour, bool FromContent)
{
    public const string Key = "look.json";

    /// <summary>What the game shows when its content cannot be had: the plain title on a white board.</summary>
    public static readonly GameLook Defaults = new("Noughts and Crosses", GuiColour.White, GuiColour.White, GuiColour.White, false);

    /// <summary>Which content the game shows, for its start entry.</summary>
    public string Describe() => FromContent ? "content \"" + Title + "\"" : "default content";

    /// <summary>
    /// Loads the look through the catalog and hands it to <paramref name="done"/>, the defaults when it cannot be had.
    /// The catalog is initialised here because with hot update off nothing else does it; a second call costs nothing.
    /// </summary>
    public static IEnumerator Load(Action<GameLook> done)
    {
        var init = ContentCatalogs.Initialize();
        yield return init;
        // A failed catalog step has logged its reason; the game says nothing more about it.
        if (init.Status != CatalogOperationStatus.Succeeded)
        {
            done(Defaults);
            yield break;
        }
        var load = ContentCatalogs.LoadAsset(Key);
        yield return load;
        var asset = load.Result;
        ContentCatalogs.Release(load);
        done(asset == null ? Defaults : Parse(asset.Text));
    }

    /// <summary>The look in a content asset; text that is not one is logged and gives the defaults.</summary>
    public static GameLook Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            return new GameLook(root.GetProperty("title").GetString() ?? throw new FormatException("the title is null"),
                Colour(root, "player_colour"), Colour(root, "computer_colour"), Colour(root, "cell_colour"), FromContent: true);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error("the game's content " + Key + " is not a look: " + e.Message);
            return Defaults;
        }
    }

    private static GuiColour Colour(JsonElement root, string name)
    {
        var text = root.GetProperty(name).GetString();
        if (text is not ['#', .. var hex] || hex.Length != 6
            || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            throw new FormatException(name + " is not a colour \"#RRGGBB\": " + text);
        return GuiColour.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }
}
