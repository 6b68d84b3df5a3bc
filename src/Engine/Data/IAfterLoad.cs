namespace Engine.Data;

/// <summary>A plain object inside a data asset that finishes itself once the loader has filled its members (a hash of a name, a clamp).</summary>
public interface IAfterLoad
{
    void OnAfterLoad();
}
