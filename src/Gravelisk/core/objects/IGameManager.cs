using System.Numerics;

namespace Orvandel.Core;

/// <summary>What the cameras see of the game manager: the design resolution, the screen and how they compare.</summary>
public interface IGameManager : IManager
{
    /// <summary>Raised with the game manager when the screen's size has changed.</summary>
    event OnResolutionChangedHandler? OnResolutionChangedEvent;

    DefaultResolution DefaultResolution { get; }

    /// <summary>The last recorded screen width and height, in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The design aspect ratio times the screen's height over its width (see <see cref="DefaultResolution.ConversionFactorFor"/>).</summary>
    float ConversionFactor { get; }
}
