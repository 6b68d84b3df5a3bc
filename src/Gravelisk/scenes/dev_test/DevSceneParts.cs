using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>The pieces the development scenes are made of: centred labels and framed buttons.</summary>
internal static class DevSceneParts
{
    public static TextRenderer Label(SceneNode node, SdfFont font, string text, float size, Color color) => node.AddComponent<TextRenderer>(t =>
    {
        t.Text = text;
        t.Font = font;
        t.Size = size;
        t.Alignment = TextAlignment.Center;
        t.VerticalAlignment = VerticalAlignment.Middle;
        t.Color = color;
        t.SortingLayer = "Labels";
    });

    /// <summary>A sliced button frame on the node with a white label on a child.</summary>
    public static void Button(SceneNode node, EngineHost host, SdfFont font, string text, Vector2 size)
    {
        node.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sliced(GameArt.Sprite(host, "button_frame"));
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = size;
            r.SortingLayer = "Items";
        });
        var label = Label(node.AddChild("ButtonLabel"), font, text, 0.5f, Color.White);

        // Game text reads over busy art: a dusky outline and a drop shadow.
        label.OutlineColor = new Color(0.22f, 0.1f, 0.38f);
        label.OutlineWidth = 0.05f;
        label.ShadowColor = new Color(0.05f, 0.02f, 0.1f, 0.8f);
        label.ShadowOffset = new Vector2(0.03f, -0.04f);
    }
}
