namespace Orvandel.Core;

/// <summary>A singleton manager, as held by <see cref="Factory"/>.</summary>
public interface IManager : ISceneSingleton
{
}
