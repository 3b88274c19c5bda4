-- The daily prize wheel: one spin a day wins undo tokens; a local notification tells when the next spin
-- is ready.
local Notify = require "game.services.Notify"
local Screens = require "game.Screens"
local Undo = require "game.services.Undo"
local Ui = require "game.screens.Ui"

local Wheel = {}

local PREFAB = "UI/Prefab/Wheel.prefab"
local NEXT = "wheel.next"
local DAY = 24 * 60 * 60
Wheel.PRIZES = { 1, 2, 1, 3, 1, 2, 1, 5 } -- undo tokens per card

local ui = {}
local wheel
local spinning = false
local spinTime = 0
local prize = nil

local function now() return os.time() end

-- The cards' labels as the native string array the wheel takes.
local function labels()
    local list = StringList()
    for _, p in ipairs(Wheel.PRIZES) do list:Add("+" .. p) end
    return list:ToArray()
end

function Wheel.ready() return now() >= Preferences.GetInt(NEXT, 0) end

local function status()
    if spinning then
        ui.status.TextValue = Ui.text("wheel_spinning")
    elseif prize then
        ui.status.TextValue = Ui.format("wheel_won", { n = prize })
    elseif Wheel.ready() then
        ui.status.TextValue = Ui.text("wheel_ready")
    else
        local left = math.max(0, Preferences.GetInt(NEXT, 0) - now())
        ui.status.TextValue = Ui.format("wheel_wait", { time = string.format("%d:%02d", left // 3600, (left % 3600) // 60) })
    end
    ui.tokens.TextValue = Ui.format("undo_tokens", { n = Undo.tokens() })
end

local function makeWheel()
    if wheel or not AssetLoaderUtil.HasAsset(PREFAB) then return end
    local go = GameUtil.InstantiateFromAssetName(PREFAB, ui.panel.Transform, false)
    DefaultControls.Place(go:GetComponent(RectTransform), Vector2(0.5, 0.5), Vector2(0, 260), Vector2(900, 260))
    -- The wheel's behaviour is the shell's (the prefab holds only the window, the strip and the card).
    wheel = go:AddComponent(TurnTableComponent)
    wheel.itemPrefab = go:FindDeep("Card", true)
    wheel.maxSpeed, wheel.minSpeed, wheel.accelerateTime = 2600, 700, 0.7
end

local function landed()
    spinning = false
    local won = Wheel.PRIZES[wheel.resultIndex + 1] or 1
    prize = won
    Undo.addTokens(won)
    local next = now() + DAY
    Preferences.SetInt(NEXT, next)
    Preferences.Save()
    Notify.wheelReady(next, Ui.text("wheel_notice_title"), Ui.text("wheel_notice_body"))
    print("wheel: won " .. won .. " undo tokens; next spin at " .. next)
    status()
end

local function spin()
    if spinning or not Wheel.ready() or wheel == nil then return end
    local target = math.random(1, #Wheel.PRIZES) - 1
    -- A fresh strip for each spin: the old cards go.
    for i = wheel.rtfContent.Transform.ChildCount - 1, 0, -1 do
        EngineObject.Destroy(wheel.rtfContent.Transform:GetChild(i).GameObject)
    end
    if not wheel:Initialize(labels(), target) then return end
    wheel.stopFlag, wheel.minSpeedFlg, wheel.addSpeedFlag, wheel.currentSpeed = false, false, true, 0
    wheel:SetCompletedCallback(landed)
    wheel:SetMaxSpeedCallback(function() spinTime = 0 end)
    spinning, spinTime, prize = true, 0, nil
    wheel:StartMove()
    status()
end

function Wheel.build(root)
    local panel = Ui.panel(root, "WheelScreen")
    ui.panel = panel
    local p = panel.Transform
    Ui.label(p, "wheel", 110, Ui.colors.dark, Vector2(0, 720), Vector2(1000, 180))
    Ui.label(p, "wheel_hint", 46, Ui.colors.dark, Vector2(0, 560), Vector2(1000, 120))
    ui.pointer = DefaultControls.CreateImage("Pointer", p, Ui.colors.dark, nil)
    DefaultControls.Place(ui.pointer:GetComponent(RectTransform), Vector2(0.5, 0.5), Vector2(0, 410), Vector2(24, 60))
    ui.spin = Ui.button(p, "Spin", "spin", Vector2(0, -40), Vector2(620, 150), spin, Ui.colors.gold)
    ui.status = Ui.label(p, nil, 50, Ui.colors.dark, Vector2(0, -220), Vector2(1000, 90))
    ui.tokens = Ui.label(p, nil, 46, Ui.colors.dark, Vector2(0, -320), Vector2(1000, 80))
    Ui.button(p, "Back", "back", Vector2(0, -720), Vector2(500, 130), function() Screens.close() end)
end

function Wheel.show()
    ui.panel.GameObject:SetActive(true)
    print("wheel: shown; " .. Ui.text("wheel_hint"))
    prize = nil
    Ui.load({ PREFAB }, function()
        makeWheel()
        if wheel and not spinning and wheel.items.Length == 0 then
            wheel:Initialize(labels(), 0)
        end
        status()
    end)
    status()
end

function Wheel.hide()
    ui.panel.GameObject:SetActive(false)
end

function Wheel.update(dt)
    if spinning then
        spinTime = spinTime + dt
        -- Full speed for a moment, then the wheel slows onto its card.
        if wheel and not wheel.stopFlag and not wheel.addSpeedFlag and spinTime > 0.6 then wheel:StopMove() end
    elseif Input.GetKeyDown(KeyCode.Escape) then
        Screens.close()
    end
    ui.spin.GameObject:SetActive(Wheel.ready() and not spinning)
end

function Wheel.isSpinning() return spinning end

return Wheel
