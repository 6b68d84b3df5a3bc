namespace Orvandel.Core.Audio;

/// <summary>A sequence played in the clip list's own order.</summary>
public sealed class AudioSequenceLinear : AudioSequenceBase
{
    public override void Initialize() => SetOrder(null);
}
