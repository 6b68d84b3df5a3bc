namespace Orvandel.Core.Audio;

/// <summary>Moves within a voice-over sequence.</summary>
public enum AudioRepositionActions
{
    None = 0,
    First = int.MinValue,
    Previous = -1,
    Next = 1,
    Last = int.MaxValue,
}
