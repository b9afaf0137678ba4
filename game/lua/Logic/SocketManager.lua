-- The scripts' side of the game-server connection; the network manager starts and unloads it.
SocketManager = {}

function SocketManager.Start()
    print("SocketManager.Start")
end

function SocketManager.Unload()
    print("SocketManager.Unload")
end
