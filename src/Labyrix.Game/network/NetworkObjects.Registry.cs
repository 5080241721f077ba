namespace Labyrix;

/// <summary>Runs a received command on the host's copy; reads its argument and applies nothing unless it is valid.</summary>
public delegate void CommandHandler(NetworkBehaviour target, ref NetReader reader);

/// <summary>The networked object types (by name) and their commands (by 32-bit identifier) this device knows.</summary>
public static class NetworkRegistry
{
    public sealed record TypeEntry(string Name, Type Type, Func<NetworkBehaviour> Create, int Channel);

    public sealed record CommandEntry(uint Id, string Name, Type Type, CommandHandler Handler);

    static readonly object gate = new();
    static readonly Dictionary<string, TypeEntry> byName = new();
    static readonly Dictionary<Type, TypeEntry> byType = new();
    static readonly Dictionary<uint, CommandEntry> commands = new();

    /// <summary>Only one channel exists: the transport's reliable ordered one.</summary>
    public const int Channel = 0;

    public static void RegisterType<T>(string name, Func<T> create, int channel = Channel) where T : NetworkBehaviour
    {
        if (channel != Channel)
            throw new ArgumentOutOfRangeException(nameof(channel), "only channel 0 exists");
        var entry = new TypeEntry(name, typeof(T), create, channel);
        lock (gate)
        {
            byName[name] = entry;
            byType[typeof(T)] = entry;
        }
    }

    public static void RegisterCommand<T>(uint id, string name, CommandHandler handler) where T : NetworkBehaviour
    {
        lock (gate)
        {
            if (commands.TryGetValue(id, out var known) && known.Type != typeof(T))
                throw new InvalidOperationException($"command identifier {id:X8} is already {known.Name}");
            commands[id] = new CommandEntry(id, name, typeof(T), handler);
        }
    }

    public static bool TryGetType(string name, out TypeEntry entry)
    {
        lock (gate)
            return byName.TryGetValue(name, out entry);
    }

    public static bool TryGetType(Type type, out TypeEntry entry)
    {
        lock (gate)
            return byType.TryGetValue(type, out entry);
    }

    public static bool TryGetCommand(uint id, out CommandEntry entry)
    {
        lock (gate)
            return commands.TryGetValue(id, out entry);
    }
}

/// <summary>The networked objects' log; the game may point <see cref="Sink"/> elsewhere.</summary>
public static class NetLog
{
    public static Action<string> Sink { get; set; } = Console.Error.WriteLine;

    public static void Write(string line) => Sink?.Invoke(line);
}
