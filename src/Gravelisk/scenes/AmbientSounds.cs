using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>
/// What the menu and the maps share of their random ambience: the one bird-call pool of the data, and the
/// timer rule by which a pool plays now and then, each wait drawn anew between two bounds.
/// </summary>
public static class AmbientSounds
{
    /// <summary>The sound pool of the bird calls, in the scenes' sounds.</summary>
    public const string BirdCallsId = "bird_calls";

    public const float MinimumPickTimeValue = 0f;
    public const float MaximumPickTimeValue = 20f;

    /// <summary>The bird calls' pool, shared by every scene that plays it; none, with one line, when the data lacks it.</summary>
    public static SoundPool? BirdCalls(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.DataAssets.Find<SoundPoolData>(BirdCallsId)?.Pool is { } pool)
        {
            return pool;
        }

        GameException.LogException(false, "reference", "No sound pool '{0}' in the data: no bird calls play.", BirdCallsId);
        return null;
    }

    /// <summary>
    /// A wait range kept inside [0, 20] seconds when it reaches outside them; a pair whose maximum is below
    /// its minimum (after that) leaves the current range.
    /// </summary>
    public static Vector2 BoundPickTime(Vector2 value, Vector2 current)
    {
        if (value.X < MinimumPickTimeValue || value.Y > MaximumPickTimeValue)
        {
            value = new Vector2(Math.Max(value.X, MinimumPickTimeValue), Math.Min(value.Y, MaximumPickTimeValue));
        }

        return value.Y < value.X ? current : value;
    }

    /// <summary>
    /// A timer's tick: the next wait is drawn between the range's bounds and a clip of the pool, drawn by
    /// weight but never the last one again, plays (it is returned; none for a missing or empty pool).
    /// </summary>
    public static SoundClipDefinition? PlayNext(TimerStandard timer, Vector2 pickTime, SoundPool? pool, Random random)
    {
        ArgumentNullException.ThrowIfNull(timer);
        ArgumentNullException.ThrowIfNull(random);
        timer.TickTime = random.Range(pickTime.X, pickTime.Y);
        var clip = pool?.Pick(0, true);
        if (clip is not null)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
        }

        return clip;
    }
}
