-- Themes bought in the store. A delivered purchase is granted first (the theme is written to the owned
-- list in preferences) and confirmed after, so a crash between the two delivers it again on the next start
-- rather than losing it; granting twice changes nothing.
local Events = require "game.Events"
local Themes = require "game.services.Themes"

local Store = {}

local OWNED = "store.themes"
local started = false
local pending = nil -- { id, onDone } of the purchase this screen asked for

local function pay() return MainApplication.paymentManager end

local function ownedSet()
    local set = {}
    for name in string.gmatch(Preferences.GetString(OWNED, ""), "[%w_%-]+") do set[name] = true end
    return set
end

function Store.owns(name)
    local theme = Themes.get(name)
    if theme == nil then return false end
    if theme.product == nil then return true end
    return ownedSet()[name] == true
end

local function grant(id)
    local theme = Themes.byProduct(id)
    if theme == nil then
        print("store: a purchase of " .. tostring(id) .. " grants nothing here")
        return nil
    end
    local set = ownedSet()
    if not set[theme.name] then
        set[theme.name] = true
        local names = {}
        for n in pairs(set) do names[#names + 1] = n end
        table.sort(names)
        Preferences.SetString(OWNED, table.concat(names, ","))
        Preferences.Save()
    end
    return theme
end

-- Starts the store once; every delivered purchase (also one an earlier run left unconfirmed) is granted and confirmed.
function Store.start()
    if started or pay() == nil then return end
    started = true
    print("store: owned themes: " .. (Preferences.GetString(OWNED, "") ~= "" and Preferences.GetString(OWNED, "") or "none"))
    pay():Initialize(function(args)
        local product = args.purchasedProduct
        local theme = grant(product.definition.id)
        pay():ConfirmPendingPurchase(product)
        if theme then
            print("store: theme " .. theme.name .. " owned")
            Events.emit("theme_owned", theme.name)
        end
        if pending and pending.id == product.definition.id then
            local done = pending.onDone
            pending = nil
            if done then done(true, theme and theme.name) end
        end
    end)
end

function Store.available() return pay() ~= nil and pay():IsInited() end

function Store.price(name)
    local theme = Themes.get(name)
    if theme == nil or theme.product == nil or pay() == nil then return "" end
    return pay():GetProductPrice(theme.product)
end

-- Buys a theme; onDone(ok, nameOrReason) once the purchase is delivered or failed.
function Store.buy(name, onDone)
    local theme = Themes.get(name)
    if theme == nil or theme.product == nil then
        if onDone then onDone(false, "ProductUnavailable") end
        return
    end
    if not Store.available() then
        if onDone then onDone(false, "PurchasingUnavailable") end
        return
    end
    if pay():IsInPurchase() then
        if onDone then onDone(false, "ExistingPurchasePending") end
        return
    end
    pending = { id = theme.product, onDone = onDone }
    pay():InitiatePurchase(theme.product, "theme:" .. name, nil, function(product, reason)
        pending = nil
        print("store: purchase of " .. name .. " failed: " .. tostring(reason))
        if onDone then onDone(false, tostring(reason)) end
    end)
end

return Store
