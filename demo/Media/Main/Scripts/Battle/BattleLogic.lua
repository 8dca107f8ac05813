-- The demo battle's rules. Everything here is integer arithmetic on state that only commands and frames
-- change, and every random number comes from the battle generator handed in, so all clients of a battle
-- that run the same commands at the same frames hold the same state, frame by frame.
local BattleLogic = {}
BattleLogic.__index = BattleLogic

local MAX_HP = 1000
local HASH_MOD = 2147483629 -- a prime below 2^31: checksums stay exact integers
-- The battle ends when a side reaches this many kills, or after this many 16 ms frames (45 s) with the most kills.
BattleLogic.KILLS_TO_WIN = 2
BattleLogic.TIME_LIMIT_FRAMES = 2812
BattleLogic.FRAME_MS = 16

-- random(min, max) returns an integer from min up to, not including, max.
function BattleLogic.new(random)
    local self = setmetatable({}, BattleLogic)
    self.random = random
    self.frame = 0
    self.units = {}      -- seat -> { seat, hp, energy, x, kills }
    self.seats = {}      -- seats in the order they first acted (identical on every client)
    self.executed = {}   -- "frame:seat:type:p1:p2:p3" per executed command
    self.checksums = {}  -- frame -> checksum after that frame
    self.result = nil    -- { winner = seat or nil for a draw, frame, reason = "kills" or "time" } once it is over
    return self
end

function BattleLogic:Unit(seat)
    local unit = self.units[seat]
    if unit == nil then
        unit = { seat = seat, hp = MAX_HP, energy = 0, x = 100 * seat, kills = 0 }
        self.units[seat] = unit
        self.seats[#self.seats + 1] = seat
    end
    return unit
end

-- A skill: the caster spends its energy on the weakest other unit; damage has a random part.
function BattleLogic:ApplySkill(seat, type, p1, p2, p3)
    local frame = self.frame + 1
    self.executed[#self.executed + 1] = frame .. ':' .. seat .. ':' .. type .. ':' .. p1 .. ':' .. p2 .. ':' .. p3
    -- Commands still arrive until the client leaves; after the end they change nothing.
    if self.result ~= nil then return end
    local caster = self:Unit(seat)
    local target = nil
    for _, s in ipairs(self.seats) do
        local u = self.units[s]
        if s ~= seat and u.hp > 0 and (target == nil or u.hp < target.hp) then target = u end
    end
    caster.x = caster.x + (p2 % 7) - 3
    if target == nil then return end
    local damage = (p1 % 50) + caster.energy // 10 + self.random(0, 20)
    target.hp = target.hp - damage
    if target.hp <= 0 then
        caster.kills = caster.kills + 1
        target.hp = MAX_HP -- respawn, so a long battle keeps going
    end
    caster.energy = 0
end

-- The frame update callback's work: 0 ms is the call at the start, before any frame.
function BattleLogic:OnFrame(ms)
    if ms <= 0 then return end
    self.frame = self.frame + 1
    -- Frames still arrive until the client leaves; after the end the state stays as it ended.
    if self.result ~= nil then
        self.checksums[self.frame] = self:Checksum()
        return
    end
    for _, s in ipairs(self.seats) do
        local u = self.units[s]
        u.energy = math.min(u.energy + 1, 300)
    end
    if self.frame % 30 == 0 and #self.seats > 0 then
        -- A random hazard every 30 frames.
        local u = self.units[self.seats[self.random(1, #self.seats + 1)]]
        u.hp = math.max(1, u.hp - self.random(1, 15))
    end
    self:CheckEnd()
    self.checksums[self.frame] = self:Checksum()
end

-- The leader has the most kills, then the most hp; nil when the two best are level on both (a draw).
function BattleLogic:Leader()
    local best, level = nil, false
    for _, s in ipairs(self.seats) do
        local u = self.units[s]
        if best == nil or u.kills > best.kills or (u.kills == best.kills and u.hp > best.hp) then
            best, level = u, false
        elseif u.kills == best.kills and u.hp == best.hp then
            level = true
        end
    end
    if level then return nil end
    return best
end

function BattleLogic:CheckEnd()
    local leader = self:Leader()
    if leader ~= nil and leader.kills >= BattleLogic.KILLS_TO_WIN then
        self.result = { winner = leader.seat, frame = self.frame, reason = "kills" }
    elseif self.frame >= BattleLogic.TIME_LIMIT_FRAMES then
        self.result = { winner = leader and leader.seat, frame = self.frame, reason = "time" }
    end
end

-- Seconds of battle time left, for the HUD.
function BattleLogic:SecondsLeft()
    return math.max(0, (BattleLogic.TIME_LIMIT_FRAMES - self.frame) * BattleLogic.FRAME_MS // 1000)
end

function BattleLogic:Checksum()
    local h = self.frame % HASH_MOD
    for _, s in ipairs(self.seats) do
        local u = self.units[s]
        for _, v in ipairs({ u.seat, u.hp, u.energy, u.x, u.kills }) do
            h = (h * 31 + v) % HASH_MOD
        end
    end
    return h
end

-- The executed commands of frames up to and including lastFrame, one per line.
function BattleLogic:ExecutedUpTo(lastFrame)
    local out = {}
    for _, line in ipairs(self.executed) do
        local frame = tonumber(line:match('^(%d+):'))
        if frame <= lastFrame then out[#out + 1] = line end
    end
    return table.concat(out, '\n')
end

return BattleLogic
