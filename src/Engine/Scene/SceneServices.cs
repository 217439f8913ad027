namespace Engine.Scene;

/// <summary>
/// What the scene's owner hands down to every component of the tree, one object per type: a component
/// asks its own tree, so two scenes in one process never see each other's.
/// </summary>
public sealed class SceneServices
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException("the scene offers no " + typeof(T).Name);
}
