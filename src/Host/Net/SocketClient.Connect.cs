using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Net;

// Connection attempts: one-shot attempts whose completions run on I/O threads, and the watchers (frame tasks of the
// network manager) that give an attempt its time limit. Each attempt has a new generation; a completion that carries
// an older one is late and ignored.
public sealed partial class SocketClient
{
    /// <summary>IPv6 only when the host resolves to IPv6 addresses and no IPv4 one; IPv4 otherwise, also when resolution fails.</summary>
    public AddressFamily GetIPAddressType(string ip)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(ip);
            foreach (var address in addresses)
            {
                Log.l("Network IPAddresssFamily： " + address.AddressFamily + "  IP:  " + address);
            }
            var anyV6 = addresses.Any(a => a.AddressFamily == AddressFamily.InterNetworkV6);
            var anyV4 = addresses.Any(a => a.AddressFamily == AddressFamily.InterNetwork);
            return anyV6 && !anyV4 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            Log.warning("Network GetIPAddressType Exception: " + ex.Message);
            return AddressFamily.InterNetwork;
        }
    }

    /// <summary>Starts a connect watched by the time limit; a connected client reports Connected again and stays as it is.</summary>
    public void TryConnect() => StartWatcher(reconnect: false);

    /// <summary>As <see cref="TryConnect"/> for a reconnect, always limited by <see cref="AppConst.ConnectTimeout"/>.</summary>
    public void TryReconnect() => StartWatcher(reconnect: true);

    /// <summary>Closes the current connection and begins one connect attempt, without a time limit.</summary>
    public void Connect() => BeginAttempt(reconnect: false);

    public void Reconnect() => BeginAttempt(reconnect: true);

    /// <summary>
    /// Connected clients get their event at once, without a new attempt. Otherwise the watcher's
    /// handle is kept per kind, so a new connect watcher replaces only an earlier connect watcher.
    /// </summary>
    private void StartWatcher(bool reconnect)
    {
        if (IsConnected())
        {
            AddStateInfo(reconnect ? NetworkStateType.Reconnected : NetworkStateType.Connected, null);
            return;
        }
        // The flag is shared by both kinds: a reconnect asked for while a connect is being watched
        // is dropped without an event.
        if (m_isConnecting)
        {
            return;
        }
        var owner = netMgr ?? NetworkManager.Instance;
        // A ref to the chosen field, so the assignment below stores the new task in that field and
        // not in a local copy.
        ref var handle = ref reconnect ? ref reconnect_co : ref checkConnect_co;
        if (handle is { } previous)
        {
            previous.Stop();
        }
        handle = owner.StartTask(Watch(reconnect));
    }

    // Waits until the attempt's connection is established (its Connected handled) or the limit has passed; a
    // connection lost before it was established has reported its failure already, and the end of the wait says it
    // again, as for every failure within the wait.
    private IEnumerator Watch(bool reconnect)
    {
        yield return Wait.EndOfFrame;
        if (reconnect)
        {
            Reconnect();
        }
        else
        {
            EngineLog.Warning("Start Connecting  IP: " + IpAddress + "     Port: " + Port);
            Connect();
        }
        m_isConnecting = true;
        var attempt = connection;
        var limit = !reconnect && ConnectWaitSeconds > 0 ? ConnectWaitSeconds : AppConst.ConnectTimeout;
        var deadline = Time.TimeSinceStart + limit;
        while (Time.TimeSinceStart < deadline && !IsEstablished(attempt))
        {
            yield return Wait.Frame;
        }
        if (!IsConnected())
        {
            var text = reconnect ? "[Socket] Reconnect timeout({0}s) ip={1} port={2}" : "[Socket] Connect timeout({0}s) ip={1} port={2}";
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, text, limit, IpAddress, Port));
            Interlocked.Increment(ref m_connectGeneration);
            Close();
            Fail(reconnect);
        }
        if (reconnect)
        {
            reconnect_co = null;
        }
        else
        {
            checkConnect_co = null;
        }
        m_isConnecting = false;
    }

    private bool IsEstablished(Connection? attempt)
    {
        lock (stateInfoStack)
        {
            return attempt is { Established: true };
        }
    }

    private void BeginAttempt(bool reconnect)
    {
        Close();
        try
        {
            if (TEA.KEY is null)
            {
                throw new InvalidOperationException(NetworkSettings.MissingKeyText);
            }
            var tcp = new TcpClient(GetIPAddressType(IpAddress));
            if (!reconnect)
            {
                tcp.SendTimeout = 1000;
                tcp.ReceiveTimeout = 1000;
            }
            tcp.NoDelay = true;
            var attempt = new Connection(tcp, Interlocked.Increment(ref m_connectGeneration), reconnect);
            lock (mEvents)
            {
                connection = attempt;
            }
            tcp.BeginConnect(IpAddress, Port, reconnect ? OnReconnectCompleted : OnConnectCompleted, attempt);
        }
        catch (Exception ex)
        {
            var text = reconnect ? "[Socket] Reconnect() exception ip={0} port={1} err={2}" : "[Socket] Connect() exception ip={0} port={1} err={2}";
            LogFailure(string.Format(CultureInfo.InvariantCulture, text, IpAddress, Port, ex.Message), ex);
            Fail(reconnect);
        }
    }

    // A network failure (refused, reset, unreachable, no such host) is expected and one warning line; anything else
    // is a fault of this program and an error with its stack.
    private static void LogFailure(string line, Exception ex)
    {
        if (ex is SocketException or IOException)
        {
            EngineLog.Warning(line);
        }
        else
        {
            EngineLog.Error(line + "\n" + ex);
        }
    }

    private void Fail(bool reconnect)
    {
        if (reconnect)
        {
            AddStateInfo(NetworkStateType.ReconnectFail, null);
        }
        else
        {
            OnConnectFail();
        }
    }

    private void OnConnectCompleted(IAsyncResult attempt) => CompleteAttempt(attempt, reconnect: false);

    private void OnReconnectCompleted(IAsyncResult attempt) => CompleteAttempt(attempt, reconnect: true);

    // I/O thread.
    private void CompleteAttempt(IAsyncResult result, bool reconnect)
    {
        var name = reconnect ? "OnReconnect" : "OnConnect";
        var attempt = result.AsyncState as Connection;
        var generation = attempt?.Generation ?? -1;
        var current = Volatile.Read(ref m_connectGeneration);
        if (generation != current)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Socket] Ignore late {0} ip={1} port={2} gen={3}/{4}", name, IpAddress, Port, generation, current));
            return;
        }
        try
        {
            if (attempt is null || connection != attempt)
            {
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Socket] {0} client=null ip={1} port={2}", name, IpAddress, Port));
                return;
            }
            attempt.Tcp.EndConnect(result);
            if (generation != Volatile.Read(ref m_connectGeneration))
            {
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Socket] Ignore late {0} after EndConnect ip={1} port={2}", name, IpAddress, Port));
                return;
            }
            if (attempt.Tcp.Connected)
            {
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, reconnect ? "[Socket] Reconnected OK ip={0} port={1}" : "[Socket] Connected OK ip={0} port={1}", IpAddress, Port));
                attempt.Open();
                StartReceiving(attempt);
                Report(attempt, reconnect ? NetworkStateType.Reconnected : NetworkStateType.Connected, null);
            }
            else
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[Socket] {0} EndConnect但未Connected ip={1} port={2}", name, IpAddress, Port));
                Fail(reconnect);
            }
        }
        catch (Exception ex)
        {
            if (generation != Volatile.Read(ref m_connectGeneration))
            {
                return;
            }
            LogFailure(string.Format(CultureInfo.InvariantCulture, "[Socket] {0} failed ip={1} port={2} err={3}", name, IpAddress, Port, ex.Message), ex);
            Fail(reconnect);
        }
    }
}
