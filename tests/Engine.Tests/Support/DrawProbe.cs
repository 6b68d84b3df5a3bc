using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Support;

/// <summary>A draw source that notes each time it is asked to submit.</summary>
internal sealed class DrawProbe : Component, IDrawSource
{
    public List<string>? Journal { get; set; }

    public string Text { get; set; } = "drawn";

    public void Submit(DrawList list)
    {
        Journal?.Add("draw");
        list.AddText(Text, default, 10, Engine.Maths.Color.White);
    }
}
