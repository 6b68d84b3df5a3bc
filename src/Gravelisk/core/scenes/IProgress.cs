namespace Orvandel.Core;

/// <summary>Something that reports how far it has come, 0 to 1.</summary>
public interface IProgress
{
    float Progress { get; }
}
