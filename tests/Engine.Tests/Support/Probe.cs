using Engine.Objects;

namespace Engine.Tests.Support;

/// <summary>A component that writes its hooks into a shared journal and can run code inside them.</summary>
internal sealed class Probe : Component
{
    public string Label { get; set; } = string.Empty;

    public List<string>? Journal { get; set; }

    public Action<Probe>? Created { get; set; }

    public Action<Probe>? Destroyed { get; set; }

    public int CreateCount { get; private set; }

    public int DestroyCount { get; private set; }

    protected internal override void OnCreate()
    {
        CreateCount++;
        Journal?.Add($"create {Label}");
        Created?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        DestroyCount++;
        Journal?.Add($"destroy {Label}");
        Destroyed?.Invoke(this);
    }
}
