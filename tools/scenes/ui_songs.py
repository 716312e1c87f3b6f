"""The player's own songs in the interface: the song chooser popup, its button for the main screen and the
tap-along calibration row for the settings list. The button and the row are made here and join their screens at
start (UISongs moves them), so the main screen and the settings rows stay as make_ui_scene.py writes them.
"""

SONGS = "UI/Popups/Songs"


def add(root):
    """Puts the chooser into the interface root's popups, behind the settings popup."""
    import make_ui_scene as ui
    popups = next(c for c in root["children"] if c["name"] == "Popups")
    popups["children"].append(chooser(ui))


def song_row(ui):
    """One song: name, details (artist, tempo, best score), a mark on the chosen one and a remove button."""
    return ui.obj("SongRow", ui.rect((0, 1), (0, 1), (0, 0), (ui.ROW_W, 92), (0, 1)), [
        ui.image("art/ui/item_frame", sliced=True, color="#FFFFFFB0", raycast=True),
        {"type": "Button", "targetGraphic": "@.:Image"},
    ], [
        ui.obj("Selected", ui.fill(), [ui.image("art/ui/item_frame_selected", sliced=True)]),
        ui.obj("Icon", ui.rect((0, 0.5), (0, 0.5), (34, 0), (44, 44)), [ui.image("art/ui/icon_music", color="#8E7FD0")]),
        ui.obj("Name", ui.rect((0, 0.5), (1, 1), (66, -4), (-150, 0), (0, 0.5)),
               [ui.text("", 24, ui.PANEL_TEXT, "MiddleLeft")]),
        ui.obj("Detail", ui.rect((0, 0), (1, 0.5), (66, 4), (-150, 0), (0, 0.5)),
               [ui.text("", 18, "#8E7FD0", "MiddleLeft", bold=False)]),
        ui.button("Remove", ui.rect((1, 0.5), (1, 0.5), (-44, 0), (60, 56)), "art/ui/button_pink", (), [
            ui.obj("Icon", ui.rect((0.5, 0.5), (0.5, 0.5), (0, 2), (26, 26)), [ui.image("art/ui/icon_close")])]),
    ])


def calibration_row(ui):
    """The tap-along row: start (and redo), reset, the result in milliseconds, and a pad to tap on."""
    me = "@" + SONGS + "/CalibrationRow:LatencyCalibration"
    base = "UI/Popups/Settings/Panel/Scroll/Viewport/Content/"
    row = ui.row("CalibrationRow", "latency", "base_TapAlong", ui.obj("Controls", ui.rect((1, 0.5), (1, 0.5), (-16, 0), (236, 56), (1, 0.5)), children=[
        ui.obj("Result", ui.rect((0, 0.5), (0, 0.5), (0, 0), (70, 40), (0, 0.5)), [ui.text("", 20, "#8E7FD0", "MiddleRight")]),
        ui.button("Start", ui.rect((1, 0.5), (1, 0.5), (-84, 0), (80, 56), (1, 0.5)), "art/ui/button_green", [(me, "Begin")], [
            ui.obj("Icon", ui.rect((0.5, 0.5), (0.5, 0.5), (0, 2), (30, 30)), [ui.image("art/ui/icon_play")])]),
        ui.button("Reset", ui.rect((1, 0.5), (1, 0.5), (0, 0), (76, 56), (1, 0.5)), "art/ui/button_grey", [(me, "Reset")], [
            ui.obj("Icon", ui.rect((0.5, 0.5), (0.5, 0.5), (0, 2), (30, 30)), [ui.image("art/ui/icon_close")])]),
    ]))
    row["components"][0]["raycastTarget"] = True
    row["components"] += [
        {"type": "AudioSource", "playOnAwake": False},
        {"type": "LatencyCalibration", "source": "@.:AudioSource", "result": "@./Controls/Result:Text",
         "latencySlider": "@" + base + "LatencyRow/Latency:Slider"},
    ]
    return row


def chooser(ui):
    me = "@" + SONGS + ":UISongs"
    # The owner stays active (imports run and the button and row move at start); the popup inside shows and hides.
    return ui.obj("Songs", ui.fill(), [
        {"type": "UISongs", "anim": "@./Popup:UIAnimation", "content": "@./Popup/Panel/Scroll/Viewport/Content",
         "rowTemplate": "@./Popup/Panel/Scroll/Viewport/Content/SongRow", "status": "@./Popup/Panel/Status:Text",
         "openButton": "@./OpenSongs", "mainScreen": "@" + ui.SCREENS + "/Main",
         "calibrationRow": "@./CalibrationRow", "settings": ui.SETTINGS},
        {"type": "SongImports"},
    ], [
        ui.obj("Popup", ui.fill(), [ui.anim("Popup"), {"type": "CanvasGroup"}], [
            ui.dim(),
            ui.obj("Panel", ui.rect((0.5, 0.5), (0.5, 0.5), (0, -10), (520, 860)), [ui.image("art/ui/panel", sliced=True, raycast=True)], [
                ui.label("Title", "base_Songs", 40, ui.rect((0.5, 1), (0.5, 1), (0, -52), (360, 56)), ui.PANEL_TEXT),
                ui.button("Close", ui.rect((1, 1), (1, 1), (-44, -50), (64, 64)), "art/ui/button_pink", [(me, "Close")],
                          [ui.obj("Icon", ui.rect((0.5, 0.5), (0.5, 0.5), (0, 3), (30, 30)), [ui.image("art/ui/icon_close")])]),
                ui.obj("Scroll", ui.rect((0, 0), (1, 1), (0, 40), (-48, -272)), [
                    {"type": "ScrollRect", "content": "@./Viewport/Content", "viewport": "@./Viewport", "horizontal": False,
                     "movementType": "Elastic"},
                ], [
                    ui.obj("Viewport", ui.fill(), [ui.image(color="#FFFFFF01", raycast=True), {"type": "RectMask2D"}], [
                        ui.obj("Content", ui.rect((0, 1), (1, 1), (0, 0), (0, 0), (0.5, 1)), [
                            {"type": "VerticalLayoutGroup", "spacing": 8, "childControlWidth": True,
                             "childForceExpandWidth": True, "childAlignment": "UpperCenter"},
                            {"type": "ContentSizeFitter", "verticalFit": "PreferredSize"},
                        ], [song_row(ui)]),
                    ]),
                ]),
                ui.obj("Status", ui.rect((0, 0), (1, 0), (0, 112), (-60, 32), (0.5, 0.5)), [ui.text("", 18, "#8E7FD0", bold=False)]),
                ui.label("Hint", "base_SongsHint", 18, ui.rect((0, 0), (1, 0), (0, 60), (-60, 64), (0.5, 0.5)), "#8E7FD0"),
            ]),
        ]),
        # Joins the main screen at start, centred above the play button.
        ui.candy("OpenSongs", ui.rect((0.5, 0), (0.5, 0), (-24, 250), (220, 76)), "blue", "base_Songs", [(me, "Open")],
                 size=30, icon="music"),
        calibration_row(ui),
    ])
