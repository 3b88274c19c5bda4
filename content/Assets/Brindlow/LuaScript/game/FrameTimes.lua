-- Frame times per screen while recording (F2): each screen's frames are counted and, when recording
-- stops or the game ends, summed up in one log line per screen (mean, 95th percentile, longest).
local FrameTimes = {}

-- Frames kept per screen; older ones give way (a long session keeps its last two minutes at 60 fps).
local KEEP = 7200

local samples = {}
local recording = false

function FrameTimes.start()
    samples = {}
    recording = true
end

function FrameTimes.recording() return recording end

-- One frame of a screen; dt in seconds.
function FrameTimes.add(screen, dt)
    if not recording or screen == nil or not (dt > 0) then return end
    local s = samples[screen]
    if s == nil then
        s = { n = 0, next = 1 }
        samples[screen] = s
    end
    s[s.next] = dt
    s.next = s.next % KEEP + 1
    if s.n < KEEP then s.n = s.n + 1 end
end

-- The summary of each screen seen; recording stops.
function FrameTimes.report()
    recording = false
    local names = {}
    for name in pairs(samples) do names[#names + 1] = name end
    table.sort(names)
    local lines = {}
    for _, name in ipairs(names) do
        local s = samples[name]
        local list, sum, max = {}, 0, 0
        for i = 1, s.n do
            local v = s[i]
            list[i] = v
            sum = sum + v
            if v > max then max = v end
        end
        table.sort(list)
        local p95 = list[math.max(1, math.ceil(s.n * 0.95))]
        local line = string.format("2048: frame times on %s: %d frames, mean %.2f ms, p95 %.2f ms, max %.2f ms",
            name, s.n, sum / s.n * 1000, p95 * 1000, max * 1000)
        print(line)
        lines[#lines + 1] = line
    end
    samples = {}
    return lines
end

return FrameTimes
