-- The scripts' side of the game-server connection: connects at start, logs in (through the channel SDK's guest
-- login when the settings ask for it), asks for the story list, keeps the connection alive with heartbeats and
-- reconnects with a growing pause when it is lost. The host calls the functions below; the connection state is
-- printed to the console whenever it changes.
SocketManager = {
    host = "127.0.0.1",
    -- ./play starts the development game server on LANTERNKIT_GAME_PORT when it is set.
    port = tonumber(os.getenv("LANTERNKIT_GAME_PORT")) or 7070,
    account = "player",
    heartbeatSeconds = 5,
    -- No heartbeat answer for this long means the server stopped answering: drop the connection and reconnect.
    silenceSeconds = 15,
    firstRetrySeconds = 1,
    maxRetrySeconds = 30,
    state = "idle",
    stateText = { key = "stateIdle" },
    heartbeatAnswers = 0,
    stories = {},
}

local Msg = {
    Login = 1100, LoginReply = 1101,
    StoryList = 1200, StoryListReply = 1201,
    Notice = 1300,
}

local client
local sinceHeartbeat, sinceAnswer = 0, 0
local retryIn, retryPause

-- state is the log's wording; key and args name the player's text for it (Texts), so the screens can show it in
-- the chosen language.
local function setState(state, key, ...)
    if SocketManager.state ~= state then
        SocketManager.state = state
        SocketManager.stateText = { key = key, ... }
        print("[SocketManager] " .. state)
    end
end

local function text(value)
    local body = ByteBuffer.New()
    body:WriteString(value)
    return body
end

local function scheduleRetry()
    -- A watched attempt may report its failure twice (at once and when its wait ends): one pause is enough.
    if retryIn then
        return
    end
    retryPause = retryPause and math.min(retryPause * 2, SocketManager.maxRetrySeconds) or SocketManager.firstRetrySeconds
    retryIn = retryPause
    setState("disconnected, reconnecting in " .. retryPause .. " s", "stateRetrying", retryPause)
end

local function onStoryList(body)
    local stories = {}
    for i = 1, body:ReadInt() do
        stories[i] = { tag = body:ReadString(), title = body:ReadString() }
    end
    SocketManager.stories = stories
    setState("logged in, " .. #stories .. " stories", "stateListed", #stories)
end

local function onLogin(body)
    AppConst.UserId = body:ReadInt()
    AppConst.Token = body:ReadInt()
    local account = body:ReadString()
    setState("logged in as " .. account, "stateLoggedIn", account)
    client:SendMessageWithCallBack(Msg.StoryList, Msg.StoryListReply, nil, onStoryList)
end

local function onNotice(body)
    print("[SocketManager] notice: " .. body:ReadString())
end

local function update(deltaTime)
    if retryIn then
        retryIn = retryIn - deltaTime
        if retryIn <= 0 then
            retryIn = nil
            setState("reconnecting to " .. SocketManager.host .. ":" .. SocketManager.port, "stateReconnecting", SocketManager.host .. ":" .. SocketManager.port)
            client:TryReconnect()
        end
        return
    end
    if not client or not client.m_isConnected then
        return
    end
    sinceHeartbeat = sinceHeartbeat + deltaTime
    sinceAnswer = sinceAnswer + deltaTime
    if sinceAnswer >= SocketManager.silenceSeconds then
        print("[SocketManager] no heartbeat answer for " .. SocketManager.silenceSeconds .. " s")
        client:Disconnect()
    elseif sinceHeartbeat >= SocketManager.heartbeatSeconds then
        sinceHeartbeat = 0
        client:SendHeartBeat()
    end
end

function SocketManager.Start()
    client = App.NetWorkMgr:AddSocket(SocketManager.host, SocketManager.port)
    SocketManager.client = client
    retryIn, retryPause = nil, nil
    FrameEvents.Update:Add(update)
    setState("connecting to " .. SocketManager.host .. ":" .. SocketManager.port, "stateConnecting", SocketManager.host .. ":" .. SocketManager.port)
    client:TryConnect()
end

function SocketManager.Unload()
    FrameEvents.Update:Remove(update)
    retryIn = nil
end

-- The account to log in with, handed to send: the channel SDK's guest account when the game logs in through it
-- (isSDKLogin), else the plain account name.
local function withAccount(send)
    if not AppConst.isSDKLogin then
        send(SocketManager.account)
        return
    end
    local sdk = SDKManager.Instance
    sdk.onLoginCallback = function(data)
        local ok, answer = pcall(require("cjson").decode, data)
        if not ok or type(answer) ~= "table" or answer.code ~= 0 or type(answer.uid) ~= "string" then
            setState("channel login failed", "stateChannelFailed")
            return
        end
        -- The answer's session token stays out of the log.
        print("[SocketManager] channel guest login")
        send(answer.uid)
    end
    setState("logging in through the channel SDK", "stateChannelLogin")
    sdk:Login()
end

function SocketManager.OnConnect(socket)
    sinceHeartbeat, sinceAnswer, retryPause = 0, 0, nil
    setState("connected to " .. socket.IpAddress .. ":" .. socket.Port, "stateConnected", socket.IpAddress .. ":" .. socket.Port)
    -- Closing a client drops its handlers, so they are registered on every connection.
    socket:RegistNetMessage(Msg.Notice, onNotice)
    withAccount(function(account)
        socket:SendMessageWithCallBack(Msg.Login, Msg.LoginReply, text(account), onLogin)
    end)
end

function SocketManager.OnReconnect(socket)
    print("[SocketManager] reconnected")
end

function SocketManager.OnConnectFail(socket)
    scheduleRetry()
end

function SocketManager.OnReconnectFail(socket)
    scheduleRetry()
end

function SocketManager.OnDisconnect(socket)
    scheduleRetry()
end

function SocketManager.ReceiveClientHeartBeat(socket, body)
    sinceAnswer = 0
    SocketManager.heartbeatAnswers = SocketManager.heartbeatAnswers + 1
end

function SocketManager.ReceiveErrorInfo(socket, body)
    print("[SocketManager] server error: " .. body:ReadString())
end
