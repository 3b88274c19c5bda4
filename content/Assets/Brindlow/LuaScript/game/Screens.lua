-- The screens of the game and which one is in front. A screen is a module with
--   build(root)        makes its objects under the canvas once (hidden)
--   show(args)         comes to the front
--   hide()             leaves the front
--   update(dt)         runs each frame while it is in front
-- Screens open over each other ("menu" over "game"); close() goes back to the one below.
local Screens = {}

local registered = {}
local order = {}
local stack = {}
local root

function Screens.register(name, screen)
    registered[name] = screen
    order[#order + 1] = name
    if root and screen.build then screen.build(root) end
end

-- Builds every registered screen under root (the game canvas).
function Screens.build(canvasRoot)
    root = canvasRoot
    for _, name in ipairs(order) do
        local s = registered[name]
        if s.build then s.build(root) end
    end
end

function Screens.current()
    return stack[#stack]
end

function Screens.get(name)
    return registered[name]
end

-- Opens name over the current screen; with replace, the current one is hidden and dropped first.
function Screens.open(name, args, replace)
    local screen = registered[name]
    if screen == nil then
        print("no screen " .. tostring(name))
        return
    end
    if replace and #stack > 0 then
        local top = table.remove(stack)
        local s = registered[top]
        if s.hide then s.hide() end
    end
    stack[#stack + 1] = name
    if screen.show then screen.show(args) end
end

-- Closes the front screen and returns to the one below it.
function Screens.close()
    local top = table.remove(stack)
    if top == nil then return end
    local s = registered[top]
    if s.hide then s.hide() end
    local below = stack[#stack]
    if below and registered[below].resume then registered[below].resume() end
end

-- Runs the front screen's update.
function Screens.update(dt)
    local top = stack[#stack]
    if top == nil then return end
    local s = registered[top]
    if s.update then s.update(dt) end
end

return Screens
