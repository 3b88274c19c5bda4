-- Localized texts of the game, looked up through the shell's localization.
local Texts = {}

local loaded = false

function Texts.load()
    if loaded then return end
    Localization.Instance:LoadFile("game.txt")
    Localization.Instance:LoadFile("screens.txt")
    loaded = true
end

-- Switches to the language the shell now names and loads the same files again.
function Texts.reload()
    Localization.Instance:ReloadWithLang()
    loaded = false
    Texts.load()
end

function Texts.get(key)
    return Localization.Instance:GetText(key, nil) or key
end

return Texts
