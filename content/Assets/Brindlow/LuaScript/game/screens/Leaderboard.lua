-- The leaderboard on the recycling list: the best scores from the database (cloud or on the device), the
-- player's own row marked.
local Screens = require "game.Screens"
local Service = require "game.services.Leaderboard"
local Ui = require "game.screens.Ui"

local Leaderboard = {}

local LIST, ROW = "UI/Prefab/ListView.prefab", "UI/Prefab/Row.prefab"
local ui = {}
local rows = {}
local cells = {} -- item key -> { rank, name, score texts, image }
local list
local loaded = false

local function app()
    local ok, App = pcall(require, "game.App")
    if ok then return App end
    return nil
end

local function best()
    local App = app()
    if App and App.snapshot then
        local _, _, b = App.snapshot()
        return tonumber(b) or 0
    end
    return 0
end

-- index counts from 1, the list's own way.
local function fill(key, index)
    local c = cells[key]
    local r = rows[index]
    if c == nil or r == nil then return end
    c.rank.TextValue = tostring(index)
    c.name.TextValue = r.me and Ui.text("you") or r.name
    c.score.TextValue = tostring(r.score)
    c.image.Color = r.me and Ui.colors.gold or Color(238 / 255, 228 / 255, 218 / 255, 1)
end

local function create(key)
    local row = GameUtil.InstantiateFromAssetName(ROW, nil, false)
    row:AddComponent(ScrollListItem)
    cells[key] = {
        rank = row:FindDeep("Rank"):GetComponent(Text),
        name = row:FindDeep("Name"):GetComponent(Text),
        score = row:FindDeep("Score"):GetComponent(Text),
        image = row:GetComponent(Image),
    }
    return row
end

local function showRows(fetched, rank)
    rows = fetched
    ui.status.TextValue = #rows == 0 and Ui.text("leaderboard_empty") or (rank > 0 and (Ui.text("your_rank") .. " " .. tostring(rank)) or "")
    if list then list:InitList(#rows, create, fill, nil, 0, 0) end
    print("leaderboard: " .. #rows .. " rows, rank " .. tostring(rank))
end

local function makeList()
    if list or not AssetLoaderUtil.HasAsset(LIST) then return end
    local view = GameUtil.InstantiateFromAssetName(LIST, ui.panel.Transform, false)
    DefaultControls.Place(view:GetComponent(RectTransform), Vector2(0.5, 0.5), Vector2(0, 20), Vector2(960, 1100))
    -- The recycling list is the shell's; the prefab holds the masked, scrolling window.
    list = view:AddComponent(ScrollListRenderer)
    list.spacingSize = Vector2(0, 12)
end

function Leaderboard.build(root)
    local panel = Ui.panel(root, "LeaderboardScreen")
    ui.panel = panel
    Ui.label(panel.Transform, "leaderboard", 110, Ui.colors.dark, Vector2(0, 720), Vector2(1000, 180))
    ui.status = Ui.label(panel.Transform, nil, 48, Ui.colors.dark, Vector2(0, 610), Vector2(1000, 80))
    Ui.button(panel.Transform, "Back", "back", Vector2(0, -720), Vector2(500, 130), function() Screens.close() end)
end

function Leaderboard.show()
    ui.panel.GameObject:SetActive(true)
    ui.status.TextValue = Ui.text("loading")
    local b = best()
    Service.submit(b)
    local function fetch()
        makeList()
        Service.fetch(math.max(b, 1), showRows)
    end
    if loaded then fetch() else
        Ui.load({ LIST, ROW }, function()
            loaded = true
            fetch()
        end)
    end
end

function Leaderboard.hide() ui.panel.GameObject:SetActive(false) end

function Leaderboard.update(dt)
    if Input.GetKeyDown(KeyCode.Escape) then Screens.close() end
    if list and #rows > 0 then
        if Input.GetKeyDown(KeyCode.DownArrow) then list:MoveTargetItemByIndex(math.min(#rows - 1, 5), 0.3) end
        if Input.GetKeyDown(KeyCode.UpArrow) then list:MoveTargetItemByIndex(0, 0.3) end
    end
end

-- The rows on show (for tests and tools).
function Leaderboard.rows() return rows end

return Leaderboard
