-- The title screen: the intro clip with its captions, skippable with a tap, Enter, Space or Escape; then
-- the board (the menu is a tap away, on the bar under it).
local Screens = require "game.Screens"
local Ui = require "game.screens.Ui"

local Title = {}

local CLIP = "Video/intro.mp4"
local LONGEST = 8 -- seconds: the title ends by then even if the clip never starts
-- Captions by the clip's time: from, to (seconds) and text key.
Title.CAPTIONS = {
    { 0.0, 1.7, "caption_1" },
    { 1.7, 3.1, "caption_2" },
    { 3.1, 4.4, "caption_3" },
}

local ui = {}
local video, clip
local elapsed = 0
local caption = 0
local active = false

local onVideoClock = false

-- The captions' clock: the clip's own once it plays, the time on the title before that.
local function clock()
    local playing = video ~= nil and video.IsPlaying
    if playing ~= onVideoClock then
        onVideoClock = playing
        caption = 0 -- the clock changed: the caption on show is timed again
    end
    if playing then return video.Time end
    return elapsed
end

local cutscene -- the shell's video controller playing the clip with its captions

local function dropCutscene()
    if cutscene then
        EngineObject.Destroy(cutscene.GameObject)
        cutscene = nil
    end
end

local function finish()
    if not active then return end
    active = false
    if video then video:Stop() end
    dropCutscene()
    Screens.close()
    if Screens.current() == nil and Screens.get("game") then Screens.open("game") end
    local state, score, best = require("game.screens.init").snapshot()
    print("title: intro done; " .. tostring(state) .. ", score " .. tostring(score) .. ", best " .. tostring(best))
end

function Title.build(root)
    local panel = Ui.panel(root, "TitleScreen", Color(250 / 255, 248 / 255, 239 / 255, 1))
    ui.panel = panel
    local screen = GameObject("IntroVideo")
    screen.Transform:SetParent(panel.Transform, false)
    local rt = screen:AddComponent(RectTransform)
    DefaultControls.Place(rt, Vector2(0.5, 0.5), Vector2(0, 80), Vector2(1080, 1920))
    ui.raw = screen:AddComponent(RawImage)
    ui.raw.Color = Color(1, 1, 1, 0)
    ui.logo = Ui.label(panel.Transform, "title", 260, Ui.colors.dark, Vector2(0, 640), Vector2(1000, 320))
    ui.caption = Ui.label(panel.Transform, nil, 60, Ui.colors.dark, Vector2(0, -720), Vector2(1000, 200))
    ui.caption.Name = "Caption"
    ui.fade = ui.caption.GameObject:AddComponent(FadingMsg)
    ui.fade.Lhs, ui.fade.Rhs = 0.15, 0.15
    ui.caption.GameObject:SetActive(false)
    ui.skip = Ui.label(panel.Transform, "skip_hint", 40, Ui.colors.dark, Vector2(0, -880), Vector2(1000, 80))
    local holder = GameObject("IntroPlayer")
    holder.Transform:SetParent(panel.Transform, false)
    video = holder:AddComponent(VideoPlayer)
    video.RenderMode = VideoRenderMode.APIOnly
    video.AudioOutputMode = 0 -- the clip is silent: the game's music plays on under it
    video:add_LoopPointReached(function() finish() end)
    video:add_ErrorReceived(function(_, message)
        print("title: the intro clip cannot play (" .. tostring(message) .. "); captions only")
        video = nil
    end)
end

-- The captions in the controller's form: "start:duration@key" a line.
local function captionsText()
    local lines = {}
    for _, c in ipairs(Title.CAPTIONS) do
        lines[#lines + 1] = string.format("%.2f:%.2f@%s", c[1], c[2] - c[1], c[3])
    end
    return table.concat(lines, "\r\n")
end

local function startClip()
    if clip == nil then return end
    local Controller = rawget(_G, "VideoController")
    if Controller then
        -- The shell's cut-scene: the clip through its render target, the captions on the clip's clock.
        cutscene = Controller.Create(ui.panel.Transform, Vector2(1080, 1920))
        cutscene.Transform:SetAsFirstSibling()
        cutscene.video.AudioOutputMode = 0 -- the clip is silent: the game's music plays on under it
        cutscene:SetVideoClip(clip)
        cutscene:SetCaptions(captionsText())
        local text = cutscene.captions
        text.Color = Ui.colors.dark
        text.FontSize = 60
        text:GetComponent(RectTransform).AnchoredPosition = Vector2(0, 200)
        cutscene:Play(nil, nil, function() finish() end)
        ui.caption.GameObject:SetActive(false)
        return
    end
    if video == nil then return end
    video.Clip = clip
    video:Play()
end

function Title.show()
    ui.panel.GameObject:SetActive(true)
    elapsed, caption, active, onVideoClock = 0, 0, true, false
    if clip then
        startClip()
    else
        Ui.load({ CLIP }, function()
            if AssetLoaderUtil.HasAsset(CLIP) then
                clip = AssetLoaderUtil.GetAsset(CLIP)
                if active then startClip() end
            end
        end)
    end
end

function Title.hide()
    active = false
    if video then video:Stop() end
    dropCutscene()
    ui.panel.GameObject:SetActive(false)
end

local function showCaptions(t)
    local index = 0
    for i, c in ipairs(Title.CAPTIONS) do
        if t >= c[1] and t < c[2] then index = i end
    end
    if index == caption then return end
    caption = index
    if index == 0 then
        ui.caption.GameObject:SetActive(false)
        return
    end
    local c = Title.CAPTIONS[index]
    ui.caption.TextValue = Ui.text(c[3])
    ui.caption.GameObject:SetActive(true)
    -- The fade runs on its own timer: give it what is left of the caption by the clock now.
    ui.fade:Reset(math.max(0.3, c[2] - t))
end

-- The caption on show (for tests and tools).
function Title.currentCaption()
    if caption == 0 then return nil end
    return Title.CAPTIONS[caption][3]
end

function Title.update(dt)
    if not active then return end
    elapsed = elapsed + dt
    if video and video.Texture then
        ui.raw.Texture = video.Texture
        ui.raw.Color = Color(1, 1, 1, 1)
    end
    if cutscene == nil then showCaptions(clock()) end
    if Input.GetMouseButtonUp(0) or Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.Space)
        or Input.GetKeyDown(KeyCode.Escape) then
        require("game.Sound").effect("click")
        finish()
    elseif elapsed > LONGEST then
        finish()
    end
end

return Title
