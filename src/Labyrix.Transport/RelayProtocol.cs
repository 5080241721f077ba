using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Labyrix.Transport;

// The relay's HTTP/JSON bodies, shared by the server and its client so both read one definition.

public sealed record CreateMatchRequest(string Name, int Size, bool Listed, string Salt, int Iterations, string StoredKey);

/// <summary>What create and join return: where the match's traffic goes and the token that admits this node.</summary>
public sealed record MatchTicket(long NetworkId, long NodeId, string RelayAddress, string Token);

public sealed record MatchListReply(IReadOnlyList<MatchSummary> Matches);

/// <summary>A join's first step. A public match needs no proof; a private one is answered with <see cref="RelayPassword.Proof"/>.</summary>
public sealed record JoinChallenge(bool IsPrivate, string Salt, int Iterations, string Nonce);

public sealed record JoinMatchRequest(string Nonce, string Proof);

public sealed record DropRequest(long NodeId);

public sealed record ListedRequest(bool Listed);

public sealed record RelayError(string Message);

/// <summary>
/// Private matches, without the clear password on the wire or on the server (a SCRAM-style
/// verifier): the creator picks a salt and sends StoredKey = SHA-256(ClientKey), where
/// ClientKey = HMAC-SHA256(PBKDF2-SHA256(password, salt), "Labyrix match client key").
/// A joiner gets the salt and a fresh one-use nonce and answers ClientKey XOR
/// HMAC-SHA256(StoredKey, nonce | network id); the relay recovers ClientKey and compares its hash
/// with StoredKey. The stored verifier alone cannot produce a proof, and a proof is bound to one
/// nonce of one match.
/// </summary>
public static class RelayPassword
{
    public const int Iterations = 100_000;
    public const int MinIterations = 10_000;
    public const int MaxIterations = 1_000_000;
    public const int SaltBytes = 16;
    public const int KeyBytes = 32;

    static ReadOnlySpan<byte> ClientKeyLabel => "Labyrix match client key"u8;

    public static byte[] ClientKey(string password, ReadOnlySpan<byte> salt, int iterations)
    {
        var salted = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? ""), salt, iterations, HashAlgorithmName.SHA256, KeyBytes);
        return HMACSHA256.HashData(salted, ClientKeyLabel);
    }

    public static byte[] StoredKey(ReadOnlySpan<byte> clientKey) => SHA256.HashData(clientKey);

    public static byte[] Proof(ReadOnlySpan<byte> clientKey, ReadOnlySpan<byte> storedKey, ReadOnlySpan<byte> nonce, long networkId)
    {
        var proof = Signature(storedKey, nonce, networkId);
        for (var i = 0; i < proof.Length; i++)
            proof[i] ^= clientKey[i];
        return proof;
    }

    public static bool Verify(ReadOnlySpan<byte> storedKey, ReadOnlySpan<byte> nonce, long networkId, ReadOnlySpan<byte> proof)
    {
        if (proof.Length != KeyBytes || storedKey.Length != KeyBytes)
            return false;
        var clientKey = Signature(storedKey, nonce, networkId);
        for (var i = 0; i < clientKey.Length; i++)
            clientKey[i] ^= proof[i];
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(clientKey), storedKey);
    }

    static byte[] Signature(ReadOnlySpan<byte> storedKey, ReadOnlySpan<byte> nonce, long networkId)
    {
        Span<byte> message = stackalloc byte[nonce.Length + 8];
        nonce.CopyTo(message);
        BinaryPrimitives.WriteInt64LittleEndian(message[nonce.Length..], networkId);
        return HMACSHA256.HashData(storedKey, message);
    }
}

/// <summary>
/// The relay's UDP side. The relay forwards whole datagrams: the game's ends run LiteNetLib with
/// each other through it (reliability and order end to end), and the relay only reads a trailer
/// that <see cref="RelayLayer"/> adds and takes off. The last byte of every datagram is an
/// <see cref="Op"/>; before it, by op and direction:
/// <list type="bullet">
/// <item>Data, end to relay: the client's datagram as is; the host's followed by the client's
/// connection id (32-bit, least significant first). Relay to end: the same the other way.</item>
/// <item>Hello, end to relay: any datagram, then the match token, then its length (one byte). A
/// host sends one a second as its keepalive; a client's datagrams carry it until the relay has
/// answered.</item>
/// <item>Welcome, relay to end: empty; the token was good.</item>
/// <item>Refused, relay to end: empty; no valid token of a match here, or the match is gone.</item>
/// <item>Closed: relay to host, a connection id (that client is gone); relay to client, empty
/// (dropped, or the match ended); host to relay, a connection id (the host dropped it), or -1
/// (the host leaves and ends the match).</item>
/// </list>
/// The carried payload of LiteNetLib's messages starts with a <see cref="Kind"/>; the relay never reads it.
/// </summary>
public static class RelayFrame
{
    /// <summary>Kind byte, plus the message type for <see cref="Kind.Message"/>.</summary>
    public const int MessageHeader = 3;

    /// <summary>The connection id and op of a host's data datagram.</summary>
    public const int HostTrailer = 5;

    /// <summary>The longest trailer: a token of <see cref="MaxToken"/> bytes, its length and the op.</summary>
    public const int MaxTrailer = MaxToken + 2;

    public const int MaxToken = 128;

    public enum Op : byte
    {
        Data = 0,
        Hello = 1,
        Welcome = 2,
        Refused = 3,
        Closed = 4,
    }

    public enum Kind : byte
    {
        /// <summary>Then the message type (16-bit) and the body.</summary>
        Message = 0,

        /// <summary>Then the sender's clock in microseconds (64-bit); sent unreliable.</summary>
        Ping = 1,

        /// <summary>Then the ping's clock and the answerer's clock (64-bit each).</summary>
        Pong = 2,
    }
}
