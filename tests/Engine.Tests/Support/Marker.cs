using Engine.Objects;

namespace Engine.Tests.Support;

/// <summary>A component with no hooks, for lookups by type.</summary>
internal sealed class Marker : Component
{
    public int Value { get; set; }
}
