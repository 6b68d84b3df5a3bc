/*
 * Builds the language-test scene in code: camera, canvas, a column of flag, name, question,
 * buttons and counter, and the controller that drives them. Build lays out each node through Rect
 * and gives it a label through Text, leaving the labels without words. It then hands the
 * languages, text setups and labels to a LanguageTestController, whose updates fill them in. The
 * controller pairs texts and labels by index, so both lists start with the question and follow the
 * order of ButtonIds.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>
/// A development scene for the localization data: a language's flag and name, the quit panel's question
/// and the panels' button words, switched through every language under assets/data/localization, each
/// text in its language's font and case. Open it with --scene LanguageTest.
/// </summary>
public static class LanguageTestSceneBuilder
{
    public const string SceneName = "LanguageTest";

    public const string QuestionId = "quit_question";

    /// <summary>The button words, two to a row.</summary>
    public static readonly string[] ButtonIds = ["yes", "no", "ok", "cancel", "back", "play", "retry", "quit"];

    public static readonly Color Night = new(0.09f, 0.07f, 0.16f);

    public static readonly Color Bone = new(0.96f, 0.92f, 0.83f);

    /// <summary>
    /// Needs a non-null scene and a current EngineHost, and throws before adding any node when
    /// either is missing.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The language-test scene is built by a running host.");
        // Comes before the queries on host.DataAssets below, which collect the languages and the
        // text setups.
        GameData.Load(host);
        scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = Boot.BootSceneBuilder.GameName);
        scene.AddRoot("Camera").AddComponent<Camera>(c => c.BackgroundColor = Night);
        var dataAssets = host.DataAssets;
        // Sorting by id fixes the order in which the controller steps through the languages and
        // the number its counter shows for each.
        var languages = dataAssets.All<LocalizationLanguageSetup>().OrderBy(l => l.LanguageId).ToArray();
        // A starting font only: the controller replaces it on the name, question and captions with
        // each language's own, while the counter keeps it.
        var font = GameArt.TextFont(host);

        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var flag = Rect(canvas, "Flag", 150f, 0f, 220f, 220f).AddComponent<Image>(i => i.RaycastTarget = false);
        var name = Text(Rect(canvas, "LanguageName", 285f, 0f, 460f, 64f), font, 46f);

        var panel = Rect(canvas, "QuestionPanel", 450f, 0f, 480f, 230f);
        panel.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sliced(GameArt.Sprite(host, "panel_frame"));
            i.Type = ImageType.Sliced;
            i.RaycastTarget = false;
        });
        var question = Text(Rect(panel, "Question", 0f, 0f, 400f, 170f, anchorY: 0.5f), font, 34f);
        question.AutoSize = true;

        var labels = new List<Label> { question };
        var buttonFrame = GameArt.Sliced(GameArt.Sprite(host, "button_frame"));
        for (var i = 0; i < ButtonIds.Length; i++)
        {
            // Integer division picks the row and the remainder the column: i = 5 gives row 2, so y
            // = 640 + 2 * 78 = 796 and x = 120, the right column.
            var button = Rect(canvas, ButtonIds[i], 640f + (i / 2 * 78f), i % 2 == 0 ? -120f : 120f, 220f, 64f);
            button.AddComponent<Image>(image =>
            {
                image.Sprite = buttonFrame;
                image.Type = ImageType.Sliced;
                image.PixelsPerUnitMultiplier = 1.5f;
                image.RaycastTarget = false;
            });
            var label = Text(Rect(button, "Caption", -3f, 0f, 196f, 52f, anchorY: 0.5f), font, 28f);
            label.AutoSize = true;
            label.Color = Color.White;
            labels.Add(label);
        }

        var counter = Text(Rect(canvas, "Counter", 930f, 0f, 480f, 36f), font, 22f);
        counter.Color = new Color(0.7f, 0.68f, 0.8f);
        // Same order as the labels list, question first; a new label needs its id at the matching
        // position here.
        string[] ids = [QuestionId, .. ButtonIds];
        scene.AddRoot("LanguageTest").AddComponent<LanguageTestController>(c =>
        {
            c._languages = languages;
            c._texts = [.. ids.Select(id => dataAssets.Find<LocalizationTextSetup>(id)).OfType<LocalizationTextSetup>()];
            c._labels = [.. labels];
            c._flag = flag;
            c._languageName = name;
            c._counter = counter;
        });
    }

    /// <summary>A rectangle whose centre sits <paramref name="y"/> below the parent's top (or its middle) and <paramref name="x"/> right of its centre.</summary>
    private static SceneNode Rect(SceneNode parent, string nodeName, float y, float x, float width, float height, float anchorY = 1f)
    {
        var node = parent.AddChild(nodeName);
        node.AddComponent<RectTransform>(r =>
        {
            // Equal anchors pin the node to one point of its parent, so SizeDelta is its full
            // size; y is negated because callers measure downwards.
            r.AnchorMin = new Vector2(0.5f, anchorY);
            r.AnchorMax = new Vector2(0.5f, anchorY);
            r.Pivot = new Vector2(0.5f);
            r.SizeDelta = new Vector2(width, height);
            r.AnchoredPosition = new Vector2(x, -y);
        });
        return node;
    }

    private static Label Text(SceneNode node, SdfFont font, float size) => node.AddComponent<Label>(l =>
    {
        l.Font = font;
        l.FontSize = size;
        // Bounds for labels whose caller turns AutoSize on: text can shrink from the given size
        // down to 14.
        l.MaxSize = size;
        l.MinSize = 14f;
        l.Alignment = TextAlignment.Center;
        l.VerticalAlignment = VerticalAlignment.Middle;
        l.Color = Bone;
    });
}
