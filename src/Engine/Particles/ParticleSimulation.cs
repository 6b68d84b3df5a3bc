using Engine.Loop;

namespace Engine.Particles;

/// <summary>Steps every live particle system once per frame, in the late-update phase, by the frame's scaled time.</summary>
public sealed class ParticleSimulation
{
    private readonly EngineHost _host;
    private readonly List<ParticleSystem> _systems = [];

    internal ParticleSimulation(EngineHost host) => _host = host;

    public int SystemCount => _systems.Count;

    internal void Add(ParticleSystem system) => _systems.Add(system);

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    internal void Simulate()
    {
        var deltaTime = _host.Time.DeltaTime;
        for (var i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            if (system.IsActiveAndEnabled)
            {
                system.Step(deltaTime, _host.Random);
            }
        }
    }
}
