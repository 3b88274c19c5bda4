-- The leaderboard: the player's best score goes in, the top records come back. Through the shell's
-- database manager: the cloud database when one is set, the store on the device otherwise.
local json = require "rapidjson"

local Leaderboard = {}

local function db() return MainApplication.dbManager end

-- Records the player's best score.
function Leaderboard.submit(best)
    if db() == nil or best <= 0 then return end
    db():UpdateDataOnLeaderboard(best)
end

-- onRows(rows, rank): rows from the best down, each { name, score, me }; rank of the player (0 when unknown).
function Leaderboard.fetch(best, onRows)
    if db() == nil then
        onRows({}, 0)
        return
    end
    local me = MainApplication.GetUid()
    db():GetLeaderboardDatas(best, function(list, rank)
        local rows = {}
        local n = list and list:GetItemCount() or 0
        for i = n, 1, -1 do
            local ok, record = pcall(json.decode, list:GetItemEx(i))
            if ok and type(record) == "table" then
                rows[#rows + 1] = {
                    name = tostring(record.name or record.uid or "?"),
                    score = tonumber(record.level) or 0,
                    me = record.uid == me,
                }
            end
        end
        onRows(rows, tonumber(rank) or 0)
    end)
end

return Leaderboard
