namespace Engine.Animation;

/// <summary>A parameter of a controller with its default value (bools and triggers: 0 or 1).</summary>
public sealed class ControllerParameter
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        set
        {
            _name = value ?? string.Empty;
            Hash = NameHash.Of(_name);
        }
    }

    public int Hash { get; private set; } = NameHash.Of(string.Empty);

    public AnimatorParameterType Type { get; set; }

    public float Default { get; set; }
}
