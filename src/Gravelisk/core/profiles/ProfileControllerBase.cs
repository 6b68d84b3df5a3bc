using Orvandel.Core.Controllers;

namespace Orvandel.Core.Profiles;

/// <summary>
/// What every profile controller shares whatever its builder and data types: the task it runs, the
/// dirty flag, and the data base that its data classes derive from. The machinery itself is in
/// <see cref="ProfileControllerBase{TProfiler, TProfilerAction, TProfilerData}"/>.
/// </summary>
public abstract class ProfileControllerBase : ControllerBase
{
    /// <summary>The device profile's version key in the key-value store.</summary>
    public const string ProfileVersionKey = "ProfileVersion";

    public enum TaskStates
    {
        Idle = 0,
        Loading = 1,
        Saving = 2,
    }

    public abstract TaskStates TaskState { get; }

    public abstract bool HasLoadedDataOnce { get; }

    /// <summary>Whether a load has ended, with success or not (a missing file ends one too); until then the game's profiles save nothing.</summary>
    public abstract bool HasEndedLoadAttempt { get; }

    public abstract bool IsDirty { get; }

    /// <summary>
    /// Runs the action once a save holds every change made until now: at once when nothing is unsaved, else
    /// when the first save that began after the last of those changes has succeeded (a timed save or the one
    /// on quit). What must not be confirmed before it is kept (a paid grant, a gift) waits on this.
    /// </summary>
    public abstract void RunWhenSaved(Action action);

    /// <summary>
    /// The data of a profile: a version, a time stamp and a change notice, raised by the notifying
    /// setters only when a value really changes.
    /// </summary>
    public abstract class ProfilerDataBase<TData>
        where TData : ProfilerDataBase<TData>
    {
        private Version _version = new(0, 0);
        private DateTime _dateTime = DateTime.MinValue;

        public delegate void OnProfilerDataChangedHandler(TData sender);

        public event OnProfilerDataChangedHandler? OnProfilerDataChangedEvent;

        public Version Version
        {
            get => _version;
            set => SetValue(ref _version, value);
        }

        public DateTime DateTime
        {
            get => _dateTime;
            set => SetValue(ref _dateTime, value);
        }

        /// <summary>Copies the other data's values into this one; false, and nothing changes, without one.</summary>
        public virtual bool UpdateDataFromOther(TData? other)
        {
            if (other is null)
            {
                return false;
            }

            Version = other.Version;
            DateTime = other.DateTime;
            return true;
        }

        /// <summary>
        /// Applies to this data, through its setters, what changed from <paramref name="before"/> to
        /// <paramref name="after"/> (amounts as differences, records as set again); true when anything changed.
        /// Used when a load replaces data that was changed while it ran. Data without changes of its own to
        /// carry over answers false.
        /// </summary>
        public virtual bool ApplyChangesSince(TData before, TData after) => false;

        /// <summary>Raises the change notice; for changes of nested records that have no notifying setter.</summary>
        public void NotifyDataChange() => OnProfilerDataChangedEvent?.Invoke((TData)this);

        /// <summary>
        /// Stores the value and notices a change by the type's own equality (date-times by their ticks,
        /// whatever their kind; two absent references are equal).
        /// </summary>
        protected void SetValue<T>(ref T field, T value)
        {
            var old = field;
            field = value;
            if (!EqualityComparer<T>.Default.Equals(old, value))
            {
                NotifyDataChange();
            }
        }
    }
}
