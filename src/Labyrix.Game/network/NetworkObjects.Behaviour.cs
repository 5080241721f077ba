namespace Labyrix;

/// <summary>
/// A networked object: one copy on the host, which owns its synchronised fields, and one on each
/// client. Fields change through <see cref="SetSyncVar{T}"/>, which marks their dirty bits; the
/// host's <see cref="NetworkObjects.Flush"/> sends the marked ones. The owning device asks for
/// changes with commands, which run on the host's copy.
/// </summary>
public abstract class NetworkBehaviour
{
    /// <summary>The object's id, the same on every device; 0 until spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>The facility that spawned this copy; null before and after.</summary>
    public NetworkObjects Objects { get; internal set; }

    /// <summary>
    /// Host: the transport connection that owns the object, or <see cref="NetworkObjects.HostOwner"/>
    /// for the host's own player. Never a connection id on a client.
    /// </summary>
    public int Owner { get; internal set; } = NetworkObjects.NoOwner;

    /// <summary>This copy belongs to this device's own player.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>Bits of the fields changed since the last state update.</summary>
    public uint DirtyBits { get; private set; }

    public void ClearDirtyBits() => DirtyBits = 0;

    /// <summary>Stores <paramref name="value"/> and marks <paramref name="bit"/> when it differs.</summary>
    protected void SetSyncVar<T>(ref T field, T value, uint bit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        DirtyBits |= bit;
    }

    /// <summary>Writes the full state (<paramref name="initialState"/>) or the changes; false when nothing was written.</summary>
    public abstract bool OnSerialize(NetWriter writer, bool initialState);

    /// <summary>
    /// Reads what <see cref="OnSerialize"/> wrote. Outside input: apply nothing and return false
    /// unless the whole body is valid and nothing follows it.
    /// </summary>
    public abstract bool OnDeserialize(ref NetReader reader, bool initialState);

    /// <summary>This copy became the local player's object.</summary>
    public virtual void OnStartLocalPlayer() { }

    /// <summary>The facility destroyed this copy.</summary>
    public virtual void OnNetworkDestroy() { }

    /// <summary>A client (or the host's local client) runs on this device.</summary>
    protected bool IsClientActive => Objects is { IsClient: true };

    /// <summary>A server (the host) runs on this device.</summary>
    protected bool IsServerActive => Objects is { IsServer: true };

    /// <summary>Where this object's log lines go.</summary>
    protected void Log(string line) => (Objects?.Log ?? NetLog.Write)(line);

    /// <summary>A command message for this object with its identifier written; add the argument, then <see cref="SendCommand"/>.</summary>
    protected NetWriter BeginCommand(uint commandId) => Objects.BeginCommand(commandId, NetId);

    protected void SendCommand(NetWriter writer) => Objects.SendCommand(writer);
}
