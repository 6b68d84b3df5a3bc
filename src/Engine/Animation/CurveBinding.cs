namespace Engine.Animation;

/// <summary>One curve of a clip and what it drives: a property of the node at <see cref="Path"/> below the animated node.</summary>
public sealed class CurveBinding
{
    /// <summary>Child names joined by '/', from the animated node; empty for the node itself.</summary>
    public string Path { get; set; } = string.Empty;

    public AnimatedProperty Property { get; set; }

    public AnimationCurve Curve { get; set; } = new();
}
