namespace Engine.Animation;

/// <summary>How a curve runs from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line to the next key.</summary>
    Linear = 0,

    /// <summary>A Hermite segment with the keys' tangents (flat by default, so it eases in and out).</summary>
    Eased = 1,

    /// <summary>Holds the key's value until the next key.</summary>
    Constant = 2,
}
