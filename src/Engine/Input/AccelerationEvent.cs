using System.Numerics;

namespace Engine.Input;

/// <summary>One sample of the device's acceleration and the period it covers, in seconds.</summary>
public readonly record struct AccelerationEvent(Vector3 Acceleration, float DeltaTime);
