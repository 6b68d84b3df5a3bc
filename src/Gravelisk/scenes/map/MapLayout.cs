using System.Globalization;
using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The layout of one zone's map, as data: the backdrop and the size it is drawn at, the box the camera's
/// centre keeps within at the design resolution, the steps of the trail in order, the props and the boss.
/// World units throughout, the backdrop's centre at the origin.
/// </summary>
public sealed class MapLayout : DataAsset
{
    internal int zone;
    internal Sprite? backdrop;
    internal Vector2 backdropSize;
    internal Vector3 cameraMinimum;
    internal Vector3 cameraMaximum;
    internal MapLayoutStep[]? steps;
    internal MapLayoutProp[]? props;
    internal MapLayoutBoss? boss;

    /// <summary>The layout's id for a zone: "map_1" for zone 1.</summary>
    public static string IdOf(int zoneId) => string.Create(CultureInfo.InvariantCulture, $"map_{zoneId}");

    /// <summary>The 1-based zone whose levels the trail holds.</summary>
    public int Zone => zone;

    public Sprite? Backdrop => backdrop;

    public Vector2 BackdropSize => backdropSize;

    public Vector3 CameraMinimum => cameraMinimum;

    public Vector3 CameraMaximum => cameraMaximum;

    public IReadOnlyList<MapLayoutStep> Steps => steps ?? [];

    public IReadOnlyList<MapLayoutProp> Props => props ?? [];

    public MapLayoutBoss? Boss => boss;

    /// <summary>The first place along the steps where a step's level is not the one before it plus 1, or -1 when the trail runs on without a gap.</summary>
    public int FindBreak()
    {
        var steps = Steps;
        for (var i = 1; i < steps.Count; i++)
        {
            if (steps[i].level != steps[i - 1].level + 1)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A layout the map cannot be built from is left out: no backdrop, no steps, a step or a prop without what it needs, a boss off the trail.</summary>
    public override DataAssetProblem? Validate()
    {
        if (zone < 1)
        {
            return new DataAssetProblem("zone", "is not a zone id (1 or more)");
        }

        if (backdrop is null)
        {
            return new DataAssetProblem("backdrop", "is missing");
        }

        if (backdropSize.X <= 0f || backdropSize.Y <= 0f)
        {
            return new DataAssetProblem("backdropSize", "is not a size of two positive numbers");
        }

        if (cameraMinimum.X > cameraMaximum.X || cameraMinimum.Y > cameraMaximum.Y || cameraMinimum.Z > cameraMaximum.Z)
        {
            return new DataAssetProblem("cameraMinimum", "lies above cameraMaximum on an axis");
        }

        if (steps is not { Length: > 0 } trail)
        {
            return new DataAssetProblem("steps", "holds no step");
        }

        for (var i = 0; i < trail.Length; i++)
        {
            if (trail[i] is not { } step)
            {
                return new DataAssetProblem($"steps[{i}]", "is empty");
            }

            if (step.level < 1)
            {
                return new DataAssetProblem($"steps[{i}].level", "is not a level id (1 or more)");
            }
        }

        for (var i = 0; i < (props?.Length ?? 0); i++)
        {
            if (props![i] is not { Sprite: not null, Scale: > 0f })
            {
                return new DataAssetProblem($"props[{i}]", "has no sprite or no positive scale");
            }
        }

        if (boss is { } guard)
        {
            if (Array.FindIndex(trail, s => s.level == guard.step) < 0)
            {
                return new DataAssetProblem("boss.step", $"names level {guard.step}, which has no step on this trail");
            }

            if (guard.body is null || guard.head is null || guard.headBlink is null)
            {
                return new DataAssetProblem("boss", "lacks its body, its head or its blinking head");
            }

            if (guard.message is null || guard.ouch is null)
            {
                return new DataAssetProblem("boss", "lacks its line or its cry");
            }
        }

        return null;
    }

    /// <summary>A trail with a gap or a repeated level is kept (the map works up to it) and told in one line.</summary>
    public override void OnLoaded()
    {
        var index = FindBreak();
        if (index >= 0)
        {
            EngineHost.Current?.Log.Warning(string.Format(CultureInfo.InvariantCulture, "Map layout '{0}', field 'steps[{1}].level': level {2} follows level {3}; the marker cannot walk past it.", Name, index, steps![index].level, steps[index - 1].level));
        }
    }
}
