using System.Text.Json;
using Engine.Audio;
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

    /// <summary>Loads the data once; the number of assets this call added (none when they were loaded already).</summary>
    public static int Load(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var registry = host.DataAssets;
        registry.RegisterValue(element => ReadSprite(host, element));
        registry.RegisterValue(element => ReadFont(host, element));
        registry.RegisterValue(element => ReadClip(host, element));
        registry.RegisterType<Material>(nameof(Material));
        registry.RegisterType<SoundClipData>(nameof(SoundClipData));
        registry.RegisterType<SoundPoolData>(nameof(SoundPoolData));
        registry.RegisterType<MusicPoolData>(nameof(MusicPoolData));
        registry.RegisterType<LocalizationLanguageSetup>(nameof(LocalizationLanguageSetup));
        registry.RegisterType<LocalizationTextSetup>(nameof(LocalizationTextSetup));
        registry.RegisterType<LocalizationImageSetup>(nameof(LocalizationImageSetup));
        registry.RegisterType<LocalizationSoundSetup>(nameof(LocalizationSoundSetup));
        registry.RegisterType<Scenes.MapScene.MapLayout>(nameof(Scenes.MapScene.MapLayout));
        GameModelData.Register(host);
        // The levels are assembled once, by the load that read them, so a gap is told once a run.
        var loaded = registry.LoadFolder(Path.Combine(host.Application.DataPath, FolderName));
        if (loaded > 0)
        {
            GameModelData.AssembleLevels(registry);
        }

        return loaded;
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

    /// <summary>
    /// A clip by the name of its WAV or Ogg file under assets/audio, without the extension, with its folders
    /// before it ("voices/english/match_ready"); read when it first plays. Only plain names are taken, so a
    /// name in data never reaches outside the audio folder.
    /// </summary>
    private static AudioClip ReadClip(EngineHost host, JsonElement element)
    {
        var name = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        var folder = Path.Combine(host.Application.DataPath, "audio");
        var segments = name?.Split('/') ?? [];
        var file = segments.Length == 0 || !segments.All(IsPlainName)
            ? null
            : new[] { ".wav", ".ogg" }.Select(extension => Path.Combine([folder, .. segments]) + extension).FirstOrDefault(File.Exists);
        return file is null
            ? throw new DataFormatException("is not the name of a sound under audio (lower-case letters, digits and '_', folders before it with '/', without the extension)")
            : host.Audio.LoadClip(file, AudioClipLoadMode.Deferred);
    }

    private static bool IsPlainName(string segment) =>
        segment.Length > 0 && segment.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_');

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
