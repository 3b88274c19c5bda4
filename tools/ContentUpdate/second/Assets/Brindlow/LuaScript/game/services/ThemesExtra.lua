-- Themes that came with a content update after the app shipped (same form as Themes.list).
-- The second release of the content brings "forest", free for everyone.
local function rgb(r, g, b, a) return Color(r / 255, g / 255, b / 255, (a or 255) / 255) end

return {
    { name = "forest", product = nil,
      colors = { background = rgb(236, 242, 228), board = rgb(104, 140, 92), cell = rgb(150, 182, 132), accent = rgb(214, 160, 60) } },
}
