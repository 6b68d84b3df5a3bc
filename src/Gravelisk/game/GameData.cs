using System.Text.Json;
using Engine.Data;
using Engine.Loop;
using Engine.Rendering;
using Engine.Rendering.Text;
using Orvandel.Core.Audio;
using Orvandel.Core.Localization;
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
        registry.RegisterValue(element => ReadFont(host, element));
        registry.RegisterType<Material>(nameof(Material));
        registry.RegisterType<SoundClipData>(nameof(SoundClipData));
        registry.RegisterType<LocalizationLanguageSetup>(nameof(LocalizationLanguageSetup));
        registry.RegisterType<LocalizationTextSetup>(nameof(LocalizationTextSetup));
        registry.RegisterType<LocalizationImageSetup>(nameof(LocalizationImageSetup));
        registry.RegisterType<LocalizationSoundSetup>(nameof(LocalizationSoundSetup));
        GameModelData.Register(host);
        registry.LoadFolder(Path.Combine(host.Application.DataPath, FolderName));
        GameModelData.AssembleLevels(registry);
    }

    /// <summary>
    /// A font by the name of its file under assets/fonts, without the extension ("DejaVuSans"), or a list
    /// of them, each later one drawing the characters the earlier ones lack.
    /// </summary>
    private static SdfFont ReadFont(EngineHost host, JsonElement element)
    {
        var names = element.ValueKind == JsonValueKind.Array ? [.. element.EnumerateArray().Select(FontName)] : new[] { FontName(element) };
        if (names.Length == 0 || names.Any(name => !File.Exists(GameArt.FontFile(host, name))))
        {
            throw new DataFormatException("names no font file under fonts");
        }

        return GameArt.Font(host, names);
    }

    private static string FontName(JsonElement element)
    {
        var name = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        return !string.IsNullOrEmpty(name) && name.All(char.IsAsciiLetterOrDigit)
            ? name
            : throw new DataFormatException("is not a font name (the file's name under fonts, letters and digits, without \".ttf\")");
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
