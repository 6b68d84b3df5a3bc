/*
 * Lays out the language scene and wires it. The canvas, panel and button group come first, because
 * the flags and the apply button are created inside them. The languages are then sorted by id, and
 * Flag turns each into a node with its own LocalizationPanelController. Finally the scene
 * controller receives the apply button and the panel array, and handles selection from there.
 * Build needs a running host, which supplies the data assets.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.LocalizationScene;

/// <summary>
/// Builds the language scene: a panel with the flags of the game's languages, three to a row, each with its
/// language's name in that language's own font, and the apply button at the foot.
/// </summary>
public static class LocalizationSceneBuilder
{
    public const string SceneName = GameSceneNames.Localization;

    public const int Columns = 3;

    public static readonly Vector2 PanelSize = new(510f, 840f);

    public const float FlagSize = 112f;

    /// <summary>The centre of flag <paramref name="index"/> of <paramref name="count"/>, from the panel's top centre; a short last row is centred.</summary>
    public static Vector2 FlagCentre(int index, int count)
    {
        // With 5 languages, index 4 gives row 1, inRow 2 and column 1, so x is (1 - 0.5) * 160 =
        // 80 and y is 170 + 158 = 328. Index 3 lands at x = -80, which centres the pair.
        var row = index / Columns;
        var inRow = Math.Min(Columns, count - (row * Columns));
        var column = index % Columns;
        return new Vector2((column - ((inRow - 1) / 2f)) * 160f, 170f + (row * 158f));
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The language scene is built by a running host.");
        var kit = new MatchPanelsBuilder.Kit(host);
        var canvas = OverlaySceneParts.Canvas(kit, scene, "LanguageCanvas");
        var panel = OverlaySceneParts.Panel(kit, canvas, "Languages", kit.PanelFrame, PanelSize);
        var group = panel.AddComponent<UIGroupController>(g => g._id = "Language Buttons");
        OverlaySceneParts.LocalizedLabel(kit, panel, "Title", "settings_language", 56f, 0f, 400f, 60f, 40f).Color = MatchPanelsBuilder.Bone;

        // Sorting by id fixes the places of the flags whatever order the assets are listed in.
        var languages = host.DataAssets.All<LocalizationLanguageSetup>().OrderBy(l => l.LanguageId).ToArray();
        var panels = new LocalizationPanelController[languages.Length];
        for (var i = 0; i < languages.Length; i++)
        {
            panels[i] = Flag(kit, panel, group, languages[i], FlagCentre(i, languages.Length));
        }

        var apply = kit.Button(panel, group, "Apply", "language_apply", 0f, -(PanelSize.Y / 2f) + 64f, MatchPanelsBuilder.Moss);
        // The controller reports an empty panel array as a failure when it awakes, so at least one
        // language asset has to exist.
        OverlaySceneParts.Controller<LocalizationSceneController>(scene, c =>
        {
            c._applyButton = apply;
            c._languages = panels;
        });
    }

    private static LocalizationPanelController Flag(MatchPanelsBuilder.Kit kit, Engine.Objects.SceneNode panel, UIGroupController group, LocalizationLanguageSetup language, Vector2 centre)
    {
        var node = kit.Top(panel, language.Name, centre.Y, centre.X, 150f, 150f);
        var flag = kit.Top(node, "Flag", FlagSize / 2f, 0f, FlagSize, FlagSize);
        // The image must share a node with the button controller: the panel controller looks it up
        // through that button, and without it the flag would get neither sprite nor tint.
        flag.AddComponent<Image>();
        flag.AddComponent<Button>();
        var button = flag.AddComponent<UIButtonController>(b =>
        {
            b._id = language.Name;
            b._handler = group;
            b._soundClips = [kit.Click];
            b._soundToPlayOnPrimaryClick = 0;
            b._soundToPlayOnSecondaryClick = 0;
        });
        // The text starts empty because the panel controller writes the language's display name
        // when it awakes.
        var name = kit.Text(kit.Top(node, "Name", FlagSize + 14f, 0f, 150f, 34f), string.Empty, 24f, TextAlignment.Center);
        name.AutoSize = true;
        name.Color = MatchPanelsBuilder.Bone;
        name.Font = language.DefaultFont ?? kit.Font;
        return node.AddComponent<LocalizationPanelController>(p =>
        {
            p._localization = language;
            p._selectButton = button;
            p._languageText = name;
        });
    }
}
