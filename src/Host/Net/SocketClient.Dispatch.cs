using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Net;

// The main-thread half: once a frame, one connection event or every queued packet, then the loss check.
public sealed partial class SocketClient
{
    private const string ScriptModule = "SocketManager";

    /// <summary>Replies with these ids reach their handlers whatever their result code.</summary>
    private static readonly HashSet<int> AnyResultIds =
    [
        VirtualBattleFightRePlayResponseMsgId, VirtualElitBattleFightRePlayResponseMsgId, 930002, ExchangeFavorActionResponseMsgId,
        GetVideoBundleResponseMsgId,
    ];

    /// <summary>This client's turn of the frame: the most recent connection event, or else the queued packets and the loss check.</summary>
    public void Update()
    {
        ReadArrived();
        if (TakeState() is { } state)
        {
            OnState(state.type);
            return;
        }
        DispatchQueued();
        testConnect = EngineRuntime.Current.Input.WasKeyPressed(Key.F1);
        if (testConnect)
        {
            EngineLog.Info("~~~~~~~~~~~~~测试掉线~~~~~~~~~~~~~~~");
        }
        if (m_isConnected && (testConnect || (!m_isConnecting && !IsConnected())))
        {
            Disconnect();
        }
    }

    // The most recent state. A Connected of a connection that was lost before this frame is dropped (its failure has
    // been reported); any other makes its connection established, so a later loss is a Disconnect.
    private NetworkStateInfo? TakeState()
    {
        lock (stateInfoStack)
        {
            if (!stateInfoStack.TryPop(out var state))
            {
                return null;
            }
            if (state.type is NetworkStateType.Connected or NetworkStateType.Reconnected && connection is { } current)
            {
                if (current.Failed)
                {
                    return null;
                }
                current.Established = true;
            }
            return state;
        }
    }

    // The queue's packets are taken out under its lock and dispatched outside it, so the receive thread never waits
    // for the scripts; a handler that closes the client ends the dispatch of the rest.
    private void DispatchQueued()
    {
        if (queuedCount == 0)
        {
            return;
        }
        lock (mEvents)
        {
            while (mEvents.TryDequeue(out var packet))
            {
                dispatching.Add(packet);
            }
            queuedCount = 0;
        }
        var closes = closeCount;
        try
        {
            foreach (var packet in dispatching)
            {
                if (closeCount != closes)
                {
                    break;
                }
                Dispatch(packet);
            }
        }
        finally
        {
            dispatching.Clear();
        }
    }

    /// <summary>Closes the client and tells the scripts ("SocketManager"."OnDisconnect").</summary>
    public void Disconnect()
    {
        Close();
        ScriptCalls.CallMethod(ScriptModule, "OnDisconnect", this);
    }

    /// <summary>Adds a standing handler for a message id; its pushes are acknowledged after the handlers ran.</summary>
    public void RegistNetMessage(int msgId, Action<ByteBuffer> handle)
    {
        if (!dispatchers.TryGetValue(msgId, out var dispatcher))
        {
            dispatchers[msgId] = dispatcher = new SimpleDispatcher();
        }
        dispatcher.processor += handle;
    }

    /// <summary>Removes one registration of a handler; the id stays registered (and acknowledged) even when none is left.</summary>
    public void UnregistNetMessage(int msgId, Action<ByteBuffer> handle)
    {
        if (dispatchers.TryGetValue(msgId, out var dispatcher))
        {
            dispatcher.processor -= handle;
        }
    }

    /// <summary>
    /// Sends a request with the current serial and calls <paramref name="callback"/> once with the body of the reply
    /// <paramref name="receiveMsgId"/> (replacing an earlier callback for that id); without a connection it reports a disconnect.
    /// </summary>
    public void SendMessageWithCallBack(int msgId, int receiveMsgId, ByteBuffer? message, LuaFunction callback)
    {
        if (!IsConnected())
        {
            EngineLog.Error("Try to send message with invalid connection.");
            AddStateInfo(NetworkStateType.Disconnect, "bytesRead < 1");
            return;
        }
        var once = new SimpleDispatcher();
        // As a delegate, a failing callback throws its Lua error, which the dispatcher reports.
        once.processor += callback.ToDelegate<Action<ByteBuffer>>();
        callbacks[receiveMsgId] = once;
        SendWithSerial(msgId, message, m_serialId);
    }

    private void OnState(NetworkStateType type)
    {
        switch (type)
        {
            case NetworkStateType.Connected:
                OnConnected();
                break;
            case NetworkStateType.ConnectFail:
                ScriptCalls.CallMethod(ScriptModule, "OnConnectFail", this);
                break;
            case NetworkStateType.Reconnected:
                OnConnected();
                ScriptCalls.CallMethod(ScriptModule, "OnReconnect", this);
                break;
            case NetworkStateType.ReconnectFail:
                ScriptCalls.CallMethod(ScriptModule, "OnReconnectFail", this);
                break;
            case NetworkStateType.Exception:
            case NetworkStateType.Disconnect:
                Disconnect();
                break;
        }
    }

    private void OnConnected()
    {
        m_isConnected = true;
        // Taken out first, so a Connected reported again (TryConnect while connected) does not run the scripts' error handler twice.
        UnregistNetMessage(INDICATION_ERROR_CODE, errorIndicationHandler);
        RegistNetMessage(INDICATION_ERROR_CODE, errorIndicationHandler);
        ScriptCalls.CallMethod(ScriptModule, "OnConnect", this);
    }

    private void Dispatch(NetMsg packet)
    {
        var id = packet.msgId;
        if (id == HeartBeatResponseMsgId)
        {
            ScriptCalls.CallMethod(ScriptModule, "ReceiveClientHeartBeat", this, packet.msg);
            return;
        }
        if (packet.result == 0 && !AnyResultIds.Contains(id))
        {
            m_serialId++;
            ScriptCalls.CallMethod(ScriptModule, "ReceiveErrorInfo", this, packet.msg);
            callbacks.Remove(id);
            return;
        }
        var standing = dispatchers.GetValueOrDefault(id);
        var once = callbacks.GetValueOrDefault(id);
        if (standing is not null && once is not null)
        {
            EngineLog.Error("重复！！！！！！！！！！！！！！！！！！！！！！！！！！！！！！：" + id);
        }
        if (once is not null)
        {
            callbacks.Remove(id);
            m_serialId++;
            if (!once.Process(packet.msg))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Failed to process message. msgId : {0}", id));
            }
            return;
        }
        if (standing is not null)
        {
            if (!standing.Process(packet.msg))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Failed to process message. msgId : {0}", id));
            }
            SendWithSerial(INDICATION_RESPONSE, null, packet.sid);
        }
    }
}
