namespace Engine.Animation;

/// <summary>
/// The one hash by which animation parameters and states are looked up: FNV-1a over the name's UTF-16
/// units, the same in every run, so a hash written in data or computed ahead stays valid.
/// </summary>
public static class NameHash
{
    public static int Of(string? name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name ?? string.Empty)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }
}
