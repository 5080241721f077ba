using System.Reflection;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>A scene built by code; every implementation is registered under its <see cref="Name"/>.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build();
}

/// <summary>A command-line option of the game itself (for example "--skill Hard").</summary>
public sealed record GameOption(string Name, string Argument, string Help, Func<string, string> Apply);

/// <summary>
/// Wires the game into a host: registers every scene builder and content provider, and lists the
/// game's own command-line options. Hosts call <see cref="Register"/> once before booting.
/// </summary>
public static class GameSetup
{
    public const string FirstScene = "TitleScreen";
    /// <summary>A scene an option asks to start in (e.g. the network lobby), unless --scene names one.</summary>
    public static string RequestedScene;
    static bool registered;
    static readonly List<GameOption> options = new();
    static readonly List<Action> contentRegistrations = new();

    /// <summary>The game's options; Apply returns null on success or an error message.</summary>
    public static IReadOnlyList<GameOption> Options
    {
        get
        {
            Register();
            return options;
        }
    }

    public static void AddOption(GameOption option) => options.Add(option);

    /// <summary>Content code adds its resource providers here (run on every <see cref="Register"/>).</summary>
    public static void AddContent(Action register) => contentRegistrations.Add(register);

    /// <summary>Registers every <see cref="ISceneBuilder"/> of this assembly and every content provider.</summary>
    public static void Register()
    {
        if (registered)
            return;
        registered = true;
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            if (type.IsInterface)
                continue;
            if (!type.IsAbstract && typeof(ISceneBuilder).IsAssignableFrom(type))
            {
                var builder = (ISceneBuilder)Activator.CreateInstance(type);
                SceneManager.Register(builder.Name, builder.Build);
            }
            // types that contribute options or content declare a static Setup method with this attribute
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.GetCustomAttribute<GameSetupAttribute>() != null)
                    m.Invoke(null, null);
        }
        foreach (var r in contentRegistrations)
            r();
    }

    /// <summary>The scene to start with: the title screen when it exists, else the race, else the first registered.</summary>
    public static string DefaultScene
    {
        get
        {
            Register();
            if (RequestedScene != null && SceneManager.Has(RequestedScene))
                return RequestedScene;
            if (SceneManager.Has(FirstScene))
                return FirstScene;
            if (SceneManager.Has("Race"))
                return "Race";
            foreach (var n in SceneManager.Names)
                return n;
            return null;
        }
    }
}

/// <summary>Marks a static method that <see cref="GameSetup.Register"/> calls once (options, content providers).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GameSetupAttribute : Attribute { }
