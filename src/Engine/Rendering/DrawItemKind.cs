/*
 * Tags a draw item by what drew it; batching does not compare it.
 */
namespace Engine.Rendering;

public enum DrawItemKind
{
    Sprite = 0,
    Text = 1,
    Particles = 2,
}
