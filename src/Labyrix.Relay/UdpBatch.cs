using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Labyrix.Relay;

/// <summary>
/// Linux's recvmmsg and sendmmsg on one socket: up to <see cref="Size"/> datagrams a system call
/// each way, into and out of one pinned buffer. Received addresses are the native socket addresses,
/// the same bytes a <see cref="SocketAddress"/> holds.
/// </summary>
sealed unsafe class UdpBatch : IDisposable
{
    public const int Size = 64;
    const int NameBytes = 128;
    const int MsgWaitForOne = 0x10000;
    const int EAGAIN = 11, EINTR = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);

    [DllImport("libc", SetLastError = true)]
    static extern int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);

    readonly int fd;
    readonly int slot;
    readonly byte[] data;
    readonly byte[] names;
    readonly MMsgHdr* received;
    readonly IoVec* receivedIov;
    readonly MMsgHdr* outgoing;
    readonly IoVec* outgoingIov;
    int queued;

    /// <param name="slot">Bytes per received datagram, with room behind it to grow.</param>
    public UdpBatch(Socket socket, int slot)
    {
        fd = (int)socket.Handle;
        this.slot = slot;
        data = GC.AllocateArray<byte>(Size * slot, pinned: true);
        names = GC.AllocateArray<byte>(Size * NameBytes, pinned: true);
        received = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Size * sizeof(MMsgHdr)));
        receivedIov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Size * sizeof(IoVec)));
        outgoing = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Size * sizeof(MMsgHdr)));
        outgoingIov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Size * sizeof(IoVec)));
    }

    /// <summary>Whether this system has the calls (Linux).</summary>
    public static bool Available => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <summary>Waits for datagrams (up to the socket's receive timeout) and takes as many as are there; -1 when the socket is gone.</summary>
    public int Receive()
    {
        var dataAt = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(data));
        var namesAt = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(names));
        for (var i = 0; i < Size; i++)
        {
            receivedIov[i].Base = dataAt + i * slot;
            receivedIov[i].Length = (nuint)(slot - 16);
            ref var h = ref received[i].Header;
            h.Name = namesAt + i * NameBytes;
            h.NameLength = NameBytes;
            h.Iov = receivedIov + i;
            h.IovLength = 1;
            h.Control = null;
            h.ControlLength = 0;
            h.Flags = 0;
            received[i].Length = 0;
        }
        var n = recvmmsg(fd, received, Size, MsgWaitForOne, null);
        if (n >= 0)
            return n;
        var error = Marshal.GetLastPInvokeError();
        return error is EAGAIN or EINTR ? 0 : -1;
    }

    /// <summary>The i-th datagram received: its bytes (with room behind), length and whether it was cut short.</summary>
    public Span<byte> Datagram(int i, out int length, out bool truncated)
    {
        length = (int)received[i].Length;
        // MSG_TRUNC
        truncated = (received[i].Header.Flags & 0x20) != 0;
        return data.AsSpan(i * slot, slot);
    }

    /// <summary>Copies the i-th sender's native address into <paramref name="into"/>.</summary>
    public void Sender(int i, SocketAddress into)
    {
        var length = (int)Math.Min(received[i].Header.NameLength, (uint)into.Buffer.Length);
        names.AsSpan(i * NameBytes, length).CopyTo(into.Buffer.Span);
        into.Size = length;
    }

    /// <summary>Queues a datagram (in a pinned buffer that lives until <see cref="Flush"/>) to a pinned native address.</summary>
    public void Queue(ReadOnlySpan<byte> datagram, byte[] pinnedName, int nameLength)
    {
        if (queued == Size)
            Flush();
        outgoingIov[queued].Base = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(datagram));
        outgoingIov[queued].Length = (nuint)datagram.Length;
        ref var h = ref outgoing[queued].Header;
        h.Name = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(pinnedName));
        h.NameLength = (uint)nameLength;
        h.Iov = outgoingIov + queued;
        h.IovLength = 1;
        h.Control = null;
        h.ControlLength = 0;
        h.Flags = 0;
        queued++;
    }

    /// <summary>Sends what is queued; a datagram the system refuses is dropped (UDP loses it, LiteNetLib sends it again).</summary>
    public int Flush()
    {
        var sent = 0;
        var at = 0;
        while (at < queued)
        {
            var n = sendmmsg(fd, outgoing + at, (uint)(queued - at), 0);
            if (n > 0)
            {
                at += n;
                sent += n;
            }
            else if (Marshal.GetLastPInvokeError() == EINTR)
            {
                continue;
            }
            else
            {
                at++;
            }
        }
        queued = 0;
        return sent;
    }

    public void Dispose()
    {
        NativeMemory.Free(received);
        NativeMemory.Free(receivedIov);
        NativeMemory.Free(outgoing);
        NativeMemory.Free(outgoingIov);
    }
}
