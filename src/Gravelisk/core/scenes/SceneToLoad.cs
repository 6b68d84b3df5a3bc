namespace Orvandel.Core;

/// <summary>A scene to load, as the scene data gives it: its name, an optional loader overlay, and how to load it.</summary>
public sealed class SceneToLoad
{
    internal string name = string.Empty;
    internal string loader = string.Empty;
    internal bool doLoadAsync = true;
    internal bool doActivateWhenLoaded = true;
    internal float waitBeforeLoading = 0.5f;

    public SceneToLoad()
    {
    }

    public SceneToLoad(string name, string loader = "")
    {
        this.name = name ?? string.Empty;
        this.loader = loader ?? string.Empty;
    }

    public string Name => name;

    /// <summary>The loader-overlay scene; empty for none.</summary>
    public string Loader => loader;

    public bool HasLoadingOverlay => !string.IsNullOrEmpty(loader);

    /// <summary>Whether a root load of this scene runs in the background (overlay, pause, asynchronous load).</summary>
    public bool LoadAsync
    {
        get => doLoadAsync;
        set => doLoadAsync = value;
    }

    /// <summary>Whether an asynchronous load may activate the scene as soon as it has loaded.</summary>
    public bool ActivateWhenLoaded
    {
        get => doActivateWhenLoaded;
        set => doActivateWhenLoaded = value;
    }

    /// <summary>Seconds between showing the overlay and starting the load; never below 0.</summary>
    public float WaitBeforeLoading
    {
        get => waitBeforeLoading;
        set => waitBeforeLoading = Math.Max(0f, value);
    }

    public override string ToString() => name;
}
