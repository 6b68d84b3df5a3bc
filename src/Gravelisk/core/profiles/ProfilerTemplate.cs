using Engine.Objects;

namespace Orvandel.Core.Profiles;

/// <summary>Templates of profilers as the game makes them: the controller on the root, its one builder on a child.</summary>
public static class ProfilerTemplate
{
    /// <summary>The builder serves both builds; <paramref name="configure"/> sets the controller's fields before its creation.</summary>
    public static Template Of<TProfiler, TAction, TData>(string name, Action<TProfiler>? configure = null)
        where TProfiler : ProfileControllerBase<TProfiler, TAction, TData>, new()
        where TAction : ProfilerActionBase<TProfiler, TAction, TData>, new()
        where TData : ProfileControllerBase.ProfilerDataBase<TData>, new()
        => new(name, () =>
        {
            var root = new SceneNode(name);
            var builder = root.AddChild("Builder").AddComponent<TAction>();
            var profiler = root.AddComponent<TProfiler>(p =>
            {
                p._developmentBuilder = builder;
                p._productionBuilder = builder;
                configure?.Invoke(p);
            });
            builder._profiler = profiler;
            return root;
        });
}
