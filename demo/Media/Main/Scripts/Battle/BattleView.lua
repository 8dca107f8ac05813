-- Draws the demo battle: the field with its parallax layers and camera, the hero (this client's seat) and the
-- monster (the bot), and what each skill does: the caster attacks with a slash, the target is hurt, flashes
-- red and sparks, and plays "die" when the logic respawns it. The view only reads the battle logic; the logic
-- never reads the view, so every client stays in step whatever it draws.

local Sound = require "Main/Scripts/Sound"

local BattleView = {}

local FIELD = "Main/Battle/Scene/Field.prefab"
local HERO = "Main/Battle/Actor/Hero/Hero.prefab"
local MONSTER = "Main/Battle/Actor/Monster/Monster.prefab"
local SHADOW = "Main/Battle/Actor/Shadow/Shadow.prefab"
local SLASH = "Main/Battle/Effect/Slash.prefab"
local SPARK = "Main/Battle/Effect/HitSpark.prefab"

local function V(x, y, z) return cs.Vector3Int(x, y, z) end

-- Facing: 1 looks right, -1 left; effects the figure plays are mirrored with it.
local facings = setmetatable({}, { __mode = "k" })

local function Figure(scene, template, guid, x, facing)
    local actor = Qz.QzActor(scene, guid)
    facings[actor] = facing
    actor.templatePath = template
    actor.isShowShadow = true
    actor.shadowTemplatePath = SHADOW
    actor.position = V(x, 0, 0)
    actor.entityScale = V(1000 * facing, 1000, 1000)
    actor:InitGraph()
    return actor
end

function BattleView.Start(logic, mySeat)
    local scene = Qz.QzScene()
    scene:Init(FIELD, cs.Vector3Int.zero, V(0, 2000, -10000), true)
    BattleView.scene = scene
    BattleView.logic = logic
    BattleView.mySeat = mySeat
    BattleView.seen = 0
    BattleView.hero = Figure(scene, HERO, 1, -2500, 1)
    BattleView.monster = Figure(scene, MONSTER, 2, 2500, -1)
    BattleView.lastHp = {}
end

-- Removes the figures and the field; the battle's asset objects go back to the asset manager.
function BattleView.Stop()
    if BattleView.scene == nil then return end
    BattleView.hero:ClearGraph()
    BattleView.monster:ClearGraph()
    BattleView.scene:Destroy()
    BattleView.scene, BattleView.logic, BattleView.hero, BattleView.monster = nil, nil, nil, nil
end

local function Idle(actor) return function() actor:PlayDefaultAnim() end end

-- One logic frame: react to the skills this frame executed, then advance figures and effects by its time.
function BattleView.OnFrame(ms)
    local logic = BattleView.logic
    if logic == nil or ms <= 0 then return end
    local executed = logic.executed
    while BattleView.seen < #executed do
        BattleView.seen = BattleView.seen + 1
        local seat = tonumber(executed[BattleView.seen]:match("^%d+:(%d+):"))
        local caster = seat == BattleView.mySeat and BattleView.hero or BattleView.monster
        local target = caster == BattleView.hero and BattleView.monster or BattleView.hero
        caster:PlayAnim("attack", false, 1.0, Idle(caster))
        Sound.Effect("skill", 0.7)
        Sound.Effect("hit")
        local facing = facings[caster] or 1
        caster:PlaySpine(SLASH, "play", V(800 * facing, 1000, 0), V(1000 * facing, 1000, 1000), false, 0)
        target.colorFillEnable = true
        target:PlayPar(SPARK, V(0, 1500, 0), cs.Vector3Int.one, false, 0)
        target:PlayAnim("hurt", false, 1.0, Idle(target))
    end
    -- A unit whose hp jumped back up was defeated and respawned.
    for s, unit in pairs(logic.units) do
        local last = BattleView.lastHp[s]
        if last ~= nil and unit.hp > last then
            local actor = s == BattleView.mySeat and BattleView.hero or BattleView.monster
            actor:PlayAnim("die", false, 1.0, Idle(actor))
            Sound.Effect("death")
        end
        BattleView.lastHp[s] = unit.hp
    end
    BattleView.hero:UpdateGraph(ms)
    BattleView.monster:UpdateGraph(ms)
    BattleView.scene:UpdateScene(ms)
end

return BattleView
