/*
 * Drives one obstacle block on the board and classifies slot types for code that has no block at
 * hand. On awake it checks the parts its kind needs and hides the hit canvas and flames. They are
 * shown when the appear animation ends, and the flames go off again after the disappear animation.
 */
using System.Globalization;
using Engine.Objects;
using Engine.Rendering.Text;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>An obstacle block of one kind, fixed in its template; it shows the hits left and, when thriving, its flames.</summary>
public class BoardBlockHandler : BoardObstacleActorHandlerBase
{
    internal SlotTypes _squareType = SlotTypes.Empty;
    internal SlotTypes _squareToAquireWhenDestroyed = SlotTypes.None;
    internal TextRenderer? _hitCounter;
    internal SceneNode? _hitCanvas;
    internal SceneNode? _flames;

    public new enum Tasks
    {
        None = 0,
        Transition_Activating = 1,
        Transition_Deactivating = -1,
        /// <summary>
        /// Equal to None, so as a task number it reads as no task running.
        /// </summary>
        Move_UpdatingHits = 0,
    }

    public SlotTypes SquareType => _squareType;

    public SlotTypes OnDestroySquare => _squareToAquireWhenDestroyed;

    public bool IsContainerOfItems => IsContainer(_squareType);

    public bool IsBlockingObstacle => IsBlocking(_squareType);

    public bool IsDestroyableBlockingObstacle => IsDestroyableBlocking(_squareType);

    public static bool IsContainer(SlotTypes type) => type is SlotTypes.SingleBlock or SlotTypes.DoubleBlock or SlotTypes.CageBlock;

    /// <summary>
    /// A range test that relies on the declaration order of SlotTypes: a value numbered between the
    /// two ends counts as blocking.
    /// </summary>
    public static bool IsBlocking(SlotTypes type) => type >= SlotTypes.SingleSolidBlock && type <= SlotTypes.UndestroyableBlock;

    /// <summary>
    /// The range stops at DoubleThrivingBlock, which leaves UndestroyableBlock out.
    /// </summary>
    public static bool IsDestroyableBlocking(SlotTypes type) => type >= SlotTypes.SingleSolidBlock && type <= SlotTypes.DoubleThrivingBlock;

    public static bool IsThriving(SlotTypes type) => type is SlotTypes.SingleThrivingBlock or SlotTypes.DoubleThrivingBlock;

    public void DoTask_UpdateHits(int hitsLeft)
    {
        Task = (int)Tasks.Move_UpdatingHits;
        if (Exists(_hitCounter))
        {
            _hitCounter.Text = hitsLeft.ToString(CultureInfo.InvariantCulture);
        }

        MarkTaskAsEnded();
    }

    protected override void OnAwakeExecutingAttendedly()
    {
        // Only a cage must have a counter and only a thriving block must have flames; other kinds
        // may leave them empty. A failed check returns before the hiding step below.
        if (_squareType == SlotTypes.CageBlock && !Exists(_hitCounter))
        {
            GameException.LogException(this, true, "reference", "No text field assigned to {0} to display hits left.", GetType().Name);
            return;
        }

        if (IsThriving(_squareType) && !Exists(_flames))
        {
            GameException.LogException(this, true, "reference", "No game object to {0} as a holder of the flames.", GetType().Name);
            return;
        }

        _hitCanvas?.SetActive(false);
        _flames?.SetActive(false);
    }

    protected override void OnAnimationEnded(int task)
    {
        if (Task == (int)Tasks.Transition_Deactivating)
        {
            _flames?.SetActive(false);
        }
        else if (Task == (int)Tasks.Transition_Activating)
        {
            _flames?.SetActive(true);
            // Switched on only when its own flag is off; a block without a canvas is skipped.
            if (_hitCanvas is { ActiveSelf: false } canvas)
            {
                canvas.SetActive(true);
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _hitCounter = null;
        _hitCanvas = null;
        _flames = null;
    }
}
