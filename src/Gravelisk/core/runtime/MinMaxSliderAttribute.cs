namespace Orvandel.Core;

/// <summary>Tells a data editor to show a range as a slider; the maximum is at least the minimum plus 0.5. Nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxSliderAttribute(float minimumValue, float maximumValue) : Attribute
{
    public float MininmumValue { get; } = minimumValue;

    public float MaximumValue { get; } = Math.Max(maximumValue, minimumValue + 0.5f);
}
