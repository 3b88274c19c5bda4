-- The rules of a move worked out cell by cell, for the animation and the score: the shell's board core
-- moves and merges, and the game checks that both agree before it animates.
local Rules = {}

Rules.UP, Rules.DOWN, Rules.LEFT, Rules.RIGHT = 0, 1, 2, 3
Rules.WIN = 2048
Rules.MAX_TILE = 131072

-- Cells of each line in the order the tiles move towards (the same order the board core reads them).
local function lineCells(direction, i)
    local cells = {}
    for k = 0, 3 do
        if direction == Rules.UP then cells[#cells + 1] = k * 4 + i
        elseif direction == Rules.DOWN then cells[#cells + 1] = (3 - k) * 4 + i
        elseif direction == Rules.LEFT then cells[#cells + 1] = i * 4 + k
        else cells[#cells + 1] = i * 4 + (3 - k) end
    end
    return cells
end

-- A grid is a table of 16 values indexed 0..15 (row * 4 + column), 0 for an empty cell.
function Rules.emptyGrid()
    local g = {}
    for i = 0, 15 do g[i] = 0 end
    return g
end

function Rules.copy(grid)
    local g = {}
    for i = 0, 15 do g[i] = grid[i] end
    return g
end

function Rules.same(a, b)
    for i = 0, 15 do
        if a[i] ~= b[i] then return false end
    end
    return true
end

function Rules.highest(grid)
    local best = 0
    for i = 0, 15 do
        if grid[i] > best then best = grid[i] end
    end
    return best
end

-- Whether v may stand on a cell: 0, or a power of two from 2 to the largest tile a board can hold.
function Rules.validTile(v)
    if math.type(v) ~= "integer" then return false end
    if v == 0 then return true end
    if v < 2 or v > Rules.MAX_TILE then return false end
    return v & (v - 1) == 0
end

-- One move on a grid: the grid after it, the tiles' travels ({ from, to, value } each, a merged pair both
-- ending on one cell), the cells where merges made a tile ({ at, value }), the points (the sum of the
-- tiles made) and whether anything moved. Each tile merges once per move, the ones nearest the wall first.
function Rules.slide(grid, direction)
    local out = Rules.emptyGrid()
    local travels, merges = {}, {}
    local points, changed = 0, false
    for i = 0, 3 do
        local cells = lineCells(direction, i)
        local slot, lastMerged = 0, true
        for _, from in ipairs(cells) do
            local v = grid[from]
            if v ~= 0 then
                if slot > 0 and not lastMerged and out[cells[slot]] == v then
                    local to = cells[slot]
                    out[to] = v * 2
                    points = points + v * 2
                    merges[#merges + 1] = { at = to, value = v * 2 }
                    travels[#travels + 1] = { from = from, to = to, value = v }
                    lastMerged = true
                    changed = true
                else
                    slot = slot + 1
                    local to = cells[slot]
                    out[to] = v
                    travels[#travels + 1] = { from = from, to = to, value = v }
                    lastMerged = false
                    if to ~= from then changed = true end
                end
            end
        end
    end
    return out, travels, merges, points, changed
end

-- Points a move would earn (kept for callers that only count).
function Rules.moveScore(readCell, direction)
    local grid = Rules.emptyGrid()
    for r = 0, 3 do
        for c = 0, 3 do grid[r * 4 + c] = readCell(r, c) end
    end
    local _, _, _, points = Rules.slide(grid, direction)
    return points
end

-- Whether any move is left on the grid.
function Rules.canMove(grid)
    for r = 0, 3 do
        for c = 0, 3 do
            local v = grid[r * 4 + c]
            if v == 0 then return true end
            if c < 3 and grid[r * 4 + c + 1] == v then return true end
            if r < 3 and grid[(r + 1) * 4 + c] == v then return true end
        end
    end
    return false
end

return Rules
