using System.Numerics;
using Engine.Content;
using Engine.Render;
using Engine.UI.Timeline;

namespace Engine.UI;

/// <summary>
/// Registers the UI components with the template reader. Field names are the properties' names in camel case;
/// enums are written by name ("Sliced") or number; colours [r, g, b, a] or "#rrggbb[aa]"; references to
/// nodes and components of the same template as {"$component": id}; sprites, textures and fonts as {"$ref": …}.
/// A field left out keeps the component's default.
/// </summary>
public static class UiTemplateComponents
{
    private static int s_registered;

    /// <summary>Once per process; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
        {
            return;
        }

        TemplateComponents.Register<RectTransform>((c, f) =>
        {
            c.AnchorMin = f.GetVector2("anchorMin", c.AnchorMin);
            c.AnchorMax = f.GetVector2("anchorMax", c.AnchorMax);
            c.Pivot = f.GetVector2("pivot", c.Pivot);
            c.SizeDelta = f.GetVector2("sizeDelta", c.SizeDelta);
            c.AnchoredPosition = f.GetVector2("anchoredPosition", c.AnchoredPosition);
        });
        TemplateComponents.Register<Canvas>((c, f) =>
        {
            c.RenderMode = f.GetEnum("renderMode", c.RenderMode);
            c.WorldCamera = f.GetComponent<Camera>("worldCamera");
            c.PlaneDistance = f.GetFloat("planeDistance", c.PlaneDistance);
            c.OverrideSorting = f.GetBool("overrideSorting", c.OverrideSorting);
            c.SortingOrder = f.GetInt("sortingOrder", c.SortingOrder);
            c.SortingLayerName = f.GetString("sortingLayerName", c.SortingLayerName) ?? SortingLayers.Default;
            c.ScaleFactor = f.GetFloat("scaleFactor", 1f);
        });
        TemplateComponents.Register<CanvasScaler>((c, f) =>
        {
            c.ScaleMode = f.GetEnum("scaleMode", c.ScaleMode);
            c.ScaleFactor = f.GetFloat("scaleFactor", c.ScaleFactor);
            c.ReferenceResolution = f.GetVector2("referenceResolution", c.ReferenceResolution);
            c.MatchWidthOrHeight = f.GetFloat("matchWidthOrHeight", c.MatchWidthOrHeight);
        });
        TemplateComponents.Register<CanvasGroup>((c, f) =>
        {
            c.Alpha = f.GetFloat("alpha", c.Alpha);
            c.Interactable = f.GetBool("interactable", c.Interactable);
            c.BlocksRaycasts = f.GetBool("blocksRaycasts", c.BlocksRaycasts);
            c.IgnoreParentGroups = f.GetBool("ignoreParentGroups", c.IgnoreParentGroups);
        });
        TemplateComponents.Register<GraphicRaycaster>((_, _) => { });
        TemplateComponents.Register<RectMask2D>((_, _) => { });
        TemplateComponents.Register<Mask>((c, f) => c.ShowMaskGraphic = f.GetBool("showMaskGraphic", c.ShowMaskGraphic));
        TemplateComponents.Register<UiInput>((c, f) => c.DragThreshold = f.GetFloat("dragThreshold", c.DragThreshold));

        TemplateComponents.Register<Image>((c, f) =>
        {
            ReadGraphic(c, f);
            c.Sprite = f.GetAsset<Sprite>("sprite");
            c.Type = f.GetEnum("type", c.Type);
            c.PreserveAspect = f.GetBool("preserveAspect", c.PreserveAspect);
            c.FillCenter = f.GetBool("fillCenter", c.FillCenter);
            c.FillMethod = f.GetEnum("fillMethod", c.FillMethod);
            c.FillAmount = f.GetFloat("fillAmount", c.FillAmount);
            c.FillClockwise = f.GetBool("fillClockwise", c.FillClockwise);
            c.FillOrigin = f.GetInt("fillOrigin", c.FillOrigin);
        });
        TemplateComponents.Register<RawImage>((c, f) =>
        {
            ReadGraphic(c, f);
            c.Texture = f.GetAsset<Texture>("texture");
            var uv = f.GetVector4("uvRect", new Vector4(0, 0, 1, 1));
            c.UvRect = new Rect(uv.X, uv.Y, uv.Z, uv.W);
        });
        TemplateComponents.Register<Label>(ReadLabel);
        TemplateComponents.Register<Shadow>(ReadShadow);
        TemplateComponents.Register<Outline>(ReadShadow);

        TemplateComponents.Register<LayoutElement>((c, f) =>
        {
            c.IgnoreLayout = f.GetBool("ignoreLayout", c.IgnoreLayout);
            c.MinWidth = f.GetFloat("minWidth", c.MinWidth);
            c.MinHeight = f.GetFloat("minHeight", c.MinHeight);
            c.PreferredWidth = f.GetFloat("preferredWidth", c.PreferredWidth);
            c.PreferredHeight = f.GetFloat("preferredHeight", c.PreferredHeight);
            c.FlexibleWidth = f.GetFloat("flexibleWidth", c.FlexibleWidth);
            c.FlexibleHeight = f.GetFloat("flexibleHeight", c.FlexibleHeight);
            c.LayoutPriority = f.GetInt("layoutPriority", c.LayoutPriority);
        });
        TemplateComponents.Register<HorizontalLayoutGroup>(ReadLinearGroup);
        TemplateComponents.Register<VerticalLayoutGroup>(ReadLinearGroup);
        TemplateComponents.Register<GridLayoutGroup>((c, f) =>
        {
            ReadGroup(c, f);
            c.CellSize = f.GetVector2("cellSize", c.CellSize);
            c.Spacing = f.GetVector2("spacing", c.Spacing);
            c.Constraint = f.GetEnum("constraint", c.Constraint);
            c.ConstraintCount = f.GetInt("constraintCount", c.ConstraintCount);
        });
        TemplateComponents.Register<ContentSizeFitter>((c, f) =>
        {
            c.HorizontalFit = f.GetEnum("horizontalFit", c.HorizontalFit);
            c.VerticalFit = f.GetEnum("verticalFit", c.VerticalFit);
        });

        TemplateComponents.Register<Button>(ReadSelectable);
        TemplateComponents.Register<Toggle>((c, f) =>
        {
            ReadSelectable(c, f);
            c.Graphic = f.GetComponent<Graphic>("graphic");
            c.Group = f.GetComponent<ToggleGroup>("group");
            c.SetIsOnWithoutNotify(f.GetBool("isOn", c.IsOn));
        });
        TemplateComponents.Register<ToggleGroup>((c, f) => c.AllowSwitchOff = f.GetBool("allowSwitchOff", c.AllowSwitchOff));
        TemplateComponents.Register<Slider>((c, f) =>
        {
            ReadSelectable(c, f);
            c.FillRect = f.GetComponent<RectTransform>("fillRect");
            c.HandleRect = f.GetComponent<RectTransform>("handleRect");
            c.Direction = f.GetEnum("direction", c.Direction);
            c.MinValue = f.GetFloat("minValue", c.MinValue);
            c.MaxValue = f.GetFloat("maxValue", c.MaxValue);
            c.WholeNumbers = f.GetBool("wholeNumbers", c.WholeNumbers);
            c.SetValueWithoutNotify(f.GetFloat("value", c.Value));
        });
        TemplateComponents.Register<Scrollbar>((c, f) =>
        {
            ReadSelectable(c, f);
            c.HandleRect = f.GetComponent<RectTransform>("handleRect");
            c.Direction = f.GetEnum("direction", c.Direction);
            c.Size = f.GetFloat("size", c.Size);
            c.NumberOfSteps = f.GetInt("numberOfSteps", c.NumberOfSteps);
            c.SetValueWithoutNotify(f.GetFloat("value", c.Value));
        });
        TemplateComponents.Register<ScrollRect>((c, f) =>
        {
            c.Content = f.GetComponent<RectTransform>("content");
            c.Viewport = f.GetComponent<RectTransform>("viewport");
            c.Horizontal = f.GetBool("horizontal", c.Horizontal);
            c.Vertical = f.GetBool("vertical", c.Vertical);
            c.MovementType = f.GetEnum("movementType", c.MovementType);
            c.Elasticity = f.GetFloat("elasticity", c.Elasticity);
            c.Inertia = f.GetBool("inertia", c.Inertia);
            c.DecelerationRate = f.GetFloat("decelerationRate", c.DecelerationRate);
            c.ScrollSensitivity = f.GetFloat("scrollSensitivity", c.ScrollSensitivity);
            c.HorizontalScrollbar = f.GetComponent<Scrollbar>("horizontalScrollbar");
            c.VerticalScrollbar = f.GetComponent<Scrollbar>("verticalScrollbar");
        });
        TemplateComponents.Register<InputField>((c, f) =>
        {
            ReadSelectable(c, f);
            c.TextComponent = f.GetComponent<Label>("textComponent");
            c.Placeholder = f.GetComponent<Graphic>("placeholder");
            c.ContentType = f.GetEnum("contentType", c.ContentType);
            c.CharacterLimit = f.GetInt("characterLimit", c.CharacterLimit);
            c.ReadOnly = f.GetBool("readOnly", c.ReadOnly);
            c.CaretColor = f.GetColor("caretColor", c.CaretColor);
            c.SelectionColor = f.GetColor("selectionColor", c.SelectionColor);
            c.SetTextWithoutNotify(f.GetString("text", c.Text) ?? "");
        });
    }

    /// <summary>The fields of a label; a component built on a label reads them too.</summary>
    public static void ReadLabel(Label c, TemplateFields f)
    {
        ReadGraphic(c, f);
        c.Font = f.GetFont("font");
        c.FontSize = f.GetInt("fontSize", c.FontSize);
        c.FontStyle = f.GetEnum("fontStyle", c.FontStyle);
        c.Alignment = f.GetEnum("alignment", c.Alignment);
        c.HorizontalOverflow = f.GetEnum("horizontalOverflow", c.HorizontalOverflow);
        c.VerticalOverflow = f.GetEnum("verticalOverflow", c.VerticalOverflow);
        c.LineSpacing = f.GetFloat("lineSpacing", c.LineSpacing);
        c.SupportRichText = f.GetBool("supportRichText", c.SupportRichText);
        c.ResizeTextForBestFit = f.GetBool("resizeTextForBestFit", c.ResizeTextForBestFit);
        c.ResizeTextMinSize = f.GetInt("resizeTextMinSize", c.ResizeTextMinSize);
        c.ResizeTextMaxSize = f.GetInt("resizeTextMaxSize", c.ResizeTextMaxSize);
        c.Text = f.GetString("text", c.Text) ?? "";
    }

    private static void ReadGraphic(Graphic c, TemplateFields f)
    {
        c.Color = f.GetColor("color", c.Color);
        c.RaycastTarget = f.GetBool("raycastTarget", c.RaycastTarget);
        c.Maskable = f.GetBool("maskable", c.Maskable);
    }

    private static void ReadShadow(Shadow c, TemplateFields f)
    {
        c.EffectColor = f.GetColor("effectColor", c.EffectColor);
        c.EffectDistance = f.GetVector2("effectDistance", c.EffectDistance);
        c.UseGraphicAlpha = f.GetBool("useGraphicAlpha", c.UseGraphicAlpha);
    }

    private static void ReadGroup(LayoutGroup c, TemplateFields f)
    {
        // [left, right, top, bottom]
        var p = f.GetVector4("padding", new Vector4(c.Padding.Left, c.Padding.Right, c.Padding.Top, c.Padding.Bottom));
        c.Padding = new RectPadding(p.X, p.Y, p.Z, p.W);
        c.ChildAlignment = f.GetEnum("childAlignment", c.ChildAlignment);
    }

    private static void ReadLinearGroup(HorizontalOrVerticalLayoutGroup c, TemplateFields f)
    {
        ReadGroup(c, f);
        c.Spacing = f.GetFloat("spacing", c.Spacing);
        c.ChildControlWidth = f.GetBool("childControlWidth", c.ChildControlWidth);
        c.ChildControlHeight = f.GetBool("childControlHeight", c.ChildControlHeight);
        c.ChildForceExpandWidth = f.GetBool("childForceExpandWidth", c.ChildForceExpandWidth);
        c.ChildForceExpandHeight = f.GetBool("childForceExpandHeight", c.ChildForceExpandHeight);
    }

    private static void ReadSelectable(Selectable c, TemplateFields f)
    {
        c.Interactable = f.GetBool("interactable", c.Interactable);
        c.Transition = f.GetEnum("transition", c.Transition);
        c.TargetGraphic = f.GetComponent<Graphic>("targetGraphic") ?? c.TargetGraphic;
        var d = c.Colors;
        c.Colors = new ColorBlock(
            f.GetColor("normalColor", d.Normal), f.GetColor("highlightedColor", d.Highlighted), f.GetColor("pressedColor", d.Pressed),
            f.GetColor("selectedColor", d.Selected), f.GetColor("disabledColor", d.Disabled),
            f.GetFloat("colorMultiplier", d.ColorMultiplier), f.GetFloat("fadeDuration", d.FadeDuration));
        var s = c.SpriteState;
        c.SpriteState = new SpriteState(
            f.GetAsset<Sprite>("highlightedSprite") ?? s.Highlighted, f.GetAsset<Sprite>("pressedSprite") ?? s.Pressed,
            f.GetAsset<Sprite>("selectedSprite") ?? s.Selected, f.GetAsset<Sprite>("disabledSprite") ?? s.Disabled);
        var a = c.AnimationTriggers;
        c.AnimationTriggers = new AnimationTriggers(
            f.GetAsset<TimelineAsset>("normalTimeline") ?? a.Normal, f.GetAsset<TimelineAsset>("highlightedTimeline") ?? a.Highlighted,
            f.GetAsset<TimelineAsset>("pressedTimeline") ?? a.Pressed, f.GetAsset<TimelineAsset>("selectedTimeline") ?? a.Selected,
            f.GetAsset<TimelineAsset>("disabledTimeline") ?? a.Disabled);
        c.Animator = f.GetComponent<TimelinePlayer>("animator") ?? c.Animator;
    }
}
