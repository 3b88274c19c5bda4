-- The game's application: makes the canvas, registers the screens and runs the one in front.
-- Screens: "game" (the board) and the plain title; the screens module (game/screens/Register.lua, when the
-- content has it) registers its own, and its "title" then opens first instead of the plain one.
local Events = require "game.Events"
local FrameTimes = require "game.FrameTimes"
local Fx = require "game.Fx"
local GameScreen = require "game.GameScreen"
local Palette = require "game.Palette"
local Save = require "game.Save"
local Screens = require "game.Screens"
local Sound = require "game.Sound"
local Texts = require "game.Texts"
local TitleScreen = require "game.TitleScreen"

local App = {}

local PLAIN_TITLE = "plain_title"
local SCREENS_MODULE = "game.screens.Register"
-- The rounded tile of the "ui" atlas; its bundle comes with the content, and without it the UI stays square.
local TILE_SPRITE = "UI/Atlas/tile.png"

local started = false

-- Loads a module the content may leave out; a module that is there but fails is reported, not hidden.
local function optional(name)
    if not LuaHelper.HasScript(name) then return nil end
    local ok, result = pcall(require, name)
    if ok then return result end
    print("2048: " .. name .. " failed to load: " .. tostring(result))
    return nil
end

-- Loads the rounded tile and puts it on the screens once it is there.
local function loadSkin()
    if not AssetLoaderUtil.AssetExist(TILE_SPRITE) then return end
    local names = StringList()
    names:Add(TILE_SPRITE)
    AssetLoaderUtil.LoadAssets(names, function()
        if not AssetLoaderUtil.HasAsset(TILE_SPRITE) then return end
        local sprite = AssetLoaderUtil.GetAsset(TILE_SPRITE)
        GameScreen.useSprite(sprite)
        TitleScreen.useSprite(sprite)
    end, nil, nil)
end

function App.init(physicsRate)
    Texts.load()
end

function App.start()
    local login = GameObject.Find("Canvas/LoginPanel")
    if login then login:SetActive(false) end
    local canvas = DefaultControls.CreateCanvas("GameCanvas", Vector2(1080, 1920), 0.5, 10)
    Fx.init(canvas)
    Screens.register("game", GameScreen)
    Screens.register(PLAIN_TITLE, TitleScreen)
    Screens.build(canvas.Transform)
    local extra = optional(SCREENS_MODULE)
    if type(extra) == "function" then extra(Screens, App) end
    loadSkin()
    Sound.applySwitches()
    Sound.music()
    Screens.open(Screens.get("title") and "title" or PLAIN_TITLE)
    started = true
    print("2048: title screen ready, content " .. tostring(BUNDLE_VERSION) .. ", language " .. GameHelper.GetLang())
end

function App.update(dt)
    if not started then return end
    -- F1: the shell's debug overlays (frame rate, hierarchy). F2: frame times per screen, without the overlays'
    -- own cost, reported in the log at the next F2 or at the end.
    if Input.GetKeyDown(KeyCode.F1) then DebugOverlays.Toggle() end
    if Input.GetKeyDown(KeyCode.F2) then
        if FrameTimes.recording() then FrameTimes.report() else FrameTimes.start() end
    end
    if FrameTimes.recording() then FrameTimes.add(Screens.current(), Time.UnscaledDeltaTime) end
    Screens.update(dt)
end

-- Losing focus may be the last the game hears before the process ends: the profile goes out then.
function App.pause(paused)
    if paused and started then
        Preferences.Save()
        Save.sendProfile()
    end
end

function App.release()
    if FrameTimes.recording() then FrameTimes.report() end
    if started then
        Preferences.Save()
        Save.sendProfile()
    end
    MainApplication.Instance:OnApplicationQuit()
end

-- For the screens: the game's own operations.
-- A fresh board. From the plain title (or with no screen open) the game comes to the front; under another screen
-- (a menu over the board) the board is reset where it stands.
function App.newGame()
    local front = Screens.current()
    if front == nil or front == PLAIN_TITLE then
        Screens.open("game", { new = true }, front ~= nil)
    else
        GameScreen.newGame()
    end
end

function App.undo() return GameScreen.undo() end
function App.canUndo() return GameScreen.canUndo() end
function App.keepGoing() GameScreen.keepGoing() end

-- For tests and tools: the state ("title", "playing", "won", "over", or the front screen's name), score and best.
function App.snapshot()
    local front = Screens.current()
    local state, score, best = GameScreen.state()
    if front == "game" then return state, score, best end
    if front == PLAIN_TITLE or front == nil then return "title", score, best end
    return front, score, best
end

-- For tests: moves played, moves a full queue dropped, moves waiting; and the board as "v,v,...".
function App.moves() return GameScreen.stats() end

function App.cells()
    local b = GameScreen.board()
    if b == nil then return "" end
    local g = b:grid()
    local parts = {}
    for i = 0, 15 do parts[#parts + 1] = tostring(g[i]) end
    return table.concat(parts, ",")
end

return App
