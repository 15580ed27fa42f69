namespace Voltaru.Engine;

/// <summary>A text resource ("Sound/songconfig", "localization").</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;

    public string text { get; } = text;

    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);
}

/// <summary>
/// Resources by name: factories registered in code (templates, materials) and text files under a
/// resources folder. Templates are built once, in template space, and copied by instantiation.
/// </summary>
public sealed class ResourceRegistry
{
    static readonly string[] TextExtensions = [".json", ".csv", ".txt", ""];
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);

    /// <summary>Folder searched for text resources ("Sound/songconfig" → folder/Sound/songconfig.json).</summary>
    public string? Folder { get; set; }

    /// <summary>Register a factory; a template factory builds objects, which become templates.</summary>
    public void Register(string name, Func<object> factory)
    {
        factories[name] = factory;
        cache.Remove(name);
    }

    /// <summary>Register a template builder under a name such as "Prefabs/MessagePopup".</summary>
    public void RegisterTemplate(string name, Func<GameObject> build) => Register(name, build);

    public bool Has(string name) => factories.ContainsKey(name) || FindTextFile(name) != null;

    /// <summary>The names of the registered factories and templates (text files in the folder not included).</summary>
    public IEnumerable<string> RegisteredNames => factories.Keys;

    /// <summary>The resource, or null when there is none of that name and type.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (cache.TryGetValue(name, out var hit))
            return hit as T;
        object? made = null;
        if (factories.TryGetValue(name, out var factory))
        {
            try
            {
                made = Runtime.Current.BuildTemplate(factory);
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru Resources.Load ex: {name}: {ex.Message}");
                return null;
            }
        }
        else if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object))
        {
            var path = FindTextFile(name);
            if (path != null)
            {
                try
                {
                    made = new TextAsset(name, File.ReadAllText(path));
                }
                catch (Exception ex)
                {
                    Log.Error($"Voltaru Resources.Load ex: {name}: {ex.Message}");
                }
            }
        }
        if (made == null)
            return null;
        cache[name] = made;
        return made as T;
    }

    string? FindTextFile(string name)
    {
        if (Folder == null || name.Contains("..", StringComparison.Ordinal))
            return null;
        foreach (var ext in TextExtensions)
        {
            var p = Path.Combine(Folder, name + ext);
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    internal void Clear()
    {
        foreach (var v in cache.Values)
        {
            if (v is GameObject go && !go.IsDestroyed)
                Runtime.Current.DestroyImmediate(go);
        }
        cache.Clear();
        factories.Clear();
    }
}

/// <summary>Static access to the current runtime's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => Runtime.Current.Resources.Load<T>(name);
}
