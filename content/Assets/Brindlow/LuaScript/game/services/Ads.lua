-- Rewarded ads: one full-screen ad pays for one reward. The reward is handed out when the network reports
-- it earned, not when the ad merely closes, and only for the ad this module asked for.
local Ads = {}

local started = false
local waiting = nil -- the reward callback of the ad on show

local function ads() return MainApplication.pelAdsDelegate end

function Ads.start()
    if started or ads() == nil then return end
    started = true
    local a = ads()
    a:Regiset_onUserEarnedReward(function(item)
        local reward = waiting
        waiting = nil
        if reward then reward(true) end
    end)
    a:Regiset_onAdClosed(function(ad)
        -- Closed without a reward (cancelled): the caller learns it got nothing.
        local reward = waiting
        waiting = nil
        if reward then reward(false) end
        a:PreLoadAd()
    end)
    a:Regiset_onAdFailedToDisplay(function(ad)
        local reward = waiting
        waiting = nil
        if reward then reward(false) end
    end)
    a:PreLoadAd()
end

function Ads.ready()
    return ads() ~= nil and ads():IsCached(ads().ScreenId)
end

-- Shows the rewarded ad; onReward(earned) runs once. False when no ad is ready (nothing shown).
function Ads.showRewarded(onReward)
    if waiting ~= nil then return false end
    if not Ads.ready() then
        if ads() then ads():PreLoadAd() end
        return false
    end
    waiting = onReward
    ads():DisplayAd(ads().ScreenId)
    return true
end

return Ads
