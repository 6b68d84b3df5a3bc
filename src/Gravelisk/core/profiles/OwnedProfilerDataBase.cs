namespace Orvandel.Core.Profiles;

/// <summary>Profile data that belongs to a player: the owner's id, never null, copied without a notice.</summary>
public abstract class OwnedProfilerDataBase<TData> : ProfileControllerBase.ProfilerDataBase<TData>
    where TData : OwnedProfilerDataBase<TData>
{
    internal string _id = string.Empty;

    public string PlayerId
    {
        get => _id;
        set => SetValue(ref _id, string.IsNullOrEmpty(value) ? string.Empty : value);
    }

    public override bool UpdateDataFromOther(TData? other)
    {
        if (!base.UpdateDataFromOther(other))
        {
            return false;
        }

        _id = other!._id;
        return true;
    }
}
