-- Entry module of the game: the shell requires it and binds these globals.
local App = require "game.App"

function gameInit(physicsRate)
    App.init(physicsRate)
end

function Start()
    App.start()
end

function gameUpdate(dt)
    App.update(dt)
end

function gameLateUpdate(dt)
end

function gamePause()
    App.pause(true)
end

function gameFocus()
    App.pause(false)
end

function gameRelease()
    App.release()
end

function I_ShotcutDown(key)
end

function EditorStartGame(arg)
end
