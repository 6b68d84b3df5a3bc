namespace Engine.Animation;

/// <summary>What a clip's curve drives on its target node.</summary>
public enum AnimatedProperty
{
    PositionX = 0,
    PositionY = 1,
    PositionZ = 2,
    ScaleX = 3,
    ScaleY = 4,
    ScaleZ = 5,

    /// <summary>Degrees about the viewing axis.</summary>
    RotationZ = 6,

    /// <summary>The colour channels of the node's sprite renderer, else of its UI graphic.</summary>
    ColorR = 7,
    ColorG = 8,
    ColorB = 9,
    ColorA = 10,

    /// <summary>The node's active flag: active while the value is 0.5 or more.</summary>
    Active = 11,
}
