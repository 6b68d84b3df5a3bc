using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// One step of a zone's trail: the level it stands for, its look (locked, or unlocked with up to three
/// skulls) and the curve points the marker follows to the steps before and after it. The level number is
/// world text on the step, so it scrolls with the map.
/// </summary>
public sealed class MapTrailStepHandler : EntityHandlerBase
{
    internal MapTrailHandler? _trail;
    internal TextRenderer? _idLabel;
    internal Sprite? _stepLockedSprite;
    internal Sprite? _stepUnlockedSprite;
    internal SpriteRenderer? _skullLeft;
    internal SpriteRenderer? _skullMiddle;
    internal SpriteRenderer? _skullRight;
    internal SpriteRenderer? _renderer;
    internal int _position = 1;
    internal Vector3 _positionOffset;
    internal MapTrailStepHandler? _previousStep;
    internal MapTrailStepHandler? _nextStep;
    internal Vector3 _previousStepControlPosition;
    internal Vector3 _nextStepControlPosition;

    /// <summary>The level id of the step; along the trail the next step's is one more.</summary>
    public int PositionId => _position;

    public bool IsUnlocked { get; private set; }

    /// <summary>Where the marker stands on the step: its transform position plus its offset.</summary>
    public Vector3 WorldPosition => Transform.Position + _positionOffset;

    public MapTrailStepHandler? PreviousStep => _previousStep;

    public MapTrailStepHandler? NextStep => _nextStep;

    public Vector3 PreviousStepControlPosition => _previousStepControlPosition;

    public Vector3 NextStepControlPosition => _nextStepControlPosition;

    public MapTrailHandler? Trail => _trail;

    /// <summary>Locked above the highest unlocked level; unlocked with the middle, then the left, then the right skull for 1, 2, 3 skulls.</summary>
    public void SetVisuals(int maximumLevelId, byte starsCount)
    {
        _renderer ??= GetComponent<SpriteRenderer>();
        foreach (var skull in new[] { _skullLeft, _skullMiddle, _skullRight })
        {
            if (Exists(skull))
            {
                skull.Node.SetActive(false);
            }
        }

        if (_position > maximumLevelId)
        {
            Show(_stepLockedSprite);
            IsUnlocked = false;
            return;
        }

        ShowSkull(_skullMiddle, starsCount >= 1);
        ShowSkull(_skullLeft, starsCount >= 2);
        ShowSkull(_skullRight, starsCount >= 3);
        Show(_stepUnlockedSprite);
        IsUnlocked = true;
    }

    /// <summary>Takes the trail of the parent node when none is held.</summary>
    public void FetchTrail()
    {
        if (_trail is not null)
        {
            return;
        }

        _trail = Node.Parent?.GetComponent<MapTrailHandler>();
        if (_trail is null)
        {
            GameException.LogException(this, true, "reference", "No trail parent has been found for step {0}", _position);
        }
    }

    protected override void OnAwakeExecuting()
    {
        _renderer = GetComponent<SpriteRenderer>();
        var name = nameof(MapTrailStepHandler);
        var failure = !Exists(_renderer) ? "No sprite renderer has been found on '{0}'."
            : !Exists(_idLabel) ? "No text field has been found on '{0}' for position."
            : _stepLockedSprite is null || _stepUnlockedSprite is null ? "There is a (un)lock image missing for '{0}'."
            : !Exists(_skullLeft) || !Exists(_skullMiddle) || !Exists(_skullRight) ? "There is a skull sprite missing for '{0}'." : null;
        if (failure is not null)
        {
            _renderer = Exists(_renderer) ? _renderer : null;
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        FetchTrail();
        _idLabel!.Text = _position.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyExecuting()
    {
        _stepLockedSprite = null;
        _stepUnlockedSprite = null;
        _skullLeft = null;
        _skullMiddle = null;
        _skullRight = null;
    }

    protected override void OnUpdateExecuting()
    {
    }

    private static void ShowSkull(SpriteRenderer? skull, bool isShown)
    {
        if (Exists(skull))
        {
            skull.Node.SetActive(isShown);
        }
    }

    private void Show(Sprite? sprite)
    {
        if (Exists(_renderer))
        {
            _renderer.Sprite = sprite;
        }
    }
}
