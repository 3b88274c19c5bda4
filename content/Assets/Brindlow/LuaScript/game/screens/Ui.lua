-- Building blocks of the screens: panels, labels and buttons whose texts come from localization and follow
-- a change of language.
local Events = require "game.Events"
local Palette = require "game.Palette"

local Ui = {}

-- The screens keep the classic colours whatever the board's theme.
local classic = Palette.themes.classic
Ui.colors = {
    veil = classic.background,
    panel = classic.board,
    button = classic.button,
    disabled = classic.cell,
    dark = classic.darkText,
    light = classic.lightText,
    gold = classic.accent,
}

-- Labels with a text key, refreshed when the language changes.
local localized = {}

local function rectOf(c) return c:GetComponent(RectTransform) end
Ui.rectOf = rectOf

function Ui.text(key, args)
    local t = Localization.Instance:GetText(key, args)
    if t == nil or t == "" then return key end
    return t
end

-- A text with fill-ins: Ui.format("wheel_won", { n = 3 }) for "You won {n} undos".
function Ui.format(key, values)
    local args = StringStringDictionary()
    for k, v in pairs(values) do args:Add(k, tostring(v)) end
    return Ui.text(key, args)
end

-- A full-screen panel (hidden) that blocks what is under it.
function Ui.panel(root, name, color)
    local p = DefaultControls.CreateImage(name, root, color or Ui.colors.veil, nil)
    DefaultControls.Stretch(rectOf(p), 0, 0, 0, 0)
    p.GameObject:SetActive(false)
    return p
end

-- A text; with a key it is localized (and follows the language), without it the caller sets it.
function Ui.label(parent, key, size, color, position, sizeDelta, anchor, alignment)
    local t = DefaultControls.CreateText(key or "Label", parent, key and Ui.text(key) or "", size, color or Ui.colors.dark,
        alignment or TextAnchor.MiddleCenter)
    DefaultControls.Place(rectOf(t), anchor or Vector2(0.5, 0.5), position, sizeDelta)
    if key then localized[#localized + 1] = { text = t, key = key } end
    return t
end

-- A button: a coloured plate with a label; onClick(go) runs on a tap.
function Ui.button(parent, name, key, position, sizeDelta, onClick, color, anchor)
    local plate = DefaultControls.CreateImage(name, parent, color or Ui.colors.button, nil)
    DefaultControls.Place(rectOf(plate), anchor or Vector2(0.5, 0.5), position, sizeDelta or Vector2(620, 130))
    Ui.round(plate)
    local label = Ui.label(plate.Transform, key, 50, Ui.colors.light, Vector2(0, 0), sizeDelta or Vector2(620, 130))
    if key == nil then label.Name = "Text" end
    UIEventListener.Get(plate.GameObject, true).onClick = function(go)
        require("game.Sound").effect("click")
        onClick(go)
    end
    return plate, label
end

-- Changes a localized label's key (e.g. "on"/"off").
function Ui.rekey(label, key)
    for _, entry in ipairs(localized) do
        if entry.text == label then
            entry.key = key
            label.TextValue = Ui.text(key)
            return
        end
    end
    localized[#localized + 1] = { text = label, key = key }
    label.TextValue = Ui.text(key)
end

Events.on("language_changed", function()
    for _, entry in ipairs(localized) do
        if entry.text and entry.text.IsAlive ~= false then entry.text.TextValue = Ui.text(entry.key) end
    end
end)

-- Puts the rounded tile sprite on the images given once the atlas is there.
local TILE_SPRITE = "UI/Atlas/tile.png"
local rounded = {}
local sprite
function Ui.round(image)
    if sprite then
        image.Sprite = sprite
        image.ImageType = ImageType.Sliced
    else
        rounded[#rounded + 1] = image
    end
end

-- Loads assets by name, then calls done (also when some are missing; done checks what it needs).
function Ui.load(names, done)
    local list = StringList()
    local any = false
    for _, n in ipairs(names) do
        if AssetLoaderUtil.AssetExist(n) then
            list:Add(n)
            any = true
        end
    end
    if not any then
        done()
        return
    end
    AssetLoaderUtil.LoadAssets(list, function() done() end, nil, nil)
end

function Ui.loadSkin()
    Ui.load({ TILE_SPRITE }, function()
        if not AssetLoaderUtil.HasAsset(TILE_SPRITE) then return end
        sprite = AssetLoaderUtil.GetAsset(TILE_SPRITE)
        for _, image in ipairs(rounded) do
            image.Sprite = sprite
            image.ImageType = ImageType.Sliced
        end
        rounded = {}
    end)
end

return Ui
