-- Support and sharing from the menu, through the shell's bridges when this build has them: the support
-- service (HSSdk) and the social bridge (MainApplication.facebook). Each check looks the bridge up at the time
-- it is asked, so a screen hides a button the build cannot serve.
local Social = {}

local supportStarted = false

local function field(obj, name)
    if obj == nil then return nil end
    local ok, v = pcall(function() return obj[name] end)
    if ok then return v end
    return nil
end

local function support() return rawget(_G, "HSSdk") end
local function social() return field(MainApplication, "facebook") end

function Social.canSupport() return support() ~= nil end
function Social.canShare() return social() ~= nil end

-- Opens the support FAQ, in the game's language.
function Social.openSupport()
    local hs = support()
    if hs == nil then return false end
    if not supportStarted then
        supportStarted = true
        hs.Init()
        hs.UserLogin(MainApplication.GetUid())
    end
    hs.SetLanguage(GameHelper.GetLang())
    hs.ShowFAQ()
    print("support: FAQ opened")
    return true
end

-- Opens the share dialog for the game's link; onDone(result) with "success", "canceled" or an error text.
function Social.share(url, onDone)
    local fb = social()
    if fb == nil then return false end
    fb:ShareLink(url, function(result)
        print("share: " .. tostring(result))
        if onDone then onDone(result) end
    end)
    return true
end

return Social
