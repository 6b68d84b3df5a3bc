using Engine.Logging;

namespace Engine.Objects;

/// <summary>
/// Object templates by name, so that data can name a template that code makes. A data asset may be read
/// before the code that makes its templates has run, so <see cref="Reference"/> hands out a stand-in that
/// finds the registered template only when it is instantiated.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly EngineLog _log;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _references = new(StringComparer.Ordinal);

    public TemplateLibrary(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public int Count => _templates.Count;

    /// <summary>Registers the template under its name; a later one of the same name takes its place.</summary>
    public void Register(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentException.ThrowIfNullOrEmpty(template.Name);
        _templates[template.Name] = template;
    }

    public Template? Find(string? name) => name is not null && _templates.TryGetValue(name, out var template) ? template : null;

    /// <summary>
    /// One shared template per name that builds whatever is registered under the name when it is instantiated;
    /// with nothing registered by then it builds an empty node of that name, after one error.
    /// </summary>
    public Template Reference(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_references.TryGetValue(name, out var reference))
        {
            reference = new Template(name, () => Build(name));
            _references.Add(name, reference);
        }

        return reference;
    }

    private SceneNode Build(string name)
    {
        if (_templates.TryGetValue(name, out var template))
        {
            return template.Build();
        }

        _log.Error($"No template named '{name}' is registered; an empty node stands in for it.");
        return new SceneNode(name);
    }
}
