namespace Engine.Animation;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    Int = 0,
    Float = 1,
    Bool = 2,

    /// <summary>A bool that stays set until a transition consumes it.</summary>
    Trigger = 3,
}
