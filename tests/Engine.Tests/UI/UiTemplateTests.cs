using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class UiTemplateTests
{
    private readonly UiRig _rig = new(400, 800);

    private const string Window = """
        {
          "root": {
            "id": 1, "name": "Window",
            "components": [
              { "id": 10, "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40] } },
              { "id": 11, "type": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 1002 } },
              { "id": 12, "type": "GraphicRaycaster" },
              { "id": 13, "type": "CanvasGroup", "fields": { "alpha": 0.5 } },
              { "id": 14, "type": "VerticalLayoutGroup", "fields": { "padding": [1, 2, 3, 4], "spacing": 5, "childAlignment": "MiddleCenter" } }
            ],
            "children": [
              { "id": 2, "name": "Icon", "components": [
                  { "id": 20, "type": "RectTransform", "fields": { "sizeDelta": [30, 30] } },
                  { "id": 21, "type": "Image", "fields": { "type": "Filled", "fillMethod": "Radial90", "fillAmount": 0.25, "fillOrigin": 2, "color": "#ff000080" } },
                  { "id": 22, "type": "Outline", "fields": { "effectDistance": [2, 2] } } ] },
              { "id": 3, "name": "Title", "components": [
                  { "id": 30, "type": "RectTransform" },
                  { "id": 31, "type": "Label", "fields": { "text": "<b>Hi</b>", "fontSize": 24, "alignment": 4, "resizeTextForBestFit": true } } ] },
              { "id": 4, "name": "Ok", "components": [
                  { "id": 40, "type": "RectTransform" },
                  { "id": 41, "type": "Image" },
                  { "id": 42, "type": "Button", "fields": { "targetGraphic": { "$component": 41 }, "transition": "None", "interactable": false } } ] },
              { "id": 5, "name": "Scroll", "components": [
                  { "id": 50, "type": "RectTransform" },
                  { "id": 51, "type": "ScrollRect", "fields": { "content": { "$component": 60 }, "movementType": "Clamped", "horizontal": false } } ],
                "children": [ { "id": 6, "name": "Content", "components": [ { "id": 60, "type": "RectTransform" } ] } ] }
            ]
          }
        }
        """;

    [Fact]
    public void A_window_template_builds_every_ui_component_with_its_fields()
    {
        UiTemplateComponents.Register();
        UiTemplateComponents.Register(); // a second call changes nothing
        var template = Template.Parse(Encoding.UTF8.GetBytes(Window), null);
        var window = template.Instantiate(_rig.Canvas.Node);
        _rig.Frame();

        var rt = window.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(380, 760), rt.Size);
        var canvas = window.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(1002, canvas.SortingOrder);
        Assert.Equal(0.5f, window.GetComponent<CanvasGroup>()!.Alpha);
        var group = window.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(new RectPadding(1, 2, 3, 4), group.Padding);
        Assert.Equal(TextAnchor.MiddleCenter, group.ChildAlignment);

        var icon = window.Find("Icon")!.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, FillMethod.Radial90, 0.25f, 2), (icon.Type, icon.FillMethod, icon.FillAmount, icon.FillOrigin));
        Assert.Equal(new Color32(255, 0, 0, 128), icon.Color.ToColor32());
        Assert.Equal(new Vector2(2, 2), window.Find("Icon")!.GetComponent<Outline>()!.EffectDistance);

        var title = window.Find("Title")!.GetComponent<Label>()!;
        Assert.Equal(("<b>Hi</b>", 24, TextAnchor.MiddleCenter, true), (title.Text, title.FontSize, title.Alignment, title.ResizeTextForBestFit));

        var ok = window.Find("Ok")!.GetComponent<Button>()!;
        Assert.Same(window.Find("Ok")!.GetComponent<Image>(), ok.TargetGraphic);
        Assert.False(ok.Interactable);
        Assert.Equal(Transition.None, ok.Transition);

        var scroll = window.Find("Scroll")!.GetComponent<ScrollRect>()!;
        Assert.Same(window.Find("Scroll/Content")!.GetComponent<RectTransform>(), scroll.Content);
        Assert.Equal(MovementType.Clamped, scroll.MovementType);
        Assert.False(scroll.Horizontal);

        // Drawn in its own group: the override canvas.
        Assert.True(_rig.Ui.LastGraphicCount >= 3);
    }

    [Fact]
    public void Instantiate_copies_ui_components_and_remaps_references()
    {
        var window = UiRig.Panel("window", _rig.Canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, -10));
        var bg = window.AddComponent<Image>();
        bg.Type = ImageType.Sliced;
        bg.Color = Color.Green;
        var button = window.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Transition = Transition.Animation;
        var pressed = new Engine.UI.Timeline.TimelineAsset();
        button.AnimationTriggers = new AnimationTriggers(null, null, pressed, null, null);
        button.Animator = window.AddComponent<Engine.UI.Timeline.TimelinePlayer>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var label = UiRig.Panel("label", window, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Label>();
        label.FontSize = 31;
        var field = window.AddComponent<InputField>();
        field.TextComponent = label; // the field owns what the label shows
        field.CharacterLimit = 7;
        field.Text = "copy me";

        var copy = Node.Instantiate(window, _rig.Canvas.Node);
        _rig.Frame();
        var copyRt = copy.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-10, -10), copyRt.SizeDelta);
        Assert.Equal(window.GetComponent<RectTransform>()!.Size, copyRt.Size);
        var copyBg = copy.GetComponent<Image>()!;
        Assert.Equal((ImageType.Sliced, Color.Green), (copyBg.Type, copyBg.Color));
        var copyButton = copy.GetComponent<Button>()!;
        Assert.Same(copyBg, copyButton.TargetGraphic);
        Assert.Same(copy.GetComponent<Engine.UI.Timeline.TimelinePlayer>(), copyButton.Animator);
        Assert.Same(pressed, copyButton.AnimationTriggers.Pressed);
        Assert.Equal(0, copyButton.OnClick.ListenerCount); // code listeners stay with the original
        var copyLabel = copy.Find("label")!.GetComponent<Label>()!;
        Assert.Equal(("copy me", 31), (copyLabel.Text, copyLabel.FontSize));
        var copyField = copy.GetComponent<InputField>()!;
        Assert.Same(copyLabel, copyField.TextComponent);
        Assert.Equal((7, "copy me"), (copyField.CharacterLimit, copyField.Text));
    }
}
