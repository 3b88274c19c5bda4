-- The 4×4 board drawn with UI images and texts over the shell's 2048 core, with its motion: tiles slide to
-- their cells, merged tiles pop and new tiles grow in. A move that comes while tiles are still moving
-- finishes the running motion first (everything snaps to its cell), so no move is ever lost or mis-drawn.
local Palette = require "game.Palette"
local Rules = require "game.Rules"

local Board = {}
Board.__index = Board

local SIZE = 960
local GAP = 24
local CELL = (SIZE - GAP * 5) / 4
Board.SIZE, Board.GAP, Board.CELL = SIZE, GAP, CELL

-- Seconds of each part of a move's motion.
Board.SLIDE_SECONDS = 0.1
Board.POP_SECONDS = 0.1
local POP = 0.2 -- how much larger a merged tile gets at the height of its pop

local function rectOf(component)
    return component:GetComponent(RectTransform)
end

local function cellPosition(index)
    local row, column = index // 4, index % 4
    local x = -SIZE / 2 + GAP + CELL / 2 + column * (CELL + GAP)
    local y = SIZE / 2 - GAP - CELL / 2 - row * (CELL + GAP)
    return x, y
end
Board.cellPosition = cellPosition

local function newView(self, index)
    local image = DefaultControls.CreateImage("Tile", self.root, Palette.tile(2), nil)
    local rect = rectOf(image)
    local x, y = cellPosition(0)
    DefaultControls.Place(rect, Vector2(0.5, 0.5), Vector2(x, y), Vector2(CELL, CELL))
    local label = DefaultControls.CreateText("Value", image.Transform, "", 110, Palette.darkText, TextAnchor.MiddleCenter)
    DefaultControls.Stretch(rectOf(label), 0, 0, 0, 0)
    image.GameObject:SetActive(false)
    return { image = image, rect = rect, label = label, value = 0, index = index }
end

function Board.new(parent, seed)
    local self = setmetatable({}, Board)
    self.core = seed and GameCore(seed) or GameCore()
    local back = DefaultControls.CreateImage("Board", parent, Palette.board, nil)
    self.root = rectOf(back)
    DefaultControls.Place(self.root, Vector2(0.5, 0.44), Vector2(0, 0), Vector2(SIZE, SIZE))
    self.back = back
    self.cells = {}
    for i = 0, 15 do
        local cell = DefaultControls.CreateImage("Cell" .. (i // 4) .. (i % 4), self.root, Palette.cell, nil)
        self.cells[#self.cells + 1] = cell
        local x, y = cellPosition(i)
        DefaultControls.Place(rectOf(cell), Vector2(0.5, 0.5), Vector2(x, y), Vector2(CELL, CELL))
    end
    -- One view per cell is enough: a move never holds more tiles than the board had before it.
    self.views = {}
    for i = 1, 16 do self.views[i] = newView(self, i) end
    self.shown = {}   -- cell index -> the view standing there
    self.tween = nil
    self.phase = nil  -- nil, "slide" or "pop"
    return self
end

-- Draws the board, its cells and tiles with a nine-slice sprite (the rounded tile) instead of plain rectangles.
function Board:useSprite(sprite)
    local function skin(image)
        image.Sprite = sprite
        image.ImageType = ImageType.Sliced
    end
    skin(self.back)
    for _, cell in ipairs(self.cells) do skin(cell) end
    for _, view in ipairs(self.views) do skin(view.image) end
end

-- Takes the current palette (after a change of theme).
function Board:recolor()
    self.back.Color = Palette.board
    for _, cell in ipairs(self.cells) do cell.Color = Palette.cell end
    for _, view in ipairs(self.views) do
        if view.value > 0 then self:paint(view, view.value) end
    end
end

function Board:cell(row, column)
    return Board2048Lua.Cell(self.core, row, column)
end

-- The board as a grid (see Rules).
function Board:grid()
    local g = {}
    for i = 0, 15 do g[i] = Board2048Lua.Cell(self.core, i // 4, i % 4) end
    return g
end

function Board:paint(view, value)
    view.value = value
    view.image.Color = Palette.tile(value)
    view.label.TextValue = tostring(value)
    view.label.Color = Palette.tileText(value)
    view.label.FontSize = Palette.tileFontSize(value)
end

local function place(view, index, scale)
    local x, y = cellPosition(index)
    view.rect.AnchoredPosition = Vector2(x, y)
    view.image.Transform.LocalScale = Vector3(scale, scale, 1)
end

-- Every tile on its cell at its size, drawn from the core: where each motion ends, and what a snap shows.
function Board:layout()
    self.shown = {}
    local used = 0
    for i = 0, 15 do
        local value = Board2048Lua.Cell(self.core, i // 4, i % 4)
        if value ~= 0 then
            used = used + 1
            local view = self.views[used]
            self:paint(view, value)
            place(view, i, 1)
            view.image.GameObject:SetActive(true)
            self.shown[i] = view
        end
    end
    for k = used + 1, #self.views do
        self.views[k].value = 0
        self.views[k].image.GameObject:SetActive(false)
    end
end

function Board:animating()
    return self.phase ~= nil
end

-- Ends the running motion at once: every tile on its cell.
function Board:finish()
    if self.tween ~= nil then
        local tw = self.tween
        self.tween = nil
        if tw.IsActive then tw:Kill(false) end
    end
    self.phase = nil
    self.pending = nil
    self:layout()
end

-- The grow-in of new tiles and the pop of merged ones, after the tiles arrived.
function Board:startPop(merged, spawned)
    self:layout()
    local pops, grows = {}, {}
    for _, index in ipairs(merged) do
        if self.shown[index] then pops[#pops + 1] = self.shown[index] end
    end
    for _, index in ipairs(spawned) do
        local view = self.shown[index]
        if view then
            grows[#grows + 1] = view
            view.image.Transform.LocalScale = Vector3(0, 0, 1)
        end
    end
    if #pops == 0 and #grows == 0 then
        self.phase = nil
        return
    end
    self.phase = "pop"
    local tw
    tw = LuaHelper.FloatSmooth(0, 1, Board.POP_SECONDS, function(t)
        if self.tween ~= tw then return end
        local s = 1 + POP * math.sin(math.pi * t)
        for _, view in ipairs(pops) do view.image.Transform.LocalScale = Vector3(s, s, 1) end
        for _, view in ipairs(grows) do view.image.Transform.LocalScale = Vector3(t, t, 1) end
    end, function()
        if self.tween ~= tw then return end
        self.tween = nil
        self:finish()
    end)
    self.tween = tw
end

-- The slide of a move: each tile from its old cell to its new one, eased.
function Board:startSlide(travels, merged, spawned)
    local moving = {}
    for _, t in ipairs(travels) do
        local view = self.shown[t.from]
        if view ~= nil then
            local x0, y0 = cellPosition(t.from)
            local x1, y1 = cellPosition(t.to)
            if x0 ~= x1 or y0 ~= y1 then
                moving[#moving + 1] = { view = view, x0 = x0, y0 = y0, dx = x1 - x0, dy = y1 - y0 }
            end
        end
    end
    self.phase = "slide"
    local tw
    tw = LuaHelper.FloatSmooth(0, 1, Board.SLIDE_SECONDS, function(t)
        if self.tween ~= tw then return end
        for _, m in ipairs(moving) do
            m.view.rect.AnchoredPosition = Vector2(m.x0 + m.dx * t, m.y0 + m.dy * t)
        end
    end, function()
        if self.tween ~= tw then return end
        self.tween = nil
        self:startPop(merged, spawned)
    end)
    self.tween = tw
end

-- Starts a new game with two tiles, growing in.
function Board:reset()
    self:finish()
    Board2048Lua.Clear(self.core)
    local a = Board2048Lua.Spawn(self.core)
    local b = Board2048Lua.Spawn(self.core)
    self:startPop({}, { a, b })
end

-- Puts a saved grid on the board (no motion). False, and the board unchanged, when a value is not a tile.
function Board:load(grid)
    for i = 0, 15 do
        if not Rules.validTile(grid[i]) then return false end
    end
    self:finish()
    for i = 0, 15 do Board2048Lua.SetCell(self.core, i // 4, i % 4, grid[i]) end
    self:layout()
    return true
end

-- One turn: move and, when anything changed, place a new tile.
-- Returns changed, points, game over, the largest tile the move made (0 without merges).
function Board:move(direction)
    self:finish()
    local before = self:grid()
    local expected, travels, merges, points = Rules.slide(before, direction)
    local changed = Board2048Lua.Move(self.core, direction)
    if not changed then return false, 0, self.core:IsGameOver(), 0 end
    local after = self:grid()
    local agree = Rules.same(after, expected)
    if not agree then
        -- The core is the authority: count its result and skip the motion that would show another one.
        print("board: the move's motion does not match the board core; the board is drawn as it stands")
        merges = {}
    end
    local largest = 0
    local merged = {}
    for _, m in ipairs(merges) do
        merged[#merged + 1] = m.at
        if m.value > largest then largest = m.value end
    end
    local spawn = Board2048Lua.Spawn(self.core)
    if agree then
        self:startSlide(travels, merged, spawn >= 0 and { spawn } or {})
    else
        self:layout()
    end
    return true, points, self.core:IsGameOver(), largest
end

function Board:highest()
    return Rules.highest(self:grid())
end

function Board:isOver()
    return self.core:IsGameOver()
end

return Board
