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

    /// <summary>
    /// Checks the loaded asset's structure before any on-load hook runs; a problem leaves the entry out
    /// of the registry with one logged line (a data asset that can work with what it has returns none).
    /// </summary>
    public virtual DataAssetProblem? Validate() => null;

    /// <summary>Runs before the asset is written out.</summary>
    public virtual void OnBeforeSave()
    {
    }
}
