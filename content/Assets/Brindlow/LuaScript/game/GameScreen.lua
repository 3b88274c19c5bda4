-- The "game" screen: the board with the score and best score, the win screen ("keep going"), game over and
-- restart, the score flying up on a merge, the mascot, and the game saved after every move.
local Board = require "game.Board"
local Events = require "game.Events"
local Gesture = require "game.Gesture"
local Mascot = require "game.Mascot"
local Palette = require "game.Palette"
local Rules = require "game.Rules"
local Save = require "game.Save"
local Screens = require "game.Screens"
local Sound = require "game.Sound"
local Texts = require "game.Texts"

local GameScreen = {}

-- Moves waiting for the board; more than this in one go is a stuck key or a flood, and the oldest go.
GameScreen.QUEUE_MAX = 8
local FLY_SECONDS = 0.6
local FLY_RISE = 140

local ui
local board
local state = "idle"   -- "playing", "won" (the win screen shows), "over"
local score, best = 0, 0
local won = false
local previous          -- the board and score before the last move: the one step undo takes back
local queue = {}
local started = false
local stats = { applied = 0, dropped = 0 }

local function rectOf(component) return component:GetComponent(RectTransform) end

-- A text with a localization key, re-read when the language changes.
local function text(name, parent, key, size, color, anchor, position, sizeDelta, anchorPoint)
    local t = DefaultControls.CreateText(name, parent, key and Texts.get(key) or "", size, color, anchor or TextAnchor.MiddleCenter)
    DefaultControls.Place(rectOf(t), anchorPoint or Vector2(0.5, 0.5), position, sizeDelta)
    if key then ui.texts[#ui.texts + 1] = { t, key } end
    return t
end

local function rounded(image)
    ui.rounded[#ui.rounded + 1] = image
    return image
end

local function scoreBox(parent, name, key, x)
    local box = rounded(DefaultControls.CreateImage(name, parent, Palette.box, nil))
    ui.boxes[#ui.boxes + 1] = box
    DefaultControls.Place(rectOf(box), Vector2(1, 1), Vector2(x, -170), Vector2(230, 150))
    text("Label", box.Transform, key, 34, Palette.boxLabel, TextAnchor.MiddleCenter, Vector2(0, 38), Vector2(220, 50))
    return text("Value", box.Transform, nil, 60, Color(1, 1, 1, 1), TextAnchor.MiddleCenter, Vector2(0, -22), Vector2(220, 80))
end

local function button(parent, name, key, position, onClick)
    local b = rounded(DefaultControls.CreateImage(name, parent, Palette.button, nil))
    ui.buttons[#ui.buttons + 1] = b
    DefaultControls.Place(rectOf(b), Vector2(0.5, 0.5), position, Vector2(520, 130))
    text("Text", b.Transform, key, 48, Palette.lightText, TextAnchor.MiddleCenter, Vector2(0, 0), Vector2(500, 120))
    UIEventListener.Get(b.GameObject, true).onClick = function() onClick() end
    return b
end

local function showScores()
    ui.score.TextValue = tostring(score)
    ui.best.TextValue = tostring(best)
end

local function setState(s)
    state = s
    ui.overlay.GameObject:SetActive(s == "over")
    ui.win.GameObject:SetActive(s == "won")
end

local function current()
    return { score = score, won = won, grid = board:grid(), previous = previous }
end

local function store()
    if state == "over" then Save.clear() else Save.store(current()) end
end

-- "+points" rising from the score box and fading out.
local function flyPoints(points)
    ui.flyNext = ui.flyNext % #ui.fly + 1
    local fly = ui.fly[ui.flyNext]
    if fly.tween ~= nil and fly.tween.IsActive then fly.tween:Kill(false) end
    local args = StringStringDictionary()
    args:Add("points", tostring(points))
    fly.text.TextValue = Localization.Instance:GetText("points_gained", args)
    fly.text.GameObject:SetActive(true)
    local tw
    tw = LuaHelper.FloatSmooth(0, 1, FLY_SECONDS, function(t)
        fly.rect.AnchoredPosition = Vector2(-410, -170 + FLY_RISE * t)
        local c = Palette.darkText
        fly.text.Color = Color(c.r, c.g, c.b, 1 - t)
    end, function()
        if fly.tween == tw then fly.text.GameObject:SetActive(false) end
    end)
    fly.tween = tw
end

function GameScreen.newGame()
    queue = {}
    score = 0
    won = false
    previous = nil
    board:reset()
    showScores()
    setState("playing")
    started = true
    store()
    Events.emit("new_game")
    Events.emit("score", score, best)
end

-- Puts a saved game on the board; false when it cannot be played on.
local function takeUp(game, from)
    -- A board without a move left is not taken up (and never put on the board).
    if game == nil or not Rules.canMove(game.grid) or not board:load(game.grid) then return false end
    queue = {}
    score, won, previous = game.score, game.won, game.previous
    if score > best then best = score end
    showScores()
    setState("playing")
    started = true
    local cells = {}
    for i = 0, 15 do cells[#cells + 1] = tostring(game.grid[i]) end
    print("2048: resumed a " .. from .. " game, score " .. tostring(score) .. ", board " .. table.concat(cells, ","))
    return true
end

-- On a device with nothing stored (a new install) the player's profile may bring the best score back, and the
-- game in progress as long as no move has been made meanwhile.
local function askProfile()
    local movesBefore = stats.applied
    Save.fetchProfile(function(profileBest, gameText)
        Save.setBest(profileBest)
        GameScreen.takeBest(Save.best())
        if stats.applied == movesBefore and state == "playing" and score == 0 and takeUp(Save.decode(gameText), "profile's") then
            store()
        end
    end)
end

-- Takes up the saved game, or starts one when there is none.
function GameScreen.resumeOrNew()
    if takeUp(Save.load(), "saved") then return true end
    local fresh = best == 0 and not Preferences.HasKey("game2048.save")
    GameScreen.newGame()
    if fresh then askProfile() end
    return false
end

local function gameOver()
    queue = {}
    setState("over")
    ui.overlayTitle.TextValue = Texts.get(won and "you_win" or "game_over")
    Save.clear()
    Save.sendProfile()
    Sound.effect("gameover")
    Events.emit("game_over", score, best)
end

local function play(direction)
    stats.applied = stats.applied + 1
    local before, beforeScore = board:grid(), score
    local changed, points, over, largest = board:move(direction)
    if changed then
        previous = { grid = before, score = beforeScore }
        Sound.move(points, largest)
        if points > 0 then
            score = score + points
            if score > best then
                best = score
                Save.setBest(best)
            end
            showScores()
            flyPoints(points)
            Events.emit("merge", largest, points)
            Events.emit("score", score, best)
            if largest >= Sound.BIG_MERGE then Events.emit("big_merge", largest) end
        end
        if not won and board:highest() >= Rules.WIN then
            won = true
            queue = {}
            Events.emit("win", score)
            -- A winning move that also ends the game goes straight to the end (its veil says 2048 was made).
            if not over then setState("won") end
        end
    end
    if over then gameOver() end
    if changed then store() end
end

-- The player chose to play on after 2048.
function GameScreen.keepGoing()
    if state ~= "won" then return end
    setState("playing")
    store()
end

function GameScreen.canUndo()
    return previous ~= nil and (state == "playing" or state == "over")
end

-- Takes the last move back (one step); false when there is none.
function GameScreen.undo()
    if not GameScreen.canUndo() then return false end
    queue = {}
    if not board:load(previous.grid) then return false end
    score = previous.score
    previous = nil
    showScores()
    local wasOver = state == "over"
    setState("playing")
    if wasOver then
        local Fx = require "game.Fx"
        Fx.clear()
    end
    store()
    Events.emit("score", score, best)
    return true
end

-- Queues a move; a full queue gives way to the newest move.
local function enqueue(direction)
    if #queue >= GameScreen.QUEUE_MAX then
        table.remove(queue, 1)
        stats.dropped = stats.dropped + 1
    end
    queue[#queue + 1] = direction
end

local function relabel()
    for _, entry in ipairs(ui.texts) do entry[1].TextValue = Texts.get(entry[2]) end
    if state == "over" then ui.overlayTitle.TextValue = Texts.get(won and "you_win" or "game_over") end
end

local function recolor()
    ui.background.Color = Palette.background
    for _, box in ipairs(ui.boxes) do box.Color = Palette.box end
    for _, b in ipairs(ui.buttons) do b.Color = Palette.button end
    ui.overlay.Color = Palette.overlay
    ui.win.Color = Palette.overlay
    board:recolor()
end

function GameScreen.build(root)
    ui = { rounded = {}, texts = {}, boxes = {}, buttons = {}, fly = {}, flyNext = 0 }
    best = Save.best()
    local group = DefaultControls.CreateRect("GameScreen", root)
    DefaultControls.Stretch(group, 0, 0, 0, 0)
    ui.group = group
    local parent = group.Transform
    local back = DefaultControls.CreateImage("Background", parent, Palette.background, nil)
    DefaultControls.Stretch(rectOf(back), 0, 0, 0, 0)
    ui.background = back
    text("Title", parent, "title", 150, Palette.darkText, TextAnchor.MiddleLeft, Vector2(310, -170), Vector2(500, 180), Vector2(0, 1))
    ui.best = scoreBox(parent, "BestBox", "best", -165)
    ui.score = scoreBox(parent, "ScoreBox", "score", -410)
    text("Hint", parent, "hint", 44, Palette.darkText, TextAnchor.MiddleLeft, Vector2(540, -330), Vector2(960, 70), Vector2(0, 1))
    board = Board.new(parent)
    Mascot.build(parent, Vector2(0, 20))

    for i = 1, 4 do
        local t = DefaultControls.CreateText("Points", parent, "", 56, Palette.darkText, TextAnchor.MiddleCenter)
        local r = rectOf(t)
        DefaultControls.Place(r, Vector2(1, 1), Vector2(-410, -170), Vector2(230, 80))
        t.GameObject:SetActive(false)
        ui.fly[i] = { text = t, rect = r }
    end

    -- Game over: a veil over the board with the restart hint.
    local overlay = rounded(DefaultControls.CreateImage("GameOver", board.root, Palette.overlay, nil))
    DefaultControls.Stretch(rectOf(overlay), 0, 0, 0, 0)
    ui.overlayTitle = text("Text", overlay.Transform, nil, 120, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, 80), Vector2(900, 160))
    text("Restart", overlay.Transform, "restart", 48, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, -70), Vector2(900, 80))
    ui.overlay = overlay

    -- Won: 2048 is made; play on or start again.
    local win = rounded(DefaultControls.CreateImage("Win", board.root, Palette.overlay, nil))
    DefaultControls.Stretch(rectOf(win), 0, 0, 0, 0)
    text("Text", win.Transform, "you_win", 110, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, 250), Vector2(900, 160))
    button(win.Transform, "KeepGoing", "keep_going", Vector2(0, 40), GameScreen.keepGoing)
    button(win.Transform, "NewGame", "win_new_game", Vector2(0, -130), GameScreen.newGame)
    text("WinHint", win.Transform, "win_hint", 40, Palette.darkText, TextAnchor.MiddleCenter, Vector2(0, -300), Vector2(900, 70))
    ui.win = win

    setState("idle")
    group.GameObject:SetActive(false)
    Events.on("language_changed", relabel)
    Events.on("theme_changed", recolor)
end

-- The sprite of rounded corners for the board, the boxes and the buttons.
function GameScreen.useSprite(sprite)
    board:useSprite(sprite)
    for _, image in ipairs(ui.rounded) do
        image.Sprite = sprite
        image.ImageType = ImageType.Sliced
    end
end

-- args.new starts a new game; otherwise the game in progress goes on (the saved one after a start).
function GameScreen.show(args)
    ui.group.GameObject:SetActive(true)
    if args and args.new then GameScreen.newGame()
    elseif not started then GameScreen.resumeOrNew() end
end

function GameScreen.hide()
    board:finish()
    ui.group.GameObject:SetActive(false)
end

function GameScreen.resume()
    ui.group.GameObject:SetActive(true)
end

function GameScreen.update(dt)
    Mascot.update(dt)
    local gesture = Gesture.pointer()
    if Input.GetKeyDown(KeyCode.Escape) and Screens.get("menu") then
        Screens.open("menu")
        return
    end
    if state == "playing" then
        local keys = Gesture.directions()
        if keys then for _, d in ipairs(keys) do enqueue(d) end end
        if type(gesture) == "number" then enqueue(gesture) end
        if Input.GetKeyDown(KeyCode.R) then
            GameScreen.newGame()
            return
        end
        -- Queued moves are played in order, one a frame; each one first ends the motion of the one before.
        if #queue > 0 then play(table.remove(queue, 1)) end
    elseif state == "won" then
        if Input.GetKeyDown(KeyCode.R) then GameScreen.newGame()
        elseif Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.Space) or Input.GetKeyDown(KeyCode.K) then
            Sound.effect("click")
            GameScreen.keepGoing()
        end
    elseif state == "over" then
        if Gesture.confirm(gesture) or Input.GetKeyDown(KeyCode.R) then
            Sound.effect("click")
            GameScreen.newGame()
        end
    end
end

-- For tests and tools.
function GameScreen.state() return state, score, best end
function GameScreen.board() return board end
function GameScreen.stats() return stats.applied, stats.dropped, #queue end
function GameScreen.hasWon() return won end

-- A profile from the cloud may bring a higher best.
function GameScreen.takeBest(b)
    if b > best then
        best = b
        if ui then showScores() end
    end
end

return GameScreen
