namespace Engine.Particles;

/// <summary>Where particles live once emitted: left behind in the world, or carried along with the emitter's node.</summary>
public enum ParticleSpace
{
    World = 0,
    Local = 1,
}
