-- The game in progress and the best score, kept so that they survive quitting and a killed process:
-- preferences are written after every move (the store replaces its file whole, never half-written), and
-- the player's profile goes to the cloud database when one is set (offline: the device's embedded store).
local Rules = require "game.Rules"

local Save = {}

local GAME_KEY = "game2048.save"
local BEST_KEY = "game2048.best"
local FORMAT = "1"
local MAX_SCORE = 2147483647
-- The profile is sent at these moments and every so many moves in between, not after every move.
local PROFILE_EVERY = 10

local movesSinceProfile = 0
local profileDirty = false

local function encodeGrid(grid)
    local parts = {}
    for i = 0, 15 do parts[#parts + 1] = tostring(grid[i]) end
    return table.concat(parts, ",")
end

local function decodeGrid(text)
    if type(text) ~= "string" or #text > 200 then return nil end
    local grid, i = {}, 0
    for part in string.gmatch(text, "[^,]+") do
        if i > 15 then return nil end
        local v = math.tointeger(tonumber(part))
        if v == nil or not Rules.validTile(v) then return nil end
        grid[i] = v
        i = i + 1
    end
    if i ~= 16 then return nil end
    return grid
end

local function decodeScore(text)
    local v = math.tointeger(tonumber(text))
    if v == nil or v < 0 or v > MAX_SCORE then return nil end
    return v
end

-- A game as text: "1|score|won|grid|previous score|previous grid" (the previous move is the undo).
function Save.encode(game)
    local fields = { FORMAT, tostring(game.score), game.won and "1" or "0", encodeGrid(game.grid) }
    if game.previous then
        fields[#fields + 1] = tostring(game.previous.score)
        fields[#fields + 1] = encodeGrid(game.previous.grid)
    end
    return table.concat(fields, "|")
end

-- The game a text holds, or nil when it is not a whole, valid game (a damaged save starts a new game).
function Save.decode(text)
    if type(text) ~= "string" or text == "" or #text > 1000 then return nil end
    local fields = {}
    for f in string.gmatch(text, "[^|]+") do
        fields[#fields + 1] = f
        if #fields > 6 then return nil end
    end
    if fields[1] ~= FORMAT or (#fields ~= 4 and #fields ~= 6) then return nil end
    local score, grid = decodeScore(fields[2]), decodeGrid(fields[4])
    if score == nil or grid == nil or Rules.highest(grid) == 0 then return nil end
    if fields[3] ~= "0" and fields[3] ~= "1" then return nil end
    local game = { score = score, won = fields[3] == "1", grid = grid }
    if #fields == 6 then
        local ps, pg = decodeScore(fields[5]), decodeGrid(fields[6])
        if ps ~= nil and pg ~= nil and Rules.highest(pg) > 0 then game.previous = { score = ps, grid = pg } end
    end
    return game
end

function Save.best()
    local b = Preferences.GetInt(BEST_KEY, 0)
    if b < 0 then return 0 end
    return b
end

function Save.setBest(best)
    if best > Save.best() then Preferences.SetInt(BEST_KEY, best) end
end

-- The saved game in progress, or nil.
function Save.load()
    local text = Preferences.GetString(GAME_KEY, "")
    if text == "" then return nil end
    local game = Save.decode(text)
    if game == nil then print("save: the saved game is damaged; a new game starts") end
    return game
end

-- Stores the game in progress (after every move).
function Save.store(game)
    Preferences.SetString(GAME_KEY, Save.encode(game))
    profileDirty = true
    movesSinceProfile = movesSinceProfile + 1
    if movesSinceProfile >= PROFILE_EVERY then Save.sendProfile() end
end

-- Forgets the game in progress (it ended).
function Save.clear()
    Preferences.DeleteKey(GAME_KEY)
    profileDirty = true
end

local function database()
    local ok, db = pcall(function() return MainApplication.dbManager end)
    if ok then return db end
    return nil
end

local function uid()
    local ok, id = pcall(MainApplication.GetUid)
    if ok and type(id) == "string" and id ~= "" then return id end
    return nil
end

-- Sends the profile (best score and the game in progress) to the database when it changed since the last time.
function Save.sendProfile()
    movesSinceProfile = 0
    if not profileDirty then return false end
    profileDirty = false
    local db, id = database(), uid()
    if db == nil or id == nil then return false end
    local json = require "rapidjson"
    local profile = { best = Save.best(), game = Preferences.GetString(GAME_KEY, "") }
    db:SaveUserProfile(id, json.encode(profile))
    return true
end

-- Reads the profile back; onLoaded(best, gameText) once it is there (on another device the local store is
-- empty: the profile brings the best score and the game back).
function Save.fetchProfile(onLoaded)
    local db, id = database(), uid()
    if db == nil or id == nil then return false end
    local json = require "rapidjson"
    db:LoadUserProfile(id, function(text)
        local ok, profile = pcall(json.decode, text)
        if not ok or type(profile) ~= "table" then return end
        local best = math.tointeger(profile.best)
        if best == nil or best < 0 or best > MAX_SCORE then best = 0 end
        local game = type(profile.game) == "string" and profile.game or ""
        onLoaded(best, game)
    end, function() end)
    return true
end

return Save
