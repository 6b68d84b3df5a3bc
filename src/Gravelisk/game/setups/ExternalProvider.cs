namespace Orvandel.Gravelisk;

/// <summary>A provider of the ads service, by its description.</summary>
public sealed class ExternalProvider
{
    internal string description = string.Empty;

    public ExternalProvider()
    {
    }

    public ExternalProvider(string? description) => this.description = description ?? string.Empty;

    public string Description => description;
}
