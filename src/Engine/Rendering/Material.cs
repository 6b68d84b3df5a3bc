using Engine.Maths;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// How a graphic is drawn: the shader and its parameter, a colour multiplied into every vertex. A data
/// asset, so one material is shared by everything that names it.
/// </summary>
public sealed class Material : DataAsset
{
    public DrawMaterial Shader { get; set; }

    public Color Color { get; set; } = Color.White;
}
