using Engine.Data;
using Engine.Imaging;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Orvandel.Core;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk;

/// <summary>A product of the power-up shop, priced in coins: its name, template, description and bundles.</summary>
public sealed class InAppProductDefinition : IAfterLoad
{
    public const int DefaultBundleSize = 4;

    internal const string NoName = "<none>";

    internal string name = NoName;
    internal LocalizationTextSetup? localizedName;
    internal InAppTypes type;
    internal Template? prefab;
    internal string description = NoName;
    internal List<InAppProductBundle?> bundles = new(DefaultBundleSize);

    private Texture? _black;

    public InAppProductDefinition()
    {
    }

    public InAppProductDefinition(string? name, InAppTypes type, Template? prefab, string? description)
    {
        Name = name;
        this.type = type;
        this.prefab = prefab;
        Description = description;
    }

    public string? Name
    {
        get => name;
        set => name = NamedOrNone(value);
    }

    public LocalizationTextSetup? LocalizedName
    {
        get => localizedName;
        set => localizedName = value;
    }

    public InAppTypes Type
    {
        get => type;
        set => type = value;
    }

    public Template? Prefab
    {
        get => prefab;
        set => prefab = value;
    }

    public string? Description
    {
        get => description;
        set => description = NamedOrNone(value);
    }

    /// <summary>
    /// The texture of the sprite the template draws; a plain black one when there is none to find. A
    /// template is a builder here, so it is built once, looked at and destroyed at once.
    /// </summary>
    public Texture? Texture
    {
        get
        {
            if (EngineHost.Current is not { } host)
            {
                return null;
            }

            if (prefab is not null)
            {
                var node = EngineObject.Instantiate(prefab);
                var texture = (node.GetComponent<SpriteRenderer>() ?? node.GetComponentInChildren<SpriteRenderer>(includeInactive: true))?.Sprite?.Texture;
                EngineObject.DestroyImmediate(node);
                if (texture is not null)
                {
                    return texture;
                }
            }

            if (_black is null)
            {
                var image = new Image(1, 1);
                image.Fill(new Color32(0, 0, 0, 255));
                _black = host.Rendering.CreateTexture(image, "black");
            }

            return _black;
        }
    }

    public int Count => bundles?.Count ?? 0;

    /// <summary>The bundle at a 1-based position; none outside.</summary>
    public InAppProductBundle? GetBundle(int position) => position >= 1 && position <= Count ? bundles[position - 1] : null;

    /// <summary>The first bundle with the id; an empty id is reported and answers none.</summary>
    public InAppProductBundle? GetBundle(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            GameException.LogWarning(PriorityLevels.Highest, "An invalid bundle indetifier has been passed to the in-app product '{0}'.", string.IsNullOrEmpty(name) ? "none" : name);
            return null;
        }

        return bundles?.Find(b => b is not null && string.Equals(b.Id, id, StringComparison.Ordinal));
    }

    public void AddBundle(InAppProductBundle bundle) => bundles.Add(bundle);

    public void RemoveBundle(int position)
    {
        if (position >= 1 && position <= Count)
        {
            bundles.RemoveAt(position - 1);
        }
    }

    public bool RemoveBundle(InAppProductBundle? bundle) => bundle is not null && bundles.Remove(bundle);

    void IAfterLoad.OnAfterLoad()
    {
        Name = name;
        Description = description;
        bundles ??= new(DefaultBundleSize);
    }

    /// <summary>Trimmed, and "&lt;none&gt;" when empty.</summary>
    internal static string NamedOrNone(string? value) => string.IsNullOrWhiteSpace(value) ? NoName : value.Trim();
}
