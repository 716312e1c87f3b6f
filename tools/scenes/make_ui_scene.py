#!/usr/bin/env python3
"""Writes assets/scenes/ui.json, the interface drawn over the play field: the splash, the main screen, the in-game
HUD with its pause panel, the settings screen, the message and rating popups, the toast, the screen manager and
the language manager.

Layout is in reference units of a 576 x 1024 portrait canvas (the play field's HUD uses the same), so the game
reads the same at 400 x 711 and at full screen. The play field's HUD keeps the coin counter top right; the rows
here leave that corner free. Every label a player reads is a UILocalizedText with a key of
tools/content/lang.txt; labels the code fills (score, level numbers, toast and dialog texts) are plain Text.

Run from the repository root: python3 tools/scenes/make_ui_scene.py
"""
import json
import os
import ui_songs

import ui_gallery
import ui_gift, ui_shop

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))

REF = (576, 1024)
INK = "#3B3466"
DIM = "#0B0F1E99"          # popups dim the field to about 60 %
PANEL_TEXT = "#4A3F7A"
WHITE = "#FFFFFF"
GOLD = "#FFE27A"
UI = "UI"                  # root object name; references below are absolute from it
SCREENS = UI + "/Screens"
POPUPS = UI + "/Popups"
GAME_UI = "@" + UI + ":GameUIManager"
SETTINGS = "@" + POPUPS + "/Settings:UISettings"

# Canvas sorting: the play field's HUD is 10; the interface draws above it, in child order (popups, toast, debug last).
CANVAS_ORDER = 20


def obj(name, rect=None, components=None, children=None, **extra):
    o = {"name": name}
    if rect is not None:
        o["rect"] = rect
    o.update(extra)
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def rect(anchor_min=(0.5, 0.5), anchor_max=None, pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"anchorMin": list(anchor_min), "anchorMax": list(anchor_max or anchor_min), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def fill():
    return rect((0, 0), (1, 1))


def snap_grid(rect_, size, cell, gap, rows, start_axis, card):
    """A horizontally scrolling grid of cards that snaps to whole columns: the gallery's and the shop's."""
    view_w, view_h = size
    margin = (cell + gap[0]) / 3
    return obj("Grid", rect_, [
        {"type": "ScrollRect", "content": "@./Viewport/Content", "viewport": "@./Viewport", "vertical": False,
         "movementType": "Elastic"},
        {"type": "UIScrollSnapHorizontalGrip", "contentView": "@./Viewport/Content", "startPos": "@./StartPos",
         "endPos": "@./EndPos", "itemWidth": cell + gap[0]},
    ], [
        obj("StartPos", rect((0, 0.5), (0, 0.5), (-margin, 0), (4, 4))),
        obj("EndPos", rect((1, 0.5), (1, 0.5), (margin, 0), (4, 4))),
        obj("Viewport", fill(), [image(color="#FFFFFF01", raycast=True), {"type": "RectMask2D"}], [
            obj("Content", rect((0, 1), (0, 1), (0, 0), (0, view_h), (0, 1)), [
                {"type": "GridLayoutGroup", "cellSize": [cell, cell], "spacing": list(gap),
                 "constraint": "FixedRowCount", "constraintCount": rows, "startAxis": start_axis},
                {"type": "ContentSizeFitter", "horizontalFit": "PreferredSize"},
            ], [card]),
        ]),
    ])


def image(sprite=None, color=None, sliced=False, raycast=False, **extra):
    c = {"type": "Image", "raycastTarget": raycast}
    if sprite:
        c["sprite"] = sprite
    if color:
        c["color"] = color
    if sliced:
        c["fields"] = {"type": "Sliced"}
    c.update(extra)
    return c


def text(content, size, color=WHITE, align="MiddleCenter", bold=True):
    return {"type": "Text", "text": content, "fontSize": size, "color": color, "alignment": align,
            "fontStyle": "Bold" if bold else "Normal", "raycastTarget": False}


def label(name, key, size, r, color=WHITE, align="MiddleCenter", style="Normal"):
    """A localized label: the Text shows the English text until the language manager fills it."""
    return obj(name, r, [text(english(key), size, color, align),
                         {"type": "UILocalizedText", "uiText": "@.:Text", "key": key, "textStyle": style}])


def calls(*pairs):
    out = []
    for p in pairs:
        target, method = p[0], p[1]
        call = {"target": target, "method": method}
        if len(p) > 2:
            call["arg"] = p[2]
        out.append(call)
    return out


def button(name, r, sprite, on_click=(), children=(), colour=None):
    comps = [image(sprite, colour, sliced=True, raycast=True),
             {"type": "Button", "targetGraphic": "@.:Image", "onClick": calls(*on_click)}]
    return obj(name, r, comps, list(children))


def candy(name, r, colour, key, on_click=(), size=34, icon=None, localized=True):
    """A candy button with a label; localized=False leaves the label to the code (a dialog names its buttons)."""
    kids = []
    where = rect((0, 0), (1, 1), (24, 4), (-64, -16)) if icon else rect((0, 0), (1, 1), (0, 4), (-24, -16))
    if icon:
        kids.append(obj("Icon", rect((0, 0.5), (0, 0.5), (44, 4), (52, 52)), [image("art/ui/icon_" + icon)]))
    kids.append(label("Label", key, size, where) if localized else obj("Label", where, [text(english(key), size)]))
    return button(name, r, "art/ui/button_" + colour, on_click, kids)


def round_button(name, pos, colour, icon, key, on_click, anchor=(0.5, 0), size=104):
    """A round candy button with its icon and a caption underneath; the caption never runs into the next one."""
    return obj(name, rect(anchor, anchor, pos, (size, size)), [
        image("art/ui/round_" + colour, raycast=True),
        {"type": "Button", "targetGraphic": "@.:Image", "onClick": calls(*on_click)},
    ], [
        obj("Icon", rect((0.5, 0.5), (0.5, 0.5), (0, 4), (size * 0.5, size * 0.5)), [image("art/ui/icon_" + icon)]),
        label("Caption", key, 20, rect((0.5, 0), (0.5, 0), (0, -16), (168, 28))),
    ])


def anim(navigation, animation_in="FadeIn", animation_out="FadeOut", start="ParentPosition", end="ParentPosition",
         time_in=0.25, time_out=0.175, **extra):
    c = {"type": "UIAnimation", "navigation": navigation, "animationIn": animation_in, "animationOut": animation_out,
         "startPos": start, "endPos": end, "timeAnimationIn": time_in, "timeAnimationOut": time_out}
    c.update(extra)
    return c


def dim(blocks=True):
    return obj("Dim", fill(), [image(color=DIM, raycast=blocks)])


# ---------------------------------------------------------------- texts
def load_english():
    out = {}
    with open(os.path.join(ROOT, "tools", "content", "lang.txt"), encoding="utf-8") as f:
        for line in f:
            if not line.strip() or line.startswith("#"):
                continue
            cells = [c.strip() for c in line.rstrip("\n").split(" | ")]
            out[cells[0]] = cells[2]
    return out


ENGLISH = load_english()


def english(key):
    if key not in ENGLISH:
        raise SystemExit("make_ui_scene: key %r is not in tools/content/lang.txt" % key)
    return ENGLISH[key]


# ---------------------------------------------------------------- screens
def splash():
    return obj("Splash", fill(), [anim("Screen", hideAtStart=False, status="IsShow", time_out=0.35),
                                  {"type": "CanvasGroup"}], [
        obj("Backdrop", fill(), [image(color="#2B3A67", raycast=True)]),
        obj("Title", rect((0.5, 1), (0.5, 1), (0, -300), (540, 295)), [image("art/ui/title", preserveAspect=True)]),
        obj("Spinner", rect((0.5, 0), (0.5, 0), (0, 250), (96, 96)), [
            {"type": "Animator", "runtimeAnimatorController": "animations/spinner", "updateMode": "UnscaledTime"},
        ], [obj("Dots", fill(), [image("art/ui/spinner")])]),
        label("Loading", "base_Loading", 28, rect((0.5, 0), (0.5, 0), (0, 170), (420, 40)), "#FFFFFFD0"),
    ])


def main_screen():
    left = [("Shop", "orange", "shop", "base_Weapons", "OpenWeaponShop"),
            ("Gallery", "blue", "gallery", "base_Collection", "OpenGallery"),
            ("Gift", "pink", "gift", "base_Gift", "OpenGiftBox")]
    right = [("Leaderboard", "blue", "leaderboard", "base_Leaderboard", "OpenLeaderboard"),
             ("Achievements", "orange", "achievements", "base_Achievements", "OpenAchievements"),
             ("Settings", "grey", "settings", "base_Settings", "OpenSettings")]
    buttons = []
    # Two columns of three beside the blade shown at the main-menu station; captions sit under each disc.
    for side, items in ((-1, left), (1, right)):
        for row, (name, colour, icon, key, method) in enumerate(items):
            b = round_button(name, (side * 196, 600 - row * 150), colour, icon, key, [(GAME_UI, method)])
            if name == "Gift":
                b["children"][0]["components"][0]["sprite"] = "art/ui/gift"
            buttons.append(b)
    return obj("Main", fill(), [anim("Screen"), {"type": "CanvasGroup"}], [
        obj("Title", rect((0.5, 1), (0.5, 1), (0, -206), (540, 295)), [image("art/ui/title", preserveAspect=True)]),
        # Left of the blender that stands bottom right on the field.
        candy("Play", rect((0.5, 0), (0.5, 0), (-24, 122), (250, 112)), "green", "base_Play",
              [(GAME_UI, "InitGame")], size=48, icon="play"),
        *buttons,
    ])


def hud():
    """Two rows above the formation (whose top fruit reaches about 131 units below the top edge): the score between
    the field's sound switches and its coin counter, then the pause button and the level's progress bar."""
    top = (0.5, 1)
    bar_w, bar_x, row1, row2 = 260, 30, -46, -106
    checkpoints = []
    for k in range(3):
        at = (k + 1) / 4
        checkpoints.append(obj("CheckPoint%d" % k, rect((at, 0.5), (at, 0.5), (0, 0), (26, 26)), children=[
            obj("Default", fill(), [image("art/ui/checkpoint")]),
            obj("Complete", fill(), [image("art/ui/checkpoint_done")], active=False),
        ]))
    pause_panel = obj("PausePanel", fill(), [
        image(color=DIM, raycast=True), {"type": "Button", "targetGraphic": "@.:Image", "colorTint": False},
    ], [
        obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (440, 400)), [image("art/ui/panel", sliced=True, raycast=True)], [
            label("Title", "base_Paused", 44, rect((0.5, 1), (0.5, 1), (0, -70), (380, 60)), PANEL_TEXT),
            candy("Resume", rect((0.5, 0.5), (0.5, 0.5), (0, -10), (300, 104)), "green", "base_Resume",
                  [(GAME_UI, "Play")], icon="resume"),
            candy("Home", rect((0.5, 0), (0.5, 0), (0, 80), (300, 96)), "orange", "base_Home", icon="home"),
        ]),
    ], active=False)
    # The progress bar slides in once the HUD has shown and out once it has hidden.
    progress = "@./Progress:UIProcess"
    return obj("InGame", fill(), [
        anim("Screen", m_ShowCompletedEvent=calls((progress, "Show")), m_HideCompletedEvent=calls((progress, "Hide"))),
        {"type": "CanvasGroup"},
        {"type": "UIInGame", "anim": "@.:UIAnimation", "uiProcess": "@./Progress:UIProcess",
         "currentLevel": "@./Progress/Bar/Current:Text", "nextLevel": "@./Progress/Bar/Next/Value:Text",
         "score": "@./Score:Text", "pauseButton": "@./Pause:Button", "resumeButton": "@./PausePanel:Button",
         "backButton": "@./PausePanel/Panel/Home:Button"},
    ], [
        obj("Score", rect(top, top, (0, row1), (220, 72)), [text("000", 60)]),
        button("Pause", rect((0, 1), (0, 1), (46, row1), (60, 60)), "art/ui/button_grey", children=[
            obj("Icon", rect((0.5, 0.5), (0.5, 0.5), (0, 2), (30, 30)), [image("art/ui/icon_pause")])]),
        # The bar slides between its two markers; the level labels ride on it.
        obj("Progress", fill(), [
            {"type": "UIProcess", "hidePos": "@./HidePos", "showPos": "@./ShowPos", "processSlider": "@./Bar:Slider",
             "checkPointDefault": ["@./Bar/CheckPoints/CheckPoint%d/Default" % k for k in range(3)],
             "checkPointComplete": ["@./Bar/CheckPoints/CheckPoint%d/Complete" % k for k in range(3)]},
        ], [
            obj("HidePos", rect(top, top, (bar_x, 90), (10, 10))),
            obj("ShowPos", rect(top, top, (bar_x, row2), (10, 10))),
            obj("Bar", rect(top, top, (bar_x, row2), (bar_w, 30)), [
                {"type": "Slider", "fillRect": "@./Fill", "minValue": 0, "maxValue": 1, "interactable": False},
            ], [
                obj("Back", fill(), [image("art/ui/progress_bar_bg", sliced=True)]),
                obj("Fill", fill(), [image("art/ui/progress_bar_fill", sliced=True)]),
                obj("CheckPoints", fill(), children=checkpoints),
                obj("Current", rect((0, 0.5), (0, 0.5), (-10, 0), (120, 30), (1, 0.5)), [text("LEVEL 1", 20, GOLD, "MiddleRight")]),
                obj("Next", rect((1, 0.5), (1, 0.5), (30, 0), (48, 48)), [image("art/ui/checkpoint")], [
                    obj("Value", fill(), [text("2", 22, INK)])]),
            ]),
        ]),
        pause_panel,
    ])


# ---------------------------------------------------------------- settings
ROW_H = 76
ROW_W = 472


def row(name, icon, key, control):
    kids = [obj("Icon", rect((0, 0.5), (0, 0.5), (30, 0), (44, 44)), [image("art/ui/icon_" + icon, color="#8E7FD0")]),
            # The label takes the row's width between the icon and the control on the right.
            label("Label", key, 24, rect((0, 0), (1, 1), (62, 0), (-252, 0), (0, 0.5)), PANEL_TEXT, "MiddleLeft")]
    kids.append(control)
    return obj(name, rect((0, 1), (0, 1), (0, 0), (ROW_W, ROW_H), (0, 1)), [
        image("art/ui/item_frame", sliced=True, color="#FFFFFFB0"),
    ], kids)


def header(name, key):
    return obj(name, rect((0, 1), (0, 1), (0, 0), (ROW_W, 44), (0, 1)), children=[
        label("Label", key, 22, fill(), "#8E7FD0", "LowerLeft", "ToUpper")])


def switch(name, component, store_name=None, save=True):
    """An on/off switch: the off picture behind, the on picture as the toggle's graphic. A switch that stores itself
    shows its state in words beside it; one whose state belongs to another owner (debug, full screen) does not,
    as only a stored switch refreshes that label."""
    comp = {"type": component, "toggle": "@.:Toggle", "autoSaveLoad": save}
    kids = [obj("Knob", rect((1, 0.5), (1, 0.5), (0, 0), (96, 48), (1, 0.5)), [image("art/ui/toggle_off", raycast=True)], [
        obj("On", fill(), [image("art/ui/toggle_on")])])]
    if save:
        comp["status"] = "@./Status:UILocalizedText"
        kids.append(obj("Status", rect((0, 0), (0, 1), (0, 0), (56, 0), (0, 0.5)),
                        [text(english("On"), 20, "#8E7FD0", "MiddleRight"),
                         {"type": "UILocalizedText", "uiText": "@.:Text", "key": "On", "textStyle": "Normal"}]))
    return obj(store_name or name, rect((1, 0.5), (1, 0.5), (-16, 0), (160, 48), (1, 0.5)), [
        {"type": "Toggle", "graphic": "@./Knob/On:Image", "isOn": True},
        comp,
    ], kids)


def slider(name, minimum=0.0, maximum=1.0, whole=False, value_format="0%", scale=1.0, unit="", save=True):
    """A slider with its value written small above the track's right end, clear of the handle."""
    return obj(name, rect((1, 0.5), (1, 0.5), (-16, 0), (180, 64), (1, 0.5)), [
        {"type": "Slider", "fillRect": "@./Track/Fill", "handleRect": "@./Track/Handles/Handle", "minValue": minimum,
         "maxValue": maximum, "wholeNumbers": whole, "targetGraphic": "@./Track/Handles/Handle:Image"},
        {"type": "UISlider", "slider": "@.:Slider", "valueText": "@./Value:Text", "valueFormat": value_format,
         "scaleValue": scale, "valueName": unit, "toUpper": False, "autoSaveLoad": save},
    ], [
        obj("Track", rect((0, 0), (1, 0), (0, 16), (-8, 18), (0.5, 0.5)), [image("art/ui/slider_track", sliced=True, raycast=True)], [
            obj("Fill", fill(), [image("art/ui/slider_fill", sliced=True)]),
            # The handle's centre runs between the track's rounded ends, so it never leaves the track.
            obj("Handles", rect((0, 0), (1, 1), (0, 0), (-20, 0)), children=[
                obj("Handle", rect((0, 0.5), (0, 0.5), (0, 0), (34, 34)), [image("art/ui/slider_handle", raycast=True)])]),
        ]),
        obj("Value", rect((0, 1), (1, 1), (0, -2), (0, 22), (0.5, 1)), [text("", 19, "#8E7FD0", "MiddleRight")]),
    ])


def small_button(name, icon, on_click, r, mirror=False, icon_size=30):
    glyph = obj("Icon", rect((0.5, 0.5), (0.5, 0.5), (0, 2), (icon_size, icon_size)), [image("art/ui/icon_" + icon)])
    if mirror:
        glyph["scale"] = [-1, 1, 1]
    return button(name, r, "art/ui/button_blue", on_click, [glyph])


def settings():
    language = obj("Choice", rect((1, 0.5), (1, 0.5), (-16, 0), (196, 52), (1, 0.5)), children=[
        small_button("Previous", "back", [(SETTINGS, "PreviousLanguage")], rect((0, 0.5), (0, 0.5), (24, 0), (48, 48))),
        obj("Name", rect((0, 0), (1, 1), (0, 0), (-100, 0)), [text("English", 22, PANEL_TEXT)]),
        small_button("Next", "back", [(SETTINGS, "NextLanguage")], rect((1, 0.5), (1, 0.5), (-24, 0), (48, 48)), mirror=True),
    ])
    # The row says what the button does; the button shows it as an icon.
    action = lambda name, icon, method: small_button(name, icon, [(SETTINGS, method)],
                                                     rect((1, 0.5), (1, 0.5), (-16, 0), (96, 56), (1, 0.5)), icon_size=36)
    version = obj("Version", rect((1, 0.5), (1, 0.5), (-16, 0), (220, 40), (1, 0.5)),
                  [text("Ver.", 20, "#8E7FD0", "MiddleRight")])
    rows = [
        header("AudioHeader", "base_Audio"),
        # Named as the switches were always stored, so a player's choice carries over.
        row("MusicRow", "music", "base_Music", switch("MusicToggle", "UIToggle")),
        row("SoundRow", "sound", "base_Sound", switch("SoundToggle", "UIToggle")),
        row("MasterRow", "volume", "base_MasterVolume", slider("MasterVolume")),
        row("MusicVolumeRow", "music", "base_MusicVolume", slider("MusicVolume")),
        row("EffectsVolumeRow", "sound", "base_EffectsVolume", slider("EffectsVolume")),
        row("LatencyRow", "latency", "base_Latency", slider("Latency", 0.0, 0.5, False, "0", 1000.0, " ms", save=False)),
        header("DisplayHeader", "base_Display"),
        row("QualityRow", "quality", "base_Graphics", slider("Quality", 0, 3, True, "0", 1.0)),
        row("FullScreenRow", "fullscreen", "base_FullScreen", switch("FullScreen", "UIToggle", save=False)),
        row("VibrationRow", "vibration", "base_Vibration", switch("Vibration", "UIVibrate")),
        row("LanguageRow", "language", "base_Language", language),
        header("AboutHeader", "base_About"),
        row("FeedbackRow", "feedback", "base_Feedback", action("Feedback", "feedback", "Feedback")),
        row("RateRow", "rate", "base_RateUs", action("Rate", "rate", "Rate")),
        row("DebugRow", "debug", "base_Debug", switch("Debug", "UIToggle", "isDebugModeToggle", save=False)),
        row("VersionRow", "info", "base_Version", version),
    ]
    # The quality slider's status shows the level's name instead of a number.
    quality = rows[8]["children"][2]
    quality["children"][1]["components"] = [text("High", 16, "#8E7FD0", "MiddleRight"),
                                            {"type": "UILocalizedText", "uiText": "@.:Text", "key": "base_Quality_2"}]
    # The quality manager stores the level and names it on the label itself.
    quality["components"][1].update({"autoSaveLoad": False, "autoUpdateStatus": False})
    del quality["components"][1]["valueText"]
    quality["components"].append({"type": "QualityManager", "graphicSlider": "@.:UISlider",
                                  "qualityStatus": "@./Value:UILocalizedText"})
    base = POPUPS + "/Settings/Panel/Scroll/Viewport/Content/"
    # The latency's owner sets the slider without telling its label; the label catches up as the screen opens.
    return obj("Settings", fill(), [
        anim("Popup", m_StartEvent=calls(("@" + base + "LatencyRow/Latency:UISlider", "UpdateStatus"))),
        {"type": "CanvasGroup"},
        {"type": "UISettings", "anim": "@.:UIAnimation", "rows": "@./Panel/Scroll/Viewport/Content",
         "masterVolume": "@" + base + "MasterRow/MasterVolume:UISlider",
         "musicVolume": "@" + base + "MusicVolumeRow/MusicVolume:UISlider",
         "effectsVolume": "@" + base + "EffectsVolumeRow/EffectsVolume:UISlider",
         "fullScreenToggle": "@" + base + "FullScreenRow/FullScreen:UIToggle",
         "languageName": "@" + base + "LanguageRow/Choice/Name:Text"},
    ], [
        dim(),
        obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, -10), (520, 860)), [image("art/ui/panel", sliced=True, raycast=True)], [
            label("Title", "base_Settings", 40, rect((0.5, 1), (0.5, 1), (0, -52), (360, 56)), PANEL_TEXT),
            button("Close", rect((1, 1), (1, 1), (-44, -50), (64, 64)), "art/ui/button_pink",
                   [("@" + POPUPS + "/Settings:UIAnimation", "Hide")],
                   [obj("Icon", rect((0.5, 0.5), (0.5, 0.5), (0, 3), (30, 30)), [image("art/ui/icon_close")])]),
            obj("Scroll", rect((0, 0), (1, 1), (0, -36), (-48, -152)), [
                {"type": "ScrollRect", "content": "@./Viewport/Content", "viewport": "@./Viewport", "horizontal": False,
                 "movementType": "Elastic"},
            ], [
                obj("Viewport", fill(), [image(color="#FFFFFF01", raycast=True), {"type": "RectMask2D"}], [
                    obj("Content", rect((0, 1), (1, 1), (0, 0), (0, 0), (0.5, 1)), [
                        {"type": "VerticalLayoutGroup", "spacing": 8, "childControlWidth": True,
                         "childForceExpandWidth": True, "childAlignment": "UpperCenter"},
                        {"type": "ContentSizeFitter", "verticalFit": "PreferredSize"},
                    ], rows),
                ]),
            ]),
        ]),
    ])


# ---------------------------------------------------------------- popups
def popup_mes():
    root = POPUPS + "/Mes"
    return obj("Mes", fill(), [
        anim("Popup"), {"type": "CanvasGroup"},
        {"type": "PopupMes", "anim": "@.:UIAnimation", "title": "@./Panel/Title:Text", "message": "@./Panel/Message:Text",
         "confirmButton": "@./Panel/Buttons/Confirm:Button", "confirmButtonContent": "@./Panel/Buttons/Confirm/Label:Text",
         "cancelButton": "@./Panel/Buttons/Cancel:Button", "cancelButtonContent": "@./Panel/Buttons/Cancel/Label:Text"},
    ], [
        dim(),
        obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (500, 420)), [image("art/ui/panel", sliced=True, raycast=True)], [
            obj("Title", rect((0.5, 1), (0.5, 1), (0, -62), (440, 60)), [text("BACK!?", 40, PANEL_TEXT)]),
            obj("Message", rect((0.5, 0.5), (0.5, 0.5), (0, 30), (420, 130)),
                [text("Do you really want back to main!?", 28, PANEL_TEXT, "MiddleCenter", bold=False)]),
            # The first button is the one the code names first (often the safe choice); a dialog without a second
            # button centres the first.
            obj("Buttons", rect((0.5, 0), (0.5, 0), (0, 78), (440, 88)), [
                {"type": "HorizontalLayoutGroup", "spacing": 24, "childAlignment": "MiddleCenter",
                 "childControlWidth": False, "childControlHeight": False},
            ], [
                candy("Confirm", rect((0, 0.5), (0, 0.5), (0, 0), (200, 88)), "blue", "No", size=28, localized=False),
                candy("Cancel", rect((0, 0.5), (0, 0.5), (0, 0), (200, 88)), "grey", "Ok", size=28, localized=False),
            ]),
        ]),
    ])


def popup_rating():
    stars = []
    for k in range(5):
        stars.append(obj("Star%d" % (k + 1), rect((0.5, 0.5), (0.5, 0.5), ((k - 2) * 82, -30), (76, 76)), [
            image("art/ui/star", raycast=True), {"type": "Button", "targetGraphic": "@.:Image"}]))
    return obj("Rating", fill(), [
        anim("Popup"), {"type": "CanvasGroup"},
        {"type": "PopupRating", "anim": "@.:UIAnimation", "title": "@./Panel/Title:Text",
         "message": "@./Panel/Message:Text",
         "lowButtons": ["@./Panel/Stars/Star%d:Button" % k for k in (1, 2, 3)],
         "highButtons": ["@./Panel/Stars/Star%d:Button" % k for k in (4, 5)],
         "laterButton": "@./Panel/Later:Button"},
    ], [
        dim(),
        obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (500, 480)), [image("art/ui/panel", sliced=True, raycast=True)], [
            label("Title", "base_RateTitle", 36, rect((0.5, 1), (0.5, 1), (0, -66), (440, 60)), PANEL_TEXT),
            label("Message", "base_RateMessage", 26, rect((0.5, 1), (0.5, 1), (0, -140), (420, 70)), PANEL_TEXT),
            obj("Stars", fill(), children=stars),
            candy("Later", rect((0.5, 0), (0.5, 0), (0, 74), (240, 84)), "grey", "base_Later", size=28),
        ]),
    ])


def toast():
    return obj("Toast", fill(), [
        {"type": "UIToast", "mainTransform": "@.", "contentTransform": "@./Slot/Banner", "contentStartPos": "@./Slot/StartPos",
         "contents": "@./Slot/Banner/Contents:CanvasGroup",
         "horizontalLayout": "@./Slot/Banner/Contents:HorizontalLayoutGroup", "closeButton": "@./Slot/Banner/Close:Button",
         "message": "@./Slot/Banner/Contents/Message:Text",
         "deActive": "@./Loading", "iconImage": "@./Slot/Banner/Contents/Icon:Image",
         "iconLoading": "art/ui/spinner", "iconNotification": "art/ui/icon_info", "iconError": "art/ui/icon_close",
         "iconUnlock": "art/ui/gift_open", "soundNotification": "sfx_click", "soundError": "sfx_lock",
         "soundUnlock": "sfx_unlock"},
    ], [
        obj("Loading", fill(), [image(color=DIM, raycast=True)], [
            obj("Spinner", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (110, 110)), [
                {"type": "Animator", "runtimeAnimatorController": "animations/spinner", "updateMode": "UnscaledTime"},
            ], [obj("Dots", fill(), [image("art/ui/spinner")])]),
        ], active=False),
        # The banner rests at its slot's origin, just under the top row; it comes down from above the screen.
        obj("Slot", rect((0.5, 1), (0.5, 1), (0, -150), (0, 0)), children=[
        obj("StartPos", rect((0.5, 0.5), (0.5, 0.5), (0, 300), (10, 10))),
        obj("Banner", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (520, 120)), [image("art/ui/panel", sliced=True, raycast=True)], [
            obj("Contents", rect((0, 0), (1, 1), (-20, 0), (-80, -24)), [
                {"type": "CanvasGroup"},
                {"type": "HorizontalLayoutGroup", "spacing": 14, "childAlignment": "MiddleLeft",
                 "childControlWidth": False, "childControlHeight": False},
            ], [
                obj("Icon", rect((0, 0.5), (0, 0.5), (0, 0), (64, 64)), [image("art/ui/icon_info", color="#8E7FD0")]),
                obj("Message", rect((0, 0.5), (0, 0.5), (0, 0), (340, 90)),
                    [text("Welcome back!", 24, PANEL_TEXT, "MiddleLeft")]),
            ]),
            button("Close", rect((1, 0.5), (1, 0.5), (-40, 0), (52, 52)), "art/ui/button_pink", children=[
                obj("Icon", rect((0.5, 0.5), (0.5, 0.5), (0, 2), (26, 26)), [image("art/ui/icon_close")])]),
        ], active=False)]),
    ])


def ads_debug():
    """The ads manager's debug controls, top left: shown in debug mode only (the manager shows them), its "Ads"
    switch folds the rest away. Developer controls, so their captions are not translated."""
    def at(y):
        return rect((0, 1), (0, 1), (12, y), (190, 44), (0, 1))

    def small(name, caption, y):
        return button(name, at(y), "art/ui/button_grey", children=[obj("Label", fill(), [text(caption, 20)])])

    def flip(name, caption, y, on):
        return obj(name, at(y), [image("art/ui/button_blue", sliced=True, raycast=True),
                                 {"type": "Toggle", "graphic": "@./Knob/On:Image", "isOn": on}], [
            obj("Label", rect((0, 0), (1, 1), (-30, 0), (-60, 0)), [text(caption, 20)]),
            obj("Knob", rect((1, 0.5), (1, 0.5), (-8, 0), (52, 26), (1, 0.5)), [image("art/ui/toggle_off")], [
                obj("On", fill(), [image("art/ui/toggle_on")])]),
        ], active=False)

    # The switch comes up (with debug mode) off, the controls folded: one press unfolds them.
    kids = [flip("ShowHide", "Ads", -70, False)]
    for k, (name, caption) in enumerate((("Init", "Init"), ("Banner", "Banner"), ("Interstitial", "Interstitial"),
                                         ("Video", "Video"))):
        b = small(name, caption, -122 - 52 * k)
        b["active"] = False
        kids.append(b)
    kids.append(flip("Mediation", "Network B", -122 - 52 * 4, True))
    return obj("Ads", fill(), children=kids)


def debug_layer():
    return obj("Debug", fill(), children=[
        obj("Fps", rect((0, 0), (0, 0), (12, 12), (200, 30), (0, 0)), [text("60 fps", 20, "#7FF37F", "LowerLeft")],
            active=False),
        obj("Version", rect((1, 0), (1, 0), (-12, 12), (280, 26), (1, 0)), [text("Ver.", 16, "#FFFFFF80", "LowerRight")]),
        ads_debug(),
    ])


def languages():
    out = []
    with open(os.path.join(ROOT, "tools", "content", "make_content.py"), encoding="utf-8") as f:
        src = f.read()
    start = src.index("LANGUAGES = [")
    block = src[start:src.index("]", start) + 1]
    ns = {}
    exec(block, ns)  # the one list of offered languages, shared with the language files
    for code, name in ns["LANGUAGES"]:
        out.append({"code": code, "name": name})
    return out


def scene():
    from ui_result import result_screen
    root = obj(UI, fill(), [
        {"type": "Canvas", "sortingOrder": CANVAS_ORDER},
        {"type": "CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": list(REF),
         "matchWidthOrHeight": 0.5},
        # The container is a stretched child of the canvas, so its anchored position is the rest position (0, 0).
        {"type": "UIManager", "uiContainer": "@" + SCREENS, "versionBuildTexts": [
            "@" + UI + "/Debug/Version:Text",
            "@" + POPUPS + "/Settings/Panel/Scroll/Viewport/Content/VersionRow/Version:Text"],
         "toggleDebug": "@" + POPUPS + "/Settings/Panel/Scroll/Viewport/Content/DebugRow/isDebugModeToggle:Toggle",
         "fpsCounter": "@" + UI + "/Debug/Fps:Text", "canvasScalers": ["@" + UI + ":CanvasScaler"]},
        {"type": "LocalizedManager", "loadAtStart": True,
         "currentName": "@" + POPUPS + "/Settings/Panel/Scroll/Viewport/Content/LanguageRow/Choice/Name:Text"},
        {"type": "GameUIManager", "splashScreen": "@" + SCREENS + "/Splash:UIAnimation",
         "mainScreen": "@" + SCREENS + "/Main:UIAnimation", "inGameScreen": "@" + SCREENS + "/InGame:UIInGame",
         "settingsScreen": "@" + POPUPS + "/Settings:UIAnimation", "popupSkin": ui_gallery.REF, "startButton": "@" + SCREENS + "/Main/Play:Button",
         "gameOverScreen": "@" + SCREENS + "/GameOver:UIGameOver"},
    ], [
        obj("Screens", fill(), children=[hud(), main_screen(), ui_gallery.gallery(__import__(__name__)), result_screen(), splash()]),
        obj("Popups", fill(), children=[settings(), popup_rating(), popup_mes()]),
        toast(),
        debug_layer(),
    ])
    ui_shop.install(root, __import__(__name__)), ui_gift.install(root, __import__(__name__))
    ui_songs.add(root)
    return {"$comment": "Made by tools/scenes/make_ui_scene.py; change the script, not this file.",
            "objects": [root], "templates": {}}


def main():
    out = os.path.join(ROOT, "assets", "scenes", "ui.json")
    with open(out, "w", encoding="utf-8") as f:
        json.dump(scene(), f, indent=1, ensure_ascii=False)
        f.write("\n")
    print(f"wrote {os.path.relpath(out, ROOT)}")


if __name__ == "__main__":
    main()
