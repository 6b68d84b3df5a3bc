using Orvandel.Core.Profiles;

namespace Gravelisk.SaveLoop;

/// <summary>The profile the child saves: a counter that moves on every frame once it has been loaded.</summary>
public sealed class LoopProfiler : MatchProfilerBase<LoopProfiler, LoopProfilerAction, LoopProfiler.LoopData>
{
    protected override void OnUpdateExecuting()
    {
        if (HasLoadedDataOnce)
        {
            Data.Counter++;
        }
    }

    public sealed class LoopData : MatchProfilerDataBase<LoopData>
    {
        private int _counter;

        public int Counter
        {
            get => _counter;
            set => SetValue(ref _counter, value);
        }

        public override bool UpdateDataFromOther(LoopData? other)
        {
            if (!base.UpdateDataFromOther(other))
            {
                return false;
            }

            Counter = other!.Counter;
            return true;
        }
    }
}
