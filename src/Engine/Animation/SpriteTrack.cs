namespace Engine.Animation;

/// <summary>The sprites a clip shows on the sprite renderer of the node at <see cref="Path"/>, each from its key's time.</summary>
public sealed class SpriteTrack
{
    public string Path { get; set; } = string.Empty;

    public IList<SpriteKey> Keys { get; } = [];

    internal int KeyAt(float time)
    {
        var index = -1;
        for (var i = 0; i < Keys.Count && Keys[i].Time <= time; i++)
        {
            index = i;
        }

        return index;
    }
}
