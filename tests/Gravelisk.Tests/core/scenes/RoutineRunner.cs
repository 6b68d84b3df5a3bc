using Engine.Objects;

namespace Orvandel.Gravelisk.Tests.Core.Scenes;

/// <summary>An engine component with nothing of its own, for tests to run routines on.</summary>
internal sealed class RoutineRunner : Component
{
}
