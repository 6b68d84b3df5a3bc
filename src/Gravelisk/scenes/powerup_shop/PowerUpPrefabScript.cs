using Engine.Objects;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

/// <summary>Names the power-up that a shop product's template stands for.</summary>
public sealed class PowerUpPrefabScript : Component
{
    internal PowerUpTypes _id;

    public PowerUpTypes Id => _id;
}
