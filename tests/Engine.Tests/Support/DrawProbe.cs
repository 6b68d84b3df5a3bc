using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Support;

/// <summary>A screen-space drawable that notes each time it is asked to draw, and draws one quad named by its text.</summary>
internal sealed class DrawProbe : Renderer
{
    public List<string>? Journal { get; set; }

    public string Text { get; set; } = "drawn";

    internal override bool IsScreenSpace => true;

    internal override void Emit(DrawList list, in Matrix4x4 world, in Matrix4x4 toTarget, float distance)
    {
        Journal?.Add("draw");
        list.BeginItem(this, DrawItemKind.Sprite, SortingLayer, SortingOrder, distance, null, DrawMaterial.Sprite, Engine.Maths.Color.White, Text);
        list.AddQuad();
        list.EndItem();
    }
}
