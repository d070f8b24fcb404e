/*
 * Speaks to a room server at the level of raw packets, without the game's room client.
 * Construction starts the socket and begins connecting at once, with a written ConnectRequest as
 * the connection data. Poll must then be called repeatedly, along with the server's own, since the
 * callbacks that fill Received and Disconnected run from it.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Server.Tests;

/// <summary>A bare LiteNetLib client that says whatever a test wants, well-formed or not.</summary>
internal sealed class RawPeer : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager net;
    /// <summary>
    /// Shared with tests through Writer, and already used once by the constructor for the
    /// ConnectRequest.
    /// </summary>
    private readonly WireWriter writer = new();

    public RawPeer(int port, string gameVersion = "0.1", string nick = "raw")
    {
        net = new LiteNetManager(this) { IPv6Enabled = false };
        net.Start();
        new ConnectRequest(WireLimits.ProtocolVersion, gameVersion, nick, 0).Write(writer);
        Peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.Span);
    }

    public LiteNetPeer Peer { get; }

    /// <summary>
    /// Null until the link ends or the attempt fails, so a test can poll for non-null.
    /// </summary>
    public DisconnectInfo? Disconnected { get; private set; }

    public List<byte[]> Received { get; } = new();

    public bool Connected => Peer.ConnectionState == ConnectionState.Connected;

    public WireWriter Writer => writer;

    public void Poll() => net.PollEvents();

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Peer.Send(data, method);

    public void Dispose() => net.Stop();

    public void OnPeerConnected(LiteNetPeer peer) { }
    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info) => Disconnected = info;
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    /// <summary>
    /// Copies the unread payload into its own array, so entries don't depend on the reader
    /// afterwards.
    /// </summary>
    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => Received.Add(reader.GetRemainingBytes());
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    /// <summary>
    /// This end only dials out, so incoming connections are turned away.
    /// </summary>
    public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
