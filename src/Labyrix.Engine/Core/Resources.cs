namespace Labyrix.Engine;

/// <summary>
/// Named assets by folder ("Avatars", "MazeMaterials", "Cats", ...). Content code registers
/// them, in the order that <see cref="LoadAll{T}"/> later returns them.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, List<(string Name, object Asset)>> folders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Action> providers = new(StringComparer.Ordinal);

    /// <summary>Registers a provider that fills a folder the first time it is asked for.</summary>
    public static void RegisterProvider(string folder, Action fill) => providers[folder] = fill;

    public static void Add(string folder, string name, object asset)
    {
        if (!folders.TryGetValue(folder, out var list))
            folders[folder] = list = new List<(string, object)>();
        list.Add((name, asset));
    }

    /// <summary>Every asset of type T in the folder, in registration order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        Fill(folder);
        var result = new List<T>();
        if (folders.TryGetValue(folder, out var list))
            foreach (var (_, asset) in list)
                if (asset is T t)
                    result.Add(t);
        return result;
    }

    /// <summary>The asset of the given name in the folder, or null.</summary>
    public static T Load<T>(string folder, string name) where T : class
    {
        Fill(folder);
        if (folders.TryGetValue(folder, out var list))
            foreach (var (n, asset) in list)
                if (n == name && asset is T t)
                    return t;
        return null;
    }

    static void Fill(string folder)
    {
        if (!folders.ContainsKey(folder) && providers.TryGetValue(folder, out var fill))
        {
            folders[folder] = new List<(string, object)>();
            fill();
        }
    }

    /// <summary>
    /// Sets one folder aside, assets and provider, so that it reads as empty until the returned
    /// handle is disposed, which puts the folder back as it was (tests that bring their own content).
    /// </summary>
    public static IDisposable Isolate(string folder)
    {
        folders.TryGetValue(folder, out var savedAssets);
        providers.TryGetValue(folder, out var savedProvider);
        folders[folder] = new List<(string, object)>();
        providers.Remove(folder);
        return new Restore(() =>
        {
            folders.Remove(folder);
            providers.Remove(folder);
            if (savedAssets != null)
                folders[folder] = savedAssets;
            if (savedProvider != null)
                providers[folder] = savedProvider;
        });
    }

    sealed class Restore : IDisposable
    {
        Action undo;
        public Restore(Action undo) => this.undo = undo;
        public void Dispose()
        {
            undo?.Invoke();
            undo = null;
        }
    }

    /// <summary>Forgets every asset and provider (tests).</summary>
    public static void Clear()
    {
        folders.Clear();
        providers.Clear();
    }
}
