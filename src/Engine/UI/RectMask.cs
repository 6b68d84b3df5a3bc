using Engine.Objects;

namespace Engine.UI;

/// <summary>Clips what its node and the nodes below it draw to its rectangle; pointer hits outside it miss too.</summary>
public sealed class RectMask : Component
{
}
