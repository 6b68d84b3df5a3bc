using Engine.Loop;

namespace Engine.Objects;

/// <summary>
/// An editor-made data asset (a setup, a definition, a table): an engine object that lives outside scenes.
/// The asset loader calls <see cref="OnLoaded"/> once it has filled the fields.
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset()
        : base(string.Empty)
    {
    }

    internal override EngineHost? OwningHost => EngineHost.Current;

    /// <summary>Runs once the asset's fields are set (after loading).</summary>
    public virtual void OnLoaded()
    {
    }

    /// <summary>Runs before the asset is written out.</summary>
    public virtual void OnBeforeSave()
    {
    }
}
