using Xunit;

namespace cs.Tests;

/// <summary>What scripts see: the GUI driven from Lua through the bound classes.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiScriptTests : IDisposable
{
    private readonly GuiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AScript_LoadsShowsOrdersAndFindsWindows()
    {
        string result = _rig.Lua.DoString<string>("""
            local gui = cs.GuiManager.Get()
            local scene = gui:CreateGuiScene("lua")
            assert(scene == gui:GetGuiScene("lua"))
            local w = scene:LoadGuiObject("w", "UI/Win.prefab")
            local p = scene:LoadGuiObject("UI/Plain.prefab")
            assert(p.Name == "UI/Plain.prefab")
            w:Show(false, function(win, name) calls[#calls + 1] = win.Name .. '[' .. name .. ']' end)
            p:Show(false, nil)
            w:MoveToFront(cs.EGuiLayer.Top)
            p:MoveToFront()
            local button = w:GetControl(1):ToButton()
            assert(w:GetControl(2):ToButton() == nil)
            assert(gui:GetControlPath("w/Btn") == button)
            local after = select(1, scene:ResetOrderInLayer(cs.EGuiLayer.Middle, 1))
            return table.concat({ tostring(w.State == cs.EGuiState.Opened), w.sortingOrder, p.sortingOrder, w.OpenOrder,
                                  tostring(w:isOpen()), tostring(gui:FadeInOrOutGuiObjectListIsEmpty()), after,
                                  tostring(gui.isDisplayCutout), calls[1] }, ' ')
            """)!;

        Assert.Equal("true 5002 3001 2 true true 2 false w[]", result);
    }

    [Fact]
    public void AScript_PlaysAnEffectAndHearsItsEnd()
    {
        _rig.Lua.DoString("""
            local scene = cs.GuiManager.Get():CreateGuiScene("lua")
            local w = scene:LoadGuiObject("w", "UI/Win.prefab")
            w:Show(true, function(win, name)
                calls[#calls + 1] = 'open:' .. name
                win:PlayEffect("pulse", function(win2, effect) calls[#calls + 1] = 'fx:' .. effect end, 2, 1)
            end)
            """);

        _rig.Frames(120);

        Assert.Equal("open:fadeIn,fx:pulse", _rig.Calls());
    }
}
