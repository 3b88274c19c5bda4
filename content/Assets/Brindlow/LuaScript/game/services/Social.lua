-- Support and sharing from the menu, through the shell's bridges when this build has them. Each check
-- looks the bridge up at the time of the tap, so a screen can hide a button the build cannot serve.
local Social = {}

local function field(obj, name)
    local ok, v = pcall(function() return obj[name] end)
    if ok then return v end
    return nil
end

local function supportBridge()
    return field(MainApplication, "supportDelegate") or field(MainApplication, "helpshiftDelegate")
end

local function shareBridge()
    return field(MainApplication, "facebookDelegate")
end

function Social.canSupport() return supportBridge() ~= nil end
function Social.canShare() return shareBridge() ~= nil end

function Social.openSupport()
    local b = supportBridge()
    if b == nil then return false end
    for _, m in ipairs({ "ShowConversation", "ShowFAQs", "Open" }) do
        local f = field(b, m)
        if f then
            local ok, err = pcall(f, b)
            if not ok then print("support: " .. tostring(err)) end
            return ok
        end
    end
    return false
end

-- Shares a line about the score (the text is localized by the caller).
function Social.share(text)
    local b = shareBridge()
    if b == nil then return false end
    for _, m in ipairs({ "ShareLink", "Share", "FeedShare" }) do
        local f = field(b, m)
        if f then
            local ok, err = pcall(f, b, text)
            if not ok then print("share: " .. tostring(err)) end
            return ok
        end
    end
    return false
end

return Social
