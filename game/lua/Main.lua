-- Entry script: the host runs this file, then calls Main().
function Main()
    print("Main: scripts loaded from the game's script folder")
end
