using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Vaultline.Bench;

/// <summary>
/// A bench client that only reads what the server sends: every other network event is of no interest to a load
/// figure, and a connection offered to a client is refused.
/// </summary>
internal abstract class ReceivingClient : ILiteNetEventListener
{
    public abstract void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod);

    public void OnPeerConnected(LiteNetPeer p) { }
    public void OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    public void OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    public void OnMessageDelivered(LiteNetPeer p, object userData) { }
}
