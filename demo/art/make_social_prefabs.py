#!/usr/bin/env python3
"""Writes the demo's bag, chat and menu-link window templates (standard library only).

Run from the repository root: python3 demo/art/make_social_prefabs.py
Writes demo/Media/Main/UI/Prefabs/{MenuLinks,BagWindow,ChatWindow}.prefab. The windows are large trees of small
nodes; building them here keeps every id unique and the three windows alike. Coordinates are the 768 x 1366
reference layout, origin at the centre, y up.
"""
import json
import os

OUT = os.path.join(os.path.dirname(__file__), "..", "Media", "Main", "UI", "Prefabs")
ATLAS = "Assets/Media/Main/UI/Gui/Atlas/"
BAG_ATLAS = "Assets/Media/Main/UI/Bag/Atlas/"
FADE = "Assets/Media/Main/UI/Prefabs/Fade/"


def sprite(path):
    return {"$ref": path, "type": "Sprite"}


class Template:
    """Hands out ids: every node and component of one template gets its own."""

    def __init__(self):
        self.next = 1

    def new_id(self):
        i = self.next
        self.next += 1
        return i

    def comp(self, kind, **fields):
        return {"id": self.new_id(), "type": kind, "fields": fields}

    def node(self, name, comps, children=(), active=True):
        return {"id": self.new_id(), "name": name, "active": active, "components": list(comps), "children": list(children)}

    def rect(self, pos=(0, 0), size=(0, 0), amin=(0.5, 0.5), amax=(0.5, 0.5), pivot=(0.5, 0.5)):
        return self.comp("RectTransform", anchoredPosition=list(pos), sizeDelta=list(size), anchorMin=list(amin),
                         anchorMax=list(amax), pivot=list(pivot))

    def stretch(self, inset=0):
        return self.rect(size=(-2 * inset, -2 * inset), amin=(0, 0), amax=(1, 1))

    def label(self, text="", size=28, color="#f2f4f8", align="MiddleCenter", wrap=True, overflow="Truncate", raycast=False):
        return self.comp("Label", text=text, fontSize=size, color=color, alignment=align, raycastTarget=raycast,
                         horizontalOverflow="Wrap" if wrap else "Overflow", verticalOverflow=overflow)

    def image(self, color, path=ATLAS + "round.png", sliced=True, raycast=True):
        fields = {"color": color, "raycastTarget": raycast}
        if path:
            fields["sprite"] = sprite(path)
            if sliced:
                fields["type"] = "Sliced"
        return self.comp("Image", **fields)

    def button(self, name, pos, size, color, control_id, label_id, text_key, text_color="#2a2118", font=30):
        img = self.image(color)
        text = self.node("Text", [self.stretch(), self.label(size=font, color=text_color),
                                  self.comp("GuiLabel", id=label_id, textKey=text_key)])
        return self.node(name, [self.rect(pos, size), img,
                                self.comp("Button", targetGraphic={"$component": img["id"]}, highlightedColor="#f0f0f0",
                                          pressedColor="#b8b8b8"),
                                self.comp("GuiButton", id=control_id, clickAudio=False)], [text])

    def window(self, name, panel_size, panel_children, dim="#0b0f18a0"):
        panel = self.node("Panel", [self.rect(size=panel_size), self.image("#2b3448", ATLAS + "panel.png")], panel_children)
        dimmer = self.node("Dim", [self.stretch(), self.comp("Image", color=dim, raycastTarget=True)])
        return {"root": self.node(name, [
            self.stretch(), self.comp("CanvasGroup"),
            self.comp("GuiObject", effects={"fadeIn": {"$ref": FADE + "FadeIn.asset", "type": "TimelineAsset"},
                                            "fadeOut": {"$ref": FADE + "FadeOut.asset", "type": "TimelineAsset"}})],
            [dimmer, panel])}

    def scroll_area(self, name, content_children, horizontal, inertia=True, elastic=True):
        content_rect = self.comp("RectTransform")
        content = self.node("Content", [content_rect], content_children)
        return self.node(name, [
            self.stretch(), self.comp("Image", color="#00000000", raycastTarget=True), self.comp("RectMask2D"),
            self.comp("ScrollRect", content={"$component": content_rect["id"]}, horizontal=horizontal, vertical=not horizontal,
                      inertia=inertia, movementType="Elastic" if elastic else "Clamped", scrollSensitivity=60)],
            [content])


def menu_links():
    t = Template()
    # The fades scale a node called Panel: here the strip that holds the two buttons.
    panel = t.node("Panel", [t.rect((0, -400), (600, 100))], [
        t.button("Bag", (-150, 0), (260, 84), "#5a8fd8", 1, 101, "bag_open"),
        t.button("Chat", (150, 0), (260, 84), "#58b07a", 2, 102, "chat_open"),
    ])
    root = t.node("MenuLinks", [t.stretch(), t.comp("CanvasGroup"),
                                t.comp("GuiObject", effects={"fadeIn": {"$ref": FADE + "FadeIn.asset", "type": "TimelineAsset"},
                                                             "fadeOut": {"$ref": FADE + "FadeOut.asset", "type": "TimelineAsset"}})],
                  [panel])
    return {"root": root}


def bag_window():
    t = Template()
    cell_bg = t.image("#3a4560", ATLAS + "panel.png")
    cell = t.node("Cell", [t.rect(size=(155, 196), amin=(0, 1), amax=(0, 1), pivot=(0, 1)), cell_bg,
                           t.comp("ComUIListElementScript"), t.comp("GuiObject")], [
        t.node("Select", [t.stretch(), t.image("#ffd36b", BAG_ATLAS + "frame.png", raycast=False), t.comp("GuiImage", id=4)]),
        t.node("Icon", [t.rect((0, 22), (96, 96)), t.comp("Image", color="#ffffff", raycastTarget=False), t.comp("GuiImage", id=1)]),
        t.node("Count", [t.rect((-10, 78), (120, 30)), t.label(size=22, color="#ffffff", align="UpperRight"),
                         t.comp("GuiLabel", id=2)]),
        t.node("Name", [t.rect((0, -66), (146, 56)), t.label(size=19, color="#d0d6e2"), t.comp("GuiLabel", id=3)]),
    ])
    grid = t.node("Grid", [t.stretch(),
                           t.comp("ComUIListScript", listType="VerticalGrid", useOptimized=True, elementSpacing=[10, 10],
                                  elementPadding=[10, 10]),
                           t.comp("GuiScrollView", id=1)], [t.scroll_area("Scroll", [cell], horizontal=False)])
    page = t.node("Page", [t.rect(size=(680, 880), amin=(0, 1), amax=(0, 1), pivot=(0, 1)), t.comp("ComUIListElementScript"),
                           t.comp("GuiObject")], [grid])
    pager = t.node("Pager", [t.rect((0, -40), (680, 880)),
                             t.comp("ComUIListScript", listType="Horizontal", slideByElem=True),
                             t.comp("GuiScrollView", id=3)],
                   [t.scroll_area("Scroll", [page], horizontal=True, inertia=False)])

    def tab(name, color, text_color):
        img = t.image(color)
        return t.node(name, [t.rect(size=(160, 64)), img,
                             t.comp("Button", targetGraphic={"$component": img["id"]}, highlightedColor="#f0f0f0",
                                    pressedColor="#b8b8b8"),
                             t.comp("GuiButton", id=1, clickAudio=False), t.comp("GuiObject")], [
            t.node("Text", [t.stretch(), t.label(size=28, color=text_color), t.comp("GuiLabel", id=2)])], active=False)

    tab_on = tab("TabOn", "#f0a030", "#2a2118")
    tab_off = tab("TabOff", "#46516b", "#e6eaf2")
    row = t.node("TabRow", [t.stretch(), t.comp("HorizontalLayoutGroup", spacing=8, childControlWidth=True,
                                                childControlHeight=True, childForceExpandWidth=True, childForceExpandHeight=True)])
    tabs = t.node("Tabs", [t.rect((0, 470), (680, 64)), None], [row, tab_on, tab_off])
    tabs["components"][1] = t.comp("GuiTabPage", id=2, elementRoot={"$node": row["id"]}, activeTemplates=[{"$node": tab_on["id"]}],
                                   deactiveTemplates=[{"$node": tab_off["id"]}])
    title = t.node("Title", [t.rect((0, 545), (520, 64)), t.label(size=44, color="#ffd36b"),
                             t.comp("GuiLabel", id=5, textKey="bag_title")])
    close = t.button("Close", (300, 545), (84, 70), "#c05050", 7, 107, "close", font=22)
    detail = t.node("Detail", [t.rect((0, -530), (660, 56)), t.label(size=28), t.comp("GuiLabel", id=6, textKey="bag_none")])
    return t.window("BagWindow", (720, 1220), [title, close, tabs, pager, detail])


def chat_window():
    t = Template()
    text = t.node("Text", [t.rect(size=(60, 36), pivot=(0, 1), amin=(0, 1), amax=(0, 1)),
                           t.comp("TextPicLink", fontSize=26, color="#f2f4f8", alignment="UpperLeft", raycastTarget=True,
                                  horizontalOverflow="Wrap", verticalOverflow="Overflow"),
                           t.comp("ContentSizeFitter"),
                           t.comp("GuiPicLinkLabel", id=1, minWidth=40, maxWidth=520)])
    bubble = t.node("Bubble", [t.rect(pivot=(0, 1), amin=(0, 1), amax=(0, 1)),
                               t.image("#3b4a66"),
                               t.comp("HorizontalLayoutGroup", padding=[16, 16, 10, 10], childControlWidth=False,
                                      childControlHeight=False, childForceExpandWidth=False, childForceExpandHeight=False),
                               t.comp("LayoutElement", flexibleHeight=1),
                               t.comp("GuiImage", id=3)], [text])
    name = t.node("Name", [t.rect(pivot=(0, 1), amin=(0, 1), amax=(0, 1)), t.label(size=20, color="#9fb0c8", align="MiddleLeft", wrap=False),
                           t.comp("GuiLabel", id=2)])
    item = t.node("Item", [t.rect(), t.comp("Image", color="#00000000", raycastTarget=True),
                           t.comp("VerticalLayoutGroup", padding=[6, 6, 4, 6], spacing=4, childAlignment="UpperLeft",
                                  childControlWidth=True, childControlHeight=True, childForceExpandWidth=False,
                                  childForceExpandHeight=False),
                           t.comp("ContentSizeFitter", verticalFit="PreferredSize"),
                           t.comp("ExpandCollapseOnClick", animDuration=0.25),
                           t.comp("GuiObject")], [name, bubble], active=False)
    content_rect = t.comp("RectTransform")
    view_rect = t.rect((0, 40), (680, 940))
    scroll = t.comp("ScrollRect", content={"$component": content_rect["id"]}, horizontal=False, vertical=True,
                    movementType="Elastic", scrollSensitivity=60)
    view = t.node("View", [view_rect, t.image("#1c2230", ATLAS + "panel.png"), t.comp("RectMask2D"), scroll,
                           t.comp("ChatSRIA", itemPrefab={"$node": item["id"]}, defaultItemSize=80, spacing=6,
                                  paddingStart=10, paddingEnd=10, crossPaddingStart=8, crossPaddingEnd=8),
                           t.comp("GuiChatScrollView", id=1)],
                  [t.node("Content", [content_rect]), item])
    input_text = t.label(size=28, color="#1f2633", align="MiddleLeft")
    hint = t.label(size=26, color="#8a93a6", align="MiddleLeft")
    field = t.node("Input", [t.rect((-95, -525), (470, 80)), t.image("#f4f6fa"),
                             t.comp("InputField", textComponent={"$component": input_text["id"]},
                                    placeholder={"$component": hint["id"]}, characterLimit=120, caretColor="#1f2633"),
                             t.comp("GuiInputFiled", id=3)], [
        t.node("Hint", [t.stretch(16), hint, t.comp("GuiLabel", id=8, textKey="chat_hint")]),
        t.node("Text", [t.stretch(16), input_text])])
    send = t.button("Send", (245, -525), (170, 80), "#f0a030", 4, 104, "chat_send")
    title = t.node("Title", [t.rect((0, 545), (520, 64)), t.label(size=44, color="#ffd36b"),
                             t.comp("GuiLabel", id=5, textKey="chat_title")])
    close = t.button("Close", (300, 545), (84, 70), "#c05050", 7, 107, "close", font=22)
    return t.window("ChatWindow", (720, 1220), [title, close, view, field, send])


def write(name, template):
    with open(os.path.join(OUT, name + ".prefab"), "w", encoding="utf-8", newline="\n") as f:
        json.dump(template, f, ensure_ascii=False, indent=1)
        f.write("\n")


write("MenuLinks", menu_links())
write("BagWindow", bag_window())
write("ChatWindow", chat_window())
