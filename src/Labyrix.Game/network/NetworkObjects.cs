using Labyrix.Transport;

namespace Labyrix;

/// <summary>
/// Networked objects over an <see cref="ITransport"/>: the host spawns objects (with their full
/// state) on every client, sends their changed fields, destroys them, and runs the commands
/// their owners send. A host has many connections, a client one (the host). Messages of other
/// types pass to the next listener, so the game's own protocol can share the transport.
/// </summary>
/// <remarks>
/// Message types (all on the one reliable ordered channel, bodies in <see cref="NetWriter"/> encodings):
/// 16 spawn, host → client: net id, type name (text), flags (bit 0: your local player), full state;
/// 17 destroy, host → client: net id;
/// 18 command, owner → host: command identifier, net id, argument;
/// 19 state, host → client: net id, the object's changes.
/// Net ids and identifiers are packed unsigned.
/// </remarks>
public sealed class NetworkObjects : ITransportListener
{
    public const ushort SpawnMessage = 16;
    public const ushort DestroyMessage = 17;
    public const ushort CommandMessage = 18;
    public const ushort StateMessage = 19;

    /// <summary>The owner of the host's own objects: never a connection id, which start at 0.</summary>
    public const int HostOwner = -1;

    /// <summary>The owner of a copy that no connection owns (every copy on a client).</summary>
    public const int NoOwner = -2;

    public const int MaxTypeNameBytes = 64;

    /// <summary>More objects than any lobby needs; a client drops spawns beyond it.</summary>
    public const int MaxObjects = 256;

    readonly ITransport transport;
    readonly ITransportListener next;
    readonly Dictionary<uint, NetworkBehaviour> byId = new();
    readonly List<NetworkBehaviour> objects = new();
    readonly NetWriter writer = new();
    readonly NetWriter commandWriter = new();
    uint nextId = 1;

    /// <param name="transport">The transport, started elsewhere with this object as (or ahead of) its listener.</param>
    /// <param name="server">This device hosts: it owns the objects and runs the commands.</param>
    /// <param name="client">A player plays on this device (a client, or the host that also plays).</param>
    /// <param name="next">Receives every message that is not the facility's, and every connection event.</param>
    public NetworkObjects(ITransport transport, bool server, bool client, ITransportListener next = null)
    {
        this.transport = transport;
        IsServer = server;
        IsClient = client;
        this.next = next;
    }

    public bool IsServer { get; }
    public bool IsClient { get; }

    /// <summary>Where log lines go; the static <see cref="NetLog"/> unless set.</summary>
    public Action<string> Log { get; set; } = NetLog.Write;

    /// <summary>The spawned copies on this device, in spawn order.</summary>
    public IReadOnlyList<NetworkBehaviour> Objects => objects;

    public NetworkBehaviour Find(uint netId) => byId.GetValueOrDefault(netId);

    /// <summary>
    /// Host: gives <paramref name="obj"/> an id and creates its copy on every client; the owning
    /// connection's copy (or, for <see cref="HostOwner"/>, the host's own) becomes the local player.
    /// </summary>
    public uint Spawn(NetworkBehaviour obj, int owner)
    {
        if (!IsServer)
            throw new InvalidOperationException("only the host spawns networked objects");
        if (!NetworkRegistry.TryGetType(obj.GetType(), out var entry))
            throw new InvalidOperationException($"{obj.GetType().Name} is not a registered networked type");
        obj.NetId = nextId++;
        obj.Objects = this;
        obj.Owner = owner;
        Add(obj);
        var connections = transport.Connections;
        for (var i = 0; i < connections.Count; i++)
            SendSpawn(obj, entry.Name, connections[i]);
        obj.ClearDirtyBits();
        if (owner == HostOwner && IsClient)
        {
            obj.IsLocalPlayer = true;
            obj.OnStartLocalPlayer();
        }
        return obj.NetId;
    }

    /// <summary>Host: removes the object here and on every client.</summary>
    public void Destroy(NetworkBehaviour obj)
    {
        if (!IsServer || obj.Objects != this)
            return;
        writer.Reset().WritePacked(obj.NetId);
        SendToAll(DestroyMessage);
        Remove(obj);
    }

    /// <summary>Host: sends every object's changed fields to the clients; call once a frame.</summary>
    public void Flush()
    {
        if (!IsServer)
            return;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.DirtyBits == 0)
                continue;
            writer.Reset().WritePacked(obj.NetId);
            if (obj.OnSerialize(writer, false))
                SendToAll(StateMessage);
            obj.ClearDirtyBits();
        }
    }

    internal NetWriter BeginCommand(uint commandId, uint netId)
    {
        commandWriter.Reset().WritePacked(commandId);
        commandWriter.WritePacked(netId);
        return commandWriter;
    }

    internal void SendCommand(NetWriter command) => transport.Send(0, CommandMessage, command.Written);

    void SendSpawn(NetworkBehaviour obj, string typeName, int connection)
    {
        writer.Reset().WritePacked(obj.NetId);
        writer.WriteText(typeName);
        writer.WriteByte(obj.Owner == connection ? (byte)1 : (byte)0);
        obj.OnSerialize(writer, true);
        transport.Send(connection, SpawnMessage, writer.Written);
    }

    void SendToAll(ushort type)
    {
        var connections = transport.Connections;
        for (var i = 0; i < connections.Count; i++)
            transport.Send(connections[i], type, writer.Written);
    }

    void Add(NetworkBehaviour obj)
    {
        byId[obj.NetId] = obj;
        objects.Add(obj);
    }

    void Remove(NetworkBehaviour obj)
    {
        byId.Remove(obj.NetId);
        objects.Remove(obj);
        obj.OnNetworkDestroy();
        obj.Objects = null;
        obj.IsLocalPlayer = false;
    }

    public void OnConnected(int connection)
    {
        if (IsServer)
        {
            for (var i = 0; i < objects.Count; i++)
                if (NetworkRegistry.TryGetType(objects[i].GetType(), out var entry))
                    SendSpawn(objects[i], entry.Name, connection);
        }
        next?.OnConnected(connection);
    }

    public void OnDisconnected(int connection)
    {
        if (IsServer)
        {
            // a departed player's objects go with it
            for (var i = objects.Count - 1; i >= 0; i--)
                if (objects[i].Owner == connection)
                    Destroy(objects[i]);
        }
        else
        {
            for (var i = objects.Count - 1; i >= 0; i--)
                Remove(objects[i]);
        }
        next?.OnDisconnected(connection);
    }

    public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body)
    {
        switch (type)
        {
            case SpawnMessage:
                if (!IsServer)
                    ReceiveSpawn(body);
                return;
            case DestroyMessage:
                if (!IsServer)
                    ReceiveDestroy(body);
                return;
            case StateMessage:
                if (!IsServer)
                    ReceiveState(body);
                return;
            case CommandMessage:
                ReceiveCommand(connection, body);
                return;
        }
        next?.OnMessage(connection, type, body);
    }

    void ReceiveSpawn(ReadOnlySpan<byte> body)
    {
        var reader = new NetReader(body);
        var netId = reader.ReadPacked();
        var name = reader.ReadText(MaxTypeNameBytes);
        var flags = reader.ReadByte();
        if (!reader.Ok || netId == 0 || flags > 1 || byId.ContainsKey(netId) || objects.Count >= MaxObjects)
            return;
        if (!NetworkRegistry.TryGetType(name, out var entry))
            return;
        var obj = entry.Create();
        if (!obj.OnDeserialize(ref reader, true))
            return;
        obj.NetId = netId;
        obj.Objects = this;
        Add(obj);
        if (flags == 1)
        {
            obj.IsLocalPlayer = true;
            obj.OnStartLocalPlayer();
        }
    }

    void ReceiveDestroy(ReadOnlySpan<byte> body)
    {
        var reader = new NetReader(body);
        var netId = reader.ReadPacked();
        if (reader.Ok && reader.Remaining == 0 && byId.TryGetValue(netId, out var obj))
            Remove(obj);
    }

    void ReceiveState(ReadOnlySpan<byte> body)
    {
        var reader = new NetReader(body);
        var netId = reader.ReadPacked();
        if (reader.Ok && byId.TryGetValue(netId, out var obj))
            obj.OnDeserialize(ref reader, false);
    }

    void ReceiveCommand(int connection, ReadOnlySpan<byte> body)
    {
        var reader = new NetReader(body);
        var commandId = reader.ReadPacked();
        var netId = reader.ReadPacked();
        if (!reader.Ok || !NetworkRegistry.TryGetCommand(commandId, out var command))
            return;
        if (!IsServer)
        {
            Log($"Command {command.Name} called on client.");
            return;
        }
        // only the owner may command an object, and only with its own type's commands
        if (!byId.TryGetValue(netId, out var target) || target.Owner != connection || target.GetType() != command.Type)
            return;
        command.Handler(target, ref reader);
    }
}
