using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The boss of a map in its layout: the level (step) it guards, where it stands, its body and its blinking
/// head, its grey look once beaten, and its two lines with their voices.
/// </summary>
public sealed class MapLayoutBoss
{
    internal int step;
    internal Vector2 position;
    internal float scale = 1f;
    internal int order;
    internal Sprite? body;
    internal Sprite? head;
    internal Sprite? headBlink;
    internal Color inactiveColor = new(0.55f, 0.55f, 0.6f);
    internal LocalizationTextSetup? message;
    internal LocalizationSoundSetup? messageVoice;
    internal LocalizationTextSetup? ouch;
    internal LocalizationSoundSetup? ouchVoice;

    /// <summary>The level id of the boss's step.</summary>
    public int Step => step;

    /// <summary>Where the boss's feet stand, in world units.</summary>
    public Vector2 Position => position;

    public float Scale => scale;

    public int Order => order;

    public Sprite? Body => body;

    public Sprite? Head => head;

    public Sprite? HeadBlink => headBlink;

    public Color InactiveColor => inactiveColor;

    public LocalizationTextSetup? Message => message;

    public LocalizationSoundSetup? MessageVoice => messageVoice;

    public LocalizationTextSetup? Ouch => ouch;

    public LocalizationSoundSetup? OuchVoice => ouchVoice;
}
