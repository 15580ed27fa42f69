namespace Voltaru.Engine;

/// <summary>
/// The services of one runtime, one provider per key type (usually an interface). Managers and screens register
/// when they wake and leave when destroyed; a provider whose object has been destroyed counts as absent. The
/// registry dies with its runtime, so nothing registered outlives a test host.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> providers = new();

    /// <summary>Make <paramref name="provider"/> the provider of <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Register<T>(T provider)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(provider);
        providers[typeof(T)] = provider;
    }

    /// <summary>Remove <paramref name="provider"/> as the provider of <typeparamref name="T"/>; another provider stays.</summary>
    public void Unregister<T>(T provider)
        where T : class
    {
        if (providers.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, provider))
            providers.Remove(typeof(T));
    }

    /// <summary>Set or (with null) clear the provider of <typeparamref name="T"/>: the setter of a static view.</summary>
    public void Set<T>(T? provider)
        where T : class
    {
        if (provider is null)
            providers.Remove(typeof(T));
        else
            providers[typeof(T)] = provider;
    }

    /// <summary>The provider of <typeparamref name="T"/>, or null when none is registered or its object is destroyed.</summary>
    public T? Get<T>()
        where T : class
    {
        if (!providers.TryGetValue(typeof(T), out var found))
            return null;
        if (found is EngineObject { IsDestroyed: true })
            return null;
        return (T)found;
    }

    /// <summary>The provider of <typeparamref name="T"/> in the current runtime; null when no runtime runs.</summary>
    public static T? Find<T>()
        where T : class => Runtime.HasCurrent ? Runtime.Current.Services.Get<T>() : null;

    /// <summary>Set the provider of <typeparamref name="T"/> in the current runtime; ignored when none runs.</summary>
    public static void SetCurrent<T>(T? provider)
        where T : class
    {
        if (Runtime.HasCurrent)
            Runtime.Current.Services.Set(provider);
    }

    internal void Clear() => providers.Clear();
}
