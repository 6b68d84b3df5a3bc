namespace Engine.Objects;

/// <summary>
/// An object template: a builder that makes a node tree with its components and field values set.
/// The engine runs the creation hooks only after the whole tree is built.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneNode> _build;

    public Template(string name, Func<SceneNode> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneNode Build() => _build();

    public override string ToString() => Name;
}
