namespace Orvandel.Core.Controllers.Scenes;

/// <summary>The base of scene initializers: an action on an integer, run by <see cref="InitializeSceneBehaviour"/>.</summary>
public abstract class InitializerAction : ActionBase<int>
{
}
