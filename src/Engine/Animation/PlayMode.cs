namespace Engine.Animation;

/// <summary>Which playing legacy clips a clip stops when it starts.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
