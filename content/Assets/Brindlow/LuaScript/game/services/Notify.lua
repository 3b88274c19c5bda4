-- Local notifications of the game: one for the prize wheel when its next spin is ready.
local Notify = {}

local function delegate() return MainApplication.notificationDelegate end

-- Replaces any earlier reminder with one at ts (seconds since 1970 UTC).
function Notify.wheelReady(ts, title, body)
    local n = delegate()
    if n == nil then
        NotificationUtil.Schedule(title, body, ts, "wheel:" .. tostring(ts))
        return
    end
    n:UnscheduleAll()
    n:Schedule(title, body, ts, "wheel:" .. tostring(ts))
end

-- True when this run was opened from the wheel's reminder.
function Notify.openedFromWheel()
    local n = delegate()
    if n == nil or not n:IsLaunchByLocalNotice() then return false end
    return n:GetLaunchNoticeKey() == "wheel"
end

return Notify
