-- The game: a title screen, the board with score and best score, game over and restart.
local Board = require "game.Board"
local Palette = require "game.Palette"
local Rules = require "game.Rules"
local Sound = require "game.Sound"
local Texts = require "game.Texts"
local Screens = require "game.Screens"

local App = {}

local BEST_KEY = "game2048.best"
-- The rounded tile of the "ui" atlas; its bundle comes with the content, and without it the UI stays square.
local TILE_SPRITE = "UI/Atlas/tile.png"
local SWIPE = 80 -- canvas units a drag must cover to count as a swipe

local ui = {}
local state = "title"
local board
local score, best = 0, 0
local pressAt
local won = false

local function rectOf(component) return component:GetComponent(RectTransform) end

local function text(name, parent, key, size, color, anchor, position, sizeDelta, anchorPoint)
    local t = DefaultControls.CreateText(name, parent, key and Texts.get(key) or "", size, color, anchor or TextAnchor.MiddleCenter)
    DefaultControls.Place(rectOf(t), anchorPoint or Vector2(0.5, 0.5), position, sizeDelta)
    return t
end

local function scoreBox(parent, name, key, x)
    local box = DefaultControls.CreateImage(name, parent, Palette.box, nil)
    ui.rounded[#ui.rounded + 1] = box
    DefaultControls.Place(rectOf(box), Vector2(1, 1), Vector2(x, -170), Vector2(230, 150))
    text("Label", box.Transform, key, 34, Palette.boxLabel, TextAnchor.MiddleCenter, Vector2(0, 38), Vector2(220, 50))
    return text("Value", box.Transform, nil, 60, Color(1, 1, 1, 1), TextAnchor.MiddleCenter, Vector2(0, -22), Vector2(220, 80))
end

local function showScores()
    ui.score.TextValue = tostring(score)
    ui.best.TextValue = tostring(best)
end

local function setState(s)
    state = s
    ui.title.GameObject:SetActive(s == "title")
    ui.overlay.GameObject:SetActive(s == "over")
end

local function newGame()
    score = 0
    won = false
    board:reset()
    showScores()
    setState("playing")
end

local function build()
    ui.rounded = {}
    local canvas = DefaultControls.CreateCanvas("GameCanvas", Vector2(1080, 1920), 0.5, 10)
    local root = canvas.Transform
    local back = DefaultControls.CreateImage("Background", root, Palette.background, nil)
    DefaultControls.Stretch(rectOf(back), 0, 0, 0, 0)
    text("Title", root, "title", 150, Palette.darkText, TextAnchor.MiddleLeft, Vector2(310, -170), Vector2(500, 180), Vector2(0, 1))
    ui.best = scoreBox(root, "BestBox", "best", -165)
    ui.score = scoreBox(root, "ScoreBox", "score", -410)
    text("Hint", root, "hint", 44, Palette.darkText, TextAnchor.MiddleLeft, Vector2(540, -330), Vector2(960, 70), Vector2(0, 1))
    board = Board.new(root)

    -- Game over: a veil over the board with the restart hint.
    local overlay = DefaultControls.CreateImage("GameOver", board.root, Palette.overlay, nil)
    DefaultControls.Stretch(rectOf(overlay), 0, 0, 0, 0)
    ui.overlayTitle = text("Text", overlay.Transform, "game_over", 120, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, 80), Vector2(900, 160))
    text("Restart", overlay.Transform, "restart", 48, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, -70), Vector2(900, 80))
    ui.overlay = overlay
    ui.rounded[#ui.rounded + 1] = overlay

    -- Title screen on top of everything.
    local title = DefaultControls.CreateImage("TitleScreen", root, Palette.background, nil)
    DefaultControls.Stretch(rectOf(title), 0, 0, 0, 0)
    text("Logo", title.Transform, "title", 300, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, 260), Vector2(1000, 360))
    text("Subtitle", title.Transform, "subtitle", 56, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, 30), Vector2(1000, 90))
    local play = DefaultControls.CreateImage("Play", title.Transform, Palette.button, nil)
    ui.rounded[#ui.rounded + 1] = play
    DefaultControls.Place(rectOf(play), Vector2(0.5, 0.5), Vector2(0, -200), Vector2(620, 150))
    text("Text", play.Transform, "tap_to_play", 50, Palette.lightText, TextAnchor.MiddleCenter, Vector2(0, 0), Vector2(600, 140))
    ui.titleBest = text("Best", title.Transform, nil, 48, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, -380), Vector2(900, 80))
    ui.title = title

    -- The other screens (title, menu, ...) over the board.
    Screens.register("game", {})
    require "game.screens.init"
    Screens.build(root)
end

-- Loads the rounded tile and puts it on the board and the boxes once it is there.
local function loadSkin()
    if not AssetLoaderUtil.AssetExist(TILE_SPRITE) then return end
    local names = StringList()
    names:Add(TILE_SPRITE)
    AssetLoaderUtil.LoadAssets(names, function()
        if not AssetLoaderUtil.HasAsset(TILE_SPRITE) then return end
        local sprite = AssetLoaderUtil.GetAsset(TILE_SPRITE)
        board:useSprite(sprite)
        for _, image in ipairs(ui.rounded) do
            image.Sprite = sprite
            image.ImageType = ImageType.Sliced
        end
    end, nil, nil)
end

local function directionFromKeys()
    if Input.GetKeyDown(KeyCode.UpArrow) or Input.GetKeyDown(KeyCode.W) then return Rules.UP end
    if Input.GetKeyDown(KeyCode.DownArrow) or Input.GetKeyDown(KeyCode.S) then return Rules.DOWN end
    if Input.GetKeyDown(KeyCode.LeftArrow) or Input.GetKeyDown(KeyCode.A) then return Rules.LEFT end
    if Input.GetKeyDown(KeyCode.RightArrow) or Input.GetKeyDown(KeyCode.D) then return Rules.RIGHT end
    return nil
end

-- A press and release of the pointer: a swipe direction, or "tap" for a short one.
local function pointerGesture()
    if Input.GetMouseButtonDown(0) then pressAt = Input.MousePosition end
    if not (Input.GetMouseButtonUp(0) and pressAt) then return nil end
    local now = Input.MousePosition
    local scale = 1080 / Screen.Width
    local dx, dy = (now.x - pressAt.x) * scale, (now.y - pressAt.y) * scale
    pressAt = nil
    if math.abs(dx) < SWIPE and math.abs(dy) < SWIPE then return "tap" end
    if math.abs(dx) > math.abs(dy) then return dx > 0 and Rules.RIGHT or Rules.LEFT end
    return dy > 0 and Rules.UP or Rules.DOWN
end

local function play(direction)
    local changed, points, over = board:move(direction)
    if changed then
        Sound.move(points)
        score = score + points
        if score > best then
            best = score
            Preferences.SetInt(BEST_KEY, best)
        end
        showScores()
        if not won and board:highest() >= 2048 then
            won = true
            ui.overlayTitle.TextValue = Texts.get("you_win")
        end
    end
    if over then
        ui.overlayTitle.TextValue = Texts.get(won and "you_win" or "game_over")
        setState("over")
        Sound.effect("gameover")
        require("game.Events").emit("game_over", score, best)
    end
end

function App.init(physicsRate)
    Texts.load()
end

function App.start()
    local login = GameObject.Find("Canvas/LoginPanel")
    if login then login:SetActive(false) end
    best = Preferences.GetInt(BEST_KEY, 0)
    build()
    loadSkin()
    ui.titleBest.TextValue = Texts.get("best") .. " " .. tostring(best)
    board:reset()
    showScores()
    setState("playing")
    Screens.open("game")
    Screens.open("title")
    Sound.music()
    print("2048: title screen ready, content " .. tostring(BUNDLE_VERSION) .. ", language " .. GameHelper.GetLang())
end

function App.update(dt)
    if not board then return end
    Screens.update(dt)
    if Screens.current() ~= "game" then
        pressAt = nil
        return
    end
    local gesture = pointerGesture()
    if state == "title" then
        if gesture == "tap" or Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.Space) then
            Sound.effect("click")
            newGame()
        end
    elseif state == "playing" then
        local direction = directionFromKeys()
        if direction == nil and type(gesture) == "number" then direction = gesture end
        if direction ~= nil then play(direction) end
        if Input.GetKeyDown(KeyCode.R) then newGame() end
    elseif state == "over" then
        if gesture == "tap" or Input.GetKeyDown(KeyCode.R) or Input.GetKeyDown(KeyCode.Return) then
            Sound.effect("click")
            newGame()
        end
    end
end

App.newGame = function() newGame() end

function App.pause(paused)
end

function App.release()
    MainApplication.Instance:OnApplicationQuit()
end

-- For tests and tools: the current state, score and a cell.
function App.snapshot()
    return state, score, best
end

return App
