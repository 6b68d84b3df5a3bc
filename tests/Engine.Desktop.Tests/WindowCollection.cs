namespace Engine.Desktop.Tests;

/// <summary>Every test class that draws shares one window: opening and closing one per class is slow and fragile.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
