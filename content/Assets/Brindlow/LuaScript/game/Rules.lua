-- Score bookkeeping on top of the shell's board core: the core moves and merges, the game counts points.
local Rules = {}

Rules.UP, Rules.DOWN, Rules.LEFT, Rules.RIGHT = 0, 1, 2, 3

-- Cells of each line in the order the tiles move towards (the same order the board core reads them).
local function lineCells(direction, i)
    local cells = {}
    for k = 0, 3 do
        if direction == Rules.UP then cells[#cells + 1] = { k, i }
        elseif direction == Rules.DOWN then cells[#cells + 1] = { 3 - k, i }
        elseif direction == Rules.LEFT then cells[#cells + 1] = { i, k }
        else cells[#cells + 1] = { i, 3 - k } end
    end
    return cells
end

-- Points a move would earn: the sum of the tiles its merges create (each tile merges once per move).
function Rules.moveScore(readCell, direction)
    local total = 0
    for i = 0, 3 do
        local values = {}
        for _, rc in ipairs(lineCells(direction, i)) do
            local v = readCell(rc[1], rc[2])
            if v ~= 0 then values[#values + 1] = v end
        end
        local k = 1
        while k < #values do
            if values[k] == values[k + 1] then
                total = total + values[k] * 2
                k = k + 2
            else
                k = k + 1
            end
        end
    end
    return total
end

return Rules
