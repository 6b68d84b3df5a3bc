using Engine.Objects;

namespace Gravelisk.Tests.Core.Scenes;

/// <summary>An engine component with nothing of its own, for tests to run routines on.</summary>
internal sealed class RoutineRunner : Component
{
}
