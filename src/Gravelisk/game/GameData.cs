using System.Text.Json;
using Engine.Data;
using Engine.Loop;
using Engine.Rendering;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk;

/// <summary>
/// The game's data assets: the types data may make, how a sprite is named in data, and the one load of
/// assets/data into the host's registry (later calls do nothing).
/// </summary>
public static class GameData
{
    public const string FolderName = "data";

    public static void Load(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var registry = host.DataAssets;
        registry.RegisterValue(element => ReadSprite(host, element));
        registry.LoadFolder(Path.Combine(host.Application.DataPath, FolderName));
    }

    /// <summary>A sprite by the name of its SVG under assets/sprites, without the extension.</summary>
    private static Sprite ReadSprite(EngineHost host, JsonElement element)
    {
        var name = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        if (string.IsNullOrEmpty(name) || !name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
        {
            throw new DataFormatException("is not a sprite name (lower-case letters, digits and '_')");
        }

        return GameArt.Sprite(host, name);
    }
}
