namespace Orvandel.Core.Audio;

/// <summary>A sequence played in an order of its own: each entry an index into the clip list.</summary>
public sealed class AudioSequenceIndexed : AudioSequenceBase
{
    internal int[]? order;

    public int[]? Order
    {
        get => order;
        set => order = value;
    }

    public override void Initialize() => SetOrder(order);
}
