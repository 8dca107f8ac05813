-- The skill editor's first script, read straight from disk (edit it, or the skills in
-- demo/Media/Main/Scripts/Battle/Skills.lua, and start again: no build). The hero and the monster take turns
-- playing the demo's skills in a loop on the battle field: each skill once by each figure, then the next one.
--
--   Left / Right  previous / next skill, and stay on it (or the button)   A   back to the loop
--   S             next skin of both figures
--   W             the editor's sword on / off               Space  pause / go on
--   I J K L       nudge the playing effect up, left, down, right by 0.1 units (with Shift 0.5)
--   R             put the effect back where the skill puts it
--   F2            the debug view: the skill's hit area     F1     the log

local Skills = require "Main/Scripts/Battle/Skills"
local Windows = require "Main/Scripts/Windows"

SkillMain = {}

local FIELD = "Main/Battle/Scene/Field.prefab"
local HERO = "Main/Battle/Actor/Hero/Hero.prefab"
local MONSTER = "Main/Battle/Actor/Monster/Monster.prefab"
local SHADOW = "Main/Battle/Actor/Shadow/Shadow.prefab"
-- The name the playing skill's effect goes by, so it can be moved while it plays.
local EFFECT = "skill"
-- A turn: the skill plays, then the other figure answers.
local TURN_MS = 1600
local NUDGE, BIG_NUDGE = 0.1, 0.5

local function log(text) cs.Logger.LogEx("editor", text) end

local function V(x, y, z) return cs.Vector3Int(x, y, z or 0) end

local function Figure(scene, template, guid, x, facing, skins)
    local actor = Qz.QzSEActor(scene, guid)
    actor.templatePath = template
    actor.isShowShadow = true
    actor.shadowTemplatePath = SHADOW
    actor.position = V(x, 0)
    actor.entityScale = V(1000 * facing, 1000, 1000)
    actor:InitGraph()
    return { actor = actor, facing = facing, skins = skins, skin = 1 }
end

function SkillMain:Initialize(isEditor)
    cs.Logger.RegisterModule("editor", true, cs.ELogColor.Invalid)
    cs.Logger.RegisterModule("demo", true, cs.ELogColor.Invalid)
    cs.Logger.RegisterModule("common", true, cs.ELogColor.Invalid)
    -- The framework's events (the state switch that started the editor sends one) need their definitions.
    cs.GameWorld.Get():RegisterGameEvent({})
    self.scene = Qz.QzScene()
    self.scene:Init(FIELD, cs.Vector3Int.zero, V(0, 2000, -10000), true)
    self.hero = Figure(self.scene, HERO, 1, -2500, 1, { "base", "crimson" })
    self.monster = Figure(self.scene, MONSTER, 2, 2500, -1, { "base", "ash" })
    self.skill = 1
    self.auto = true
    self.turns = 0
    self.caster, self.target = self.hero, self.monster
    self.nudge = { x = 0, y = 0 }
    self.sword = false
    self.paused = false
    self.wait = 0
    self.outline = nil
    self:OpenHud()
    Qz.QzBattleMain.Get():StartFrame(false, function(param, ms) SkillMain:OnFrame(ms) end, {}, nil, 0)
    cs.LuaManager.Get():SetUpdateFunction(self, function(main, dt) main:OnKeys() end)
    log(string.format("skill editor (editor mode %s): %d skills", tostring(isEditor), #Skills.list))
end

-- The battle HUD shows what is chosen; its button steps to the next skill.
function SkillMain:OpenHud()
    self.hud = Windows.Open("BattleHud", {})
    Windows.SetText(self.hud, 105, "next skill")
    Windows.OnClick(self.hud, 5, function() SkillMain:Choose(SkillMain.skill + 1, false) end)
    self:ShowState()
end

function SkillMain:ShowState()
    local skill = Skills.list[self.skill]
    Windows.SetText(self.hud, 1, string.format("skill %d/%d: %s%s", self.skill, #Skills.list, skill.name, self.auto and " (loop)" or ""))
    Windows.SetText(self.hud, 2, string.format("effect nudge %.1f, %.1f", self.nudge.x, self.nudge.y))
    Windows.SetText(self.hud, 3, "skins " .. self.hero.skins[self.hero.skin] .. " / " .. self.monster.skins[self.monster.skin])
    Windows.SetText(self.hud, 4, (self.sword and "editor's sword" or "own weapon") .. (self.paused and ", paused" or ""))
end

-- auto: go on through the skills after this one; otherwise stay on it.
function SkillMain:Choose(index, auto)
    self.skill = (index - 1) % #Skills.list + 1
    self.auto = auto
    self.turns = 0
    self.wait = 0
    log("skill " .. Skills.list[self.skill].name)
    self:ShowState()
end

-- The playing effect where the skill puts it, moved by the nudge.
function SkillMain:PlaceEffect(figure)
    local pos, scale = Skills.EffectPlacement(Skills.list[self.skill], figure.facing)
    figure.actor:SetEffectTrans(EFFECT, Vector3(pos.X + self.nudge.x * figure.facing, pos.Y + self.nudge.y, 0), scale, Vector3(0, 0, 0))
end

function SkillMain:Nudge(dx, dy)
    self.nudge.x, self.nudge.y = self.nudge.x + dx, self.nudge.y + dy
    self:PlaceEffect(self.hero)
    self:PlaceEffect(self.monster)
    self:ShowState()
end

local function Pressed(key) return Engine.Input.GetKeyDown(key) end

function SkillMain:OnKeys()
    local K = Engine.Key
    local step = (Engine.Input.GetKey(K.LeftShift) or Engine.Input.GetKey(K.RightShift)) and BIG_NUDGE or NUDGE
    if Pressed(K.Right) then self:Choose(self.skill + 1, false) end
    if Pressed(K.Left) then self:Choose(self.skill - 1, false) end
    if Pressed(K.A) and not self.auto then self:Choose(self.skill, true) end
    if Pressed(K.S) then
        for _, figure in ipairs({ self.hero, self.monster }) do
            figure.skin = figure.skin % #figure.skins + 1
            figure.actor:SetCurrentSkin(figure.skins[figure.skin])
        end
        self:ShowState()
    end
    if Pressed(K.W) then
        self.sword = not self.sword
        Qz.QzSEActor.ChangeAll(not self.sword)
        self:ShowState()
    end
    if Pressed(K.Space) then
        self.paused = not self.paused
        self:ShowState()
    end
    if Pressed(K.I) then self:Nudge(0, step) end
    if Pressed(K.K) then self:Nudge(0, -step) end
    if Pressed(K.J) then self:Nudge(-step, 0) end
    if Pressed(K.L) then self:Nudge(step, 0) end
    if Pressed(K.R) then self:Nudge(-self.nudge.x, -self.nudge.y) end
end

function SkillMain:OnFrame(ms)
    if ms <= 0 then return end
    if not self.paused then
        self.wait = self.wait - ms
        if self.wait <= 0 then
            self:PlayTurn()
            self.wait = TURN_MS
        end
    end
    self.hero.actor:UpdateGraph(ms)
    self.monster.actor:UpdateGraph(ms)
    self.scene:UpdateScene(ms)
end

-- The caster plays the chosen skill on the other figure, its hit area outlined until the next turn. In the loop,
-- once both figures played a skill the next one comes.
function SkillMain:PlayTurn()
    if self.auto and self.turns == 2 then
        self:Choose(self.skill + 1, true)
    end
    self.turns = self.turns + 1
    local skill = Skills.list[self.skill]
    local caster, target = self.caster, self.target
    Skills.Play(skill, caster.actor, caster.facing, target.actor, EFFECT)
    self:PlaceEffect(caster)
    if self.outline ~= nil then cs.GizmosMgr.Get():RemoveGizmosData(self.outline) end
    self.outline = Skills.Outline(skill, caster.actor, caster.facing)
    self.caster, self.target = target, caster
end
