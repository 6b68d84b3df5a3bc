namespace Engine.Animation;

/// <summary>A named moment of a clip, with a text and a number for whoever hears it (a sound to play, a particle set).</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string Name { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;

    public int Number { get; set; }
}
