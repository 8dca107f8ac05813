-- The demo's skills: what the caster plays, the effect it starts and the area the skill hits, in the caster's
-- space in thousandths of a unit, facing +x (a figure facing the other way mirrors them). The battle view and the
-- skill editor both play them from here; the battle rules never read this file, so a change here changes how a
-- battle looks, never how it goes.
local Skills = {}

local SLASH = "Main/Battle/Effect/Slash.prefab"
local SPARK = "Main/Battle/Effect/HitSpark.prefab"

Skills.list = {
    { name = "slash", anim = "attack", color = "#FFD23C",
      effect = { path = SLASH, anim = "play", x = 800, y = 1000, scale = 1000 },
      area = { kind = "rect", x0 = 300, x1 = 5400, y0 = 0, y1 = 2600 } },
    { name = "cleave", anim = "skill", color = "#FF6A3C",
      effect = { path = SLASH, anim = "play", x = 1300, y = 1300, scale = 1600 },
      area = { kind = "sector", x = 0, y = 1200, radius = 5.6, from = -22, to = 22 } },
    { name = "quake", anim = "skill", color = "#3CC8FF",
      effect = { path = SLASH, anim = "play", x = 0, y = 400, scale = 2200 },
      area = { kind = "sector", x = 0, y = 200, radius = 5.4, from = 0, to = 360 } },
}

-- The skill a command's power picks: any whole number, negative too, names one of them.
function Skills.ForPower(power)
    return Skills.list[power % #Skills.list + 1]
end

local function V(x, y, z) return cs.Vector3Int(x, y, z or 0) end

-- Where the skill's effect sits on a caster facing +1 or -1: local position and scale, in units.
function Skills.EffectPlacement(skill, facing)
    local e = skill.effect
    return Vector3(e.x * facing / 1000, e.y / 1000, 0), Vector3(e.scale * facing / 1000, e.scale / 1000, 1)
end

-- The caster plays the skill on the target: its animation (then back to idle), the effect in front of it, and on
-- the target the red flash, a spark and the hurt animation. An editor actor names the effect (effectName), so the
-- editor can move it while it plays. Returns the effect's identifier.
function Skills.Play(skill, caster, facing, target, effectName)
    caster:PlayAnim(skill.anim, false, 1.0, function() caster:PlayDefaultAnim() end)
    local e = skill.effect
    local pos, scale = V(e.x * facing, e.y), V(e.scale * facing, e.scale, 1000)
    local id
    if effectName ~= nil then
        id = caster:PlaySpine(e.path, e.anim, pos, scale, false, 0, effectName)
    else
        id = caster:PlaySpine(e.path, e.anim, pos, scale, false, 0)
    end
    if target ~= nil then
        target.colorFillEnable = true
        target:PlayPar(SPARK, V(0, 1500), cs.Vector3Int.one, false, 0)
        target:PlayAnim("hurt", false, 1.0, function() target:PlayDefaultAnim() end)
    end
    return id
end

-- Outlines the skill's hit area around the caster for the debug view (F2 shows it); returns the shape's id for
-- cs.GizmosMgr.Get():RemoveGizmosData.
function Skills.Outline(skill, caster, facing)
    local a = skill.area
    local shape
    if a.kind == "rect" then
        shape = cs.GizmosRectData()
        local left, right = a.x0 * facing, a.x1 * facing
        if left > right then left, right = right, left end
        shape:SetData(caster.objRoot, V(left, a.y0), V(right, a.y0), V(right, a.y1), V(left, a.y1))
    else
        shape = cs.GizmosSectorData()
        local from, to = a.from, a.to
        -- Mirrored about the vertical: the fan opens towards the other side.
        if facing < 0 then from, to = 180 - a.to, 180 - a.from end
        shape:SetData(caster.objRoot, V(a.x * facing, a.y), a.radius, from, to)
    end
    shape:SetColor(skill.color)
    cs.GizmosMgr.Get():AddGizmosData(shape)
    return shape.id
end

return Skills
