using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Orvandel.Gravelisk.Media;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Orvandel.Gravelisk.Scenes.PowerUpStoreScene;

/// <summary>
/// The templates of the power-up shop's products, registered by the names the game setup gives them
/// ("powerup_bomb", ...): the power-up's picture and the <see cref="PowerUpPrefabScript"/> naming its type.
/// </summary>
public static class PowerUpTemplates
{
    /// <summary>Each template's name, which is also its picture's, and the power-up it sells.</summary>
    public static readonly (string Name, PowerUpTypes Type)[] Products =
    [
        ("powerup_moves", PowerUpTypes.Moves),
        ("powerup_time", PowerUpTypes.Time),
        ("powerup_side", PowerUpTypes.Side),
        ("powerup_pick", PowerUpTypes.Pick),
        ("powerup_cross", PowerUpTypes.Cross),
        ("powerup_bomb", PowerUpTypes.Bomb),
        ("powerup_color", PowerUpTypes.Color),
        ("powerup_storm", PowerUpTypes.Storm),
    ];

    /// <summary>Registers the eight templates once per host; the art is read when a template is first built.</summary>
    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var (name, type) in Products)
        {
            if (host.Templates.Find(name) is not null)
            {
                continue;
            }

            host.Templates.Register(new Template(name, () =>
            {
                var node = new SceneNode(name);
                node.AddComponent<SpriteRenderer>(s => s.Sprite = GameArt.Sprite(host, name));
                node.AddComponent<PowerUpPrefabScript>(p => p._id = type);
                return node;
            }));
        }
    }
}
