/*
 * Keeps a clamped count against a goal and shows it as a number, or as a tick image once the goal
 * is reached. UpdateCount is the entry: it either draws and sounds at once, or starts a timer
 * whose tick, in OnTimerTicked, draws and sounds once for the whole burst. Both ways, and the Goal
 * setter, end in DisplayCount, while the Count setter alone changes nothing on screen.
 * OnAwakeExecuting has to hook the timer before delayed updates can show.
 */
using System.Globalization;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// One on-screen counter of the match: a count against a target, redrawn 0.1 s after the last of a burst of
/// updates, with an update sound and a sound when the target is crossed. The board fills its
/// <see cref="ElementAmount"/> records.
/// </summary>
public partial class MatchCountHandler : EntityHandlerBase
{
    internal string _id = string.Empty;
    internal long _goal;
    internal long _count;
    internal bool _showDelta;
    internal Label? _textField;
    internal Image? _tickImage;
    internal bool _doPlaySounds;
    internal SoundClipDefinition? _updateClip;
    internal SoundClipDefinition? _reachClip;
    internal TimerStandard _timer = TimerStandard.Create("CountRedraw", 0.1f, TimerBase.TimerResetTypes.Total);

    private bool _isTimerHooked;

    public string Id
    {
        get => _id;
        set => _id = value?.TrimStart() ?? string.Empty;
    }

    public long Goal
    {
        get => _goal;
        set
        {
            _goal = Math.Max(0L, value);
            DisplayCount();
        }
    }

    public long Count
    {
        get => _count;
        set => _count = Math.Max(0L, value);
    }

    public bool ShowDelta
    {
        get => _showDelta;
        set => _showDelta = value;
    }

    public bool DoPlaySounds
    {
        get => _doPlaySounds;
        set => _doPlaySounds = value;
    }

    public Label? TextField => _textField;

    /// <summary>
    /// A goal of 0 is reached from the start, but a disabled counter reports false whatever its
    /// count.
    /// </summary>
    public bool HasReachedGoal() => IsEnabled && Count >= Goal;

    /// <summary>
    /// Goes below zero past the goal: a goal of 10 and a count of 12 give -2, whereas DisplayCount
    /// stops at 0.
    /// </summary>
    public long GetDelta() => Goal - Count;

    public void UpdateCount(int amountToProcess, bool doInstantDisplay)
    {
        if (amountToProcess == 0)
        {
            return;
        }

        var old = Count;
        // Negative amounts add nothing, so the count does not fall here.
        Count = Count + Math.Max(amountToProcess, 0);
        if (doInstantDisplay || !IsEnabled)
        {
            DisplayCount();
            if (!IsEnabled)
            {
                return;
            }

            if (Count < Goal)
            {
                PlayClip(_updateClip);
            }
            else if (old < Goal)
            {
                // Only the update that crosses the goal gets here: with a goal of 10, going from 8
                // to 11 sounds, and going from 11 to 13 is silent.
                PlayClip(_reachClip);
            }

            return;
        }

        // An update that begins at or past the goal starts no timer, so the reach sound is not
        // repeated.
        if (Count < Goal || old < Goal)
        {
            _timer.Play();
        }
    }

    public void DisplayCount()
    {
        if (_textField is null)
        {
            return;
        }

        var value = _showDelta ? Math.Max(Goal - Count, 0L) : Count;
        _textField.Text = value.ToString(CultureInfo.InvariantCulture);
        // The tick replaces the number and stays until OnResetExecuting swaps them back; a
        // disabled counter keeps its number.
        if (IsEnabled && Count >= Goal && _tickImage is not null)
        {
            _textField.Node.SetActive(false);
            _tickImage.Node.SetActive(true);
        }
    }

    protected override void OnAwakeExecuting()
    {
        AddTimer(_timer);
        if (string.IsNullOrEmpty(Id))
        {
            GameException.LogException(this, true, "reference", "No identification set for {0}.", nameof(MatchCountHandler));
        }
        else if (_textField is null)
        {
            GameException.LogException(this, true, "reference", "No text field set for {0}.", nameof(MatchCountHandler));
        }
        else if (!_isTimerHooked)
        {
            // The flag keeps a repeated awake from hooking the handler twice, which would sound
            // each burst twice.
            _isTimerHooked = true;
            _timer.OnTimeTickEvent += OnTimerTicked;
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _count = 0;
        ResetTimers();
        if (_textField is not null)
        {
            _textField.Text = "0";
            _textField.Node.SetActive(true);
        }

        _tickImage?.Node.SetActive(false);
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        _timer.OnTimeTickEvent -= OnTimerTicked;
        _timer.OnDestroyExecuted();
        _textField = null;
        _tickImage = null;
    }

    private void OnTimerTicked(TimerStandard sender)
    {
        // Stopping first gives one tick per burst; the sound is then chosen from the final count,
        // not from each update.
        sender.Stop();
        DisplayCount();
        PlayClip(Count < Goal ? _updateClip : _reachClip);
    }

    private void PlayClip(SoundClipDefinition? clip)
    {
        if (_doPlaySounds && clip?.Clip is not null)
        {
            GameAudio.PlaySound(clip);
        }
    }

    /// <summary>One tracked board element of a processed move: what kind of content, which id, how many, and their points.</summary>
    public struct ElementAmount
    {
        internal Type _type;
        internal int _id;
        internal int _count;
        internal int _points;

        /// <summary>Both the count and the points take the count: the end-of-level bonus relies on that, so the fourth argument is not read.</summary>
        public ElementAmount(Type type, int id, int count, int points)
        {
            _ = points;
            _type = type;
            _id = id;
            _count = Math.Max(count, 0);
            // A count of 3 with points of 90 stores 3 here; different points go in through the
            // Points setter afterwards.
            _points = Math.Max(count, 0);
        }

        /// <summary>The tag of the score entry, which adds every destroyed content's points.</summary>
        public static Type ScoreType => typeof(long);

        public readonly Type Type => _type;

        public readonly int Id => _id;

        /// <summary>
        /// As this is a struct, setting a value on a copy leaves the stored entry unchanged; write
        /// the entry back after a change.
        /// </summary>
        public int Count
        {
            readonly get => _count;
            set => _count = Math.Max(value, 0);
        }

        public int Points
        {
            readonly get => _points;
            set => _points = Math.Max(value, 0);
        }

        public readonly bool IsScore => _type == ScoreType;
    }
}
