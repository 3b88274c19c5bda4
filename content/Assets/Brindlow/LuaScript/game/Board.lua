-- The 4×4 board drawn with UI images and texts, over the shell's 2048 core.
local Palette = require "game.Palette"
local Rules = require "game.Rules"

local Board = {}
Board.__index = Board

local SIZE = 960
local GAP = 24
local CELL = (SIZE - GAP * 5) / 4

local function rectOf(component)
    return component:GetComponent(RectTransform)
end

local function cellPosition(row, column)
    local x = -SIZE / 2 + GAP + CELL / 2 + column * (CELL + GAP)
    local y = SIZE / 2 - GAP - CELL / 2 - row * (CELL + GAP)
    return Vector2(x, y)
end

function Board.new(parent, seed)
    local self = setmetatable({}, Board)
    self.core = seed and GameCore(seed) or GameCore()
    local back = DefaultControls.CreateImage("Board", parent, Palette.board, nil)
    self.root = rectOf(back)
    DefaultControls.Place(self.root, Vector2(0.5, 0.44), Vector2(0, 0), Vector2(SIZE, SIZE))
    self.back = back
    self.cells = {}
    self.tiles = {}
    for row = 0, 3 do
        for column = 0, 3 do
            local cell = DefaultControls.CreateImage("Cell" .. row .. column, self.root, Palette.cell, nil)
            self.cells[#self.cells + 1] = cell
            DefaultControls.Place(rectOf(cell), Vector2(0.5, 0.5), cellPosition(row, column), Vector2(CELL, CELL))
            local tile = DefaultControls.CreateImage("Tile" .. row .. column, self.root, Palette.tile(2), nil)
            DefaultControls.Place(rectOf(tile), Vector2(0.5, 0.5), cellPosition(row, column), Vector2(CELL, CELL))
            local label = DefaultControls.CreateText("Value", tile.Transform, "", 110, Palette.darkText, TextAnchor.MiddleCenter)
            DefaultControls.Stretch(rectOf(label), 0, 0, 0, 0)
            tile.GameObject:SetActive(false)
            self.tiles[row * 4 + column] = { image = tile, label = label }
        end
    end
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
    for _, tile in pairs(self.tiles) do skin(tile.image) end
end

function Board:cell(row, column)
    return Board2048Lua.Cell(self.core, row, column)
end

function Board:refresh()
    for row = 0, 3 do
        for column = 0, 3 do
            local value = self:cell(row, column)
            local tile = self.tiles[row * 4 + column]
            if value == 0 then
                tile.image.GameObject:SetActive(false)
            else
                tile.image.GameObject:SetActive(true)
                tile.image.Color = Palette.tile(value)
                tile.label.TextValue = tostring(value)
                tile.label.Color = Palette.tileText(value)
                tile.label.FontSize = Palette.tileFontSize(value)
            end
        end
    end
end

-- Starts a new game with two tiles.
function Board:reset()
    Board2048Lua.Clear(self.core)
    Board2048Lua.Spawn(self.core)
    Board2048Lua.Spawn(self.core)
    self:refresh()
end

-- One turn: move, and when anything changed place a new tile. Returns changed, points, game over.
function Board:move(direction)
    local points = Rules.moveScore(function(r, c) return self:cell(r, c) end, direction)
    local changed = Board2048Lua.Move(self.core, direction)
    if not changed then return false, 0, self.core:IsGameOver() end
    Board2048Lua.Spawn(self.core)
    self:refresh()
    return true, points, self.core:IsGameOver()
end

function Board:highest()
    local best = 0
    for row = 0, 3 do
        for column = 0, 3 do
            local v = self:cell(row, column)
            if v > best then best = v end
        end
    end
    return best
end

return Board
