namespace Engine.Animation;

/// <summary>Where a layer of an animator stands: its state's short-name hash and normalised time (whole loops in the integer part).</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => ShortNameHash == NameHash.Of(name);
}
