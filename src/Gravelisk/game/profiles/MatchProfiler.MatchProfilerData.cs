using Orvandel.Core;

namespace Orvandel.Gravelisk.Profiles;

public sealed partial class MatchProfiler
{
    /// <summary>
    /// The highest level unlocked, the level chosen to be played and one result per level reached. The
    /// file holds a result for every level up to the maximum, so the maximum only rises together with
    /// the new maximum's result.
    /// </summary>
    public sealed partial class MatchProfilerData : MatchProfilerDataBase<MatchProfilerData>
    {
        public const int MinimumLevelPosition = 1;

        internal int _maximumLevelId = MinimumLevelPosition;
        internal int _currentLevelId = MinimumLevelPosition;
        internal List<LevelResultData> _levelsPlayed = [];

        public MatchProfilerData() => AddResult();

        /// <summary>At least 1; the reader bounds it by the level count, not this setter.</summary>
        public int MaximumLevelId
        {
            get => _maximumLevelId;
            set => SetValue(ref _maximumLevelId, Math.Max(value, MinimumLevelPosition));
        }

        /// <summary>Clamped to 1..the maximum at the moment of writing.</summary>
        public int CurrentLevelId
        {
            get => _currentLevelId;
            set => SetValue(ref _currentLevelId, Math.Clamp(value, MinimumLevelPosition, Math.Max(MinimumLevelPosition, _maximumLevelId)));
        }

        public IReadOnlyList<LevelResultData> LevelsPlayed => _levelsPlayed;

        /// <summary>The live result of the level (not a copy), or none.</summary>
        public LevelResultData? GetResult(int levelId) => _levelsPlayed.Find(result => result.LevelId == levelId);

        /// <summary>Adds the empty result of the maximum level, unless it has one.</summary>
        public void AddResult()
        {
            if (GetResult(_maximumLevelId) is not null)
            {
                GameException.LogWarning(PriorityLevels.Medium, "A result for the maximum level played ({0}) already exists on '{1}'.", _maximumLevelId, GetType().Name);
                return;
            }

            AddResult(new LevelResultData(_maximumLevelId), true);
        }

        /// <summary>Adds the result unless its level has one already (a warning then, and nothing changes).</summary>
        public void AddResult(LevelResultData result, bool doNotifyChange)
        {
            ArgumentNullException.ThrowIfNull(result);
            if (GetResult(result.LevelId) is not null)
            {
                GameException.LogWarning(PriorityLevels.Medium, "A result for level {0} already exists on '{1}'.", result.LevelId, GetType().Name);
                return;
            }

            _levelsPlayed.Add(result);
            if (doNotifyChange)
            {
                NotifyDataChange();
            }
        }

        /// <summary>Levels unlocked stay unlocked, results recorded are recorded again (the best values keep their maximum), a level chosen stays chosen.</summary>
        public override bool ApplyChangesSince(MatchProfilerData before, MatchProfilerData after)
        {
            ArgumentNullException.ThrowIfNull(before);
            ArgumentNullException.ThrowIfNull(after);
            var changed = false;
            if (after._maximumLevelId > before._maximumLevelId)
            {
                while (_maximumLevelId < after._maximumLevelId)
                {
                    MaximumLevelId = _maximumLevelId + 1;
                    if (GetResult(_maximumLevelId) is null)
                    {
                        AddResult(new LevelResultData(_maximumLevelId), true);
                    }
                }

                changed = true;
            }

            foreach (var result in after._levelsPlayed)
            {
                var old = before.GetResult(result.LevelId);
                if ((old is null ? new LevelResultData(result.LevelId) : old).HasSameValues(result) || GetResult(result.LevelId) is not { } mine)
                {
                    continue;
                }

                mine.SetResults(result.LastStarsCount, result.LastScore, result.LastScoreAchievedDate);
                NotifyDataChange();
                changed = true;
            }

            if (after._currentLevelId != before._currentLevelId)
            {
                CurrentLevelId = after._currentLevelId;
                changed = true;
            }

            return changed;
        }

        public override bool UpdateDataFromOther(MatchProfilerData? other)
        {
            if (!base.UpdateDataFromOther(other))
            {
                return false;
            }

            _maximumLevelId = other!._maximumLevelId;
            _currentLevelId = other._currentLevelId;
            _levelsPlayed = [.. other._levelsPlayed.Select(result => new LevelResultData(result))];
            return true;
        }
    }
}
