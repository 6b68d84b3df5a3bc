namespace Orvandel.Gravelisk.Profiles;

public sealed partial class MatchProfiler
{
    public sealed partial class MatchProfilerData
    {
        /// <summary>
        /// The result of one level: the last stars (the game's skulls), score and date, and the best ones.
        /// The best stars and the best score each keep their maximum, and the best date is that of the latest
        /// result that raised either, so a later high score never lowers the skulls the map shows.
        /// </summary>
        public sealed class LevelResultData
        {
            public const int MaximumScoreAmount = 9999999;
            public const byte MaximumStarsAmount = 3;

            internal int _levelId;
            internal DateTime _maxPlayedDate = DateTime.MinValue;
            internal DateTime _lastPlayedDate = DateTime.MinValue;
            internal byte _maximumAchievedStars;
            internal byte _lastAchievedStars;
            internal int _maximumAchievedScore;
            internal int _lastAchievedScore;

            public LevelResultData(int levelId) => _levelId = Math.Max(levelId, MinimumLevelPosition);

            /// <summary>The last values are clamped as <see cref="SetResults"/> does; the best ones are taken as they are.</summary>
            public LevelResultData(int levelId, DateTime lastDate, byte lastStars, int lastScore, DateTime bestDate, byte bestStars, int bestScore)
                : this(levelId)
            {
                SetResults(lastStars, lastScore, lastDate);
                _maxPlayedDate = bestDate;
                _maximumAchievedStars = bestStars;
                _maximumAchievedScore = bestScore;
            }

            public LevelResultData(LevelResultData other)
                : this(
                    (other ?? throw new ArgumentNullException(nameof(other)))._levelId,
                    other._lastPlayedDate,
                    other._lastAchievedStars,
                    other._lastAchievedScore,
                    other._maxPlayedDate,
                    other._maximumAchievedStars,
                    other._maximumAchievedScore)
            {
            }

            public int LevelId => _levelId;

            public DateTime LastScoreAchievedDate => _lastPlayedDate;

            public byte LastStarsCount => _lastAchievedStars;

            public int LastScore => _lastAchievedScore;

            public DateTime MaximumScoreAchievedDate => _maxPlayedDate;

            public byte MaximumStarsCount => _maximumAchievedStars;

            public int MaximumScore => _maximumAchievedScore;

            /// <summary>Records a finished level; raises no notice (the caller notifies the match data).</summary>
            public void SetResults(byte stars, int score, DateTime date)
            {
                _lastAchievedStars = Math.Min(stars, MaximumStarsAmount);
                _lastAchievedScore = Math.Clamp(score, 0, MaximumScoreAmount);
                _lastPlayedDate = date;
                if (_lastAchievedStars <= _maximumAchievedStars && _lastAchievedScore <= _maximumAchievedScore)
                {
                    return;
                }

                _maximumAchievedStars = Math.Max(_maximumAchievedStars, _lastAchievedStars);
                _maximumAchievedScore = Math.Max(_maximumAchievedScore, _lastAchievedScore);
                _maxPlayedDate = date;
            }

            /// <summary>Whether the other record holds the same dates (by ticks), stars and scores.</summary>
            public bool HasSameValues(LevelResultData other)
            {
                ArgumentNullException.ThrowIfNull(other);
                return _lastPlayedDate.Ticks == other._lastPlayedDate.Ticks && _lastAchievedStars == other._lastAchievedStars && _lastAchievedScore == other._lastAchievedScore
                    && _maxPlayedDate.Ticks == other._maxPlayedDate.Ticks && _maximumAchievedStars == other._maximumAchievedStars && _maximumAchievedScore == other._maximumAchievedScore;
            }

            /// <summary>Copies the other record's dates, stars and scores as they are; the level id stays.</summary>
            public void CloneFromOther(LevelResultData data)
            {
                ArgumentNullException.ThrowIfNull(data);
                _lastPlayedDate = data._lastPlayedDate;
                _lastAchievedStars = data._lastAchievedStars;
                _lastAchievedScore = data._lastAchievedScore;
                _maxPlayedDate = data._maxPlayedDate;
                _maximumAchievedStars = data._maximumAchievedStars;
                _maximumAchievedScore = data._maximumAchievedScore;
            }
        }
    }
}
