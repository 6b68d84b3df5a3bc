using Engine.Loop;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Orvandel.Gravelisk.Media;

/// <summary>
/// Where the game's sprites and fonts live and how they are read: every sprite an SVG of assets/sprites
/// at 128 view-box units per world unit (one board cell), the text font DejaVu Sans with Droid Sans
/// Fallback for Chinese and Japanese and Nanum Barun Gothic for Korean.
/// </summary>
public static class GameArt
{
    public const float PixelsPerUnit = 128f;

    public const string TextFontName = "text";

    public static readonly string[] TextFontFiles = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf", "NanumBarunGothic.ttf"];

    /// <summary>The Unicode ranges of Hangul: jamo, compatibility jamo, syllables.</summary>
    private static readonly (int First, int Last)[] Hangul = [(0x1100, 0x11FF), (0x3130, 0x318F), (0xAC00, 0xD7AF)];

    public static Sprite Sprite(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Rendering.Art.SvgSprite(Path.Combine(host.Application.DataPath, "sprites", name + ".svg"), PixelsPerUnit);
    }

    /// <summary>The view-box units that frames slice at on every side.</summary>
    public const float FrameBorder = 32f;

    /// <summary>A frame sprite sliced at <see cref="FrameBorder"/> on every side, for sliced drawing.</summary>
    public static Sprite Sliced(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return sprite.WithBorder(new System.Numerics.Vector4(FrameBorder));
    }

    /// <summary>The font made of files of assets/fonts, by their names without ".ttf", loaded once and shared.</summary>
    public static SdfFont Font(EngineHost host, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(names);
        return host.Rendering.Fonts.GetOrLoad(string.Join('+', names), [.. names.Select(name => FontFile(host, name))]);
    }

    public static string FontFile(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Path.Combine(host.Application.DataPath, "fonts", name + ".ttf");
    }

    public static SdfFont TextFont(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Rendering.Fonts.Find(TextFontName) is { } loaded)
        {
            return loaded;
        }

        var folder = Path.Combine(host.Application.DataPath, "fonts");
        var font = host.Rendering.Fonts.GetOrLoad(TextFontName, [.. TextFontFiles.Select(file => Path.Combine(folder, file))]);

        // Droid Sans Fallback has only part of Hangul; a Korean line keeps to one design.
        foreach (var (first, last) in Hangul)
        {
            font.PreferFace(TextFontFiles.Length - 1, first, last);
        }

        return font;
    }

    /// <summary>The names of every sprite file shipped, sorted.</summary>
    public static IReadOnlyList<string> SpriteNames(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var folder = Path.Combine(host.Application.DataPath, "sprites");
        if (!Directory.Exists(folder))
        {
            host.Log.Error($"The sprite folder '{folder}' is missing.");
            return [];
        }

        return [.. Directory.GetFiles(folder, "*.svg").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)];
    }
}
