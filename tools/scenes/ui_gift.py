"""The gift box of the interface scene: the badge with the live countdown on the main screen's gift button, the
panel it opens (claim, claim multiplied by a video, skip the wait by a video), and the local notifications that
are scheduled when the player leaves (their titles, messages, times of day and rewards).

make_ui_scene.py calls install(root, ui) with the scene's root object and itself.
"""

PATH = "UI/Popups/Gift"
GIFT_BUTTON = "UI/Screens/Main/Gift"

# One record per notification: id, time of day (for the timed gift: how long after a claim the next one comes),
# title and message. The texts are keys of lang.txt, shown in the player's language in the gift box.
NOTIFICATIONS = [
    ("HappyTimeAfternoon", 12, 30, "Lunch break beats!", "Slice a few fruits and mix a cocktail before you go back."),
    ("HappyTimeEvening", 19, 0, "Happy hour!", "The blender is warmed up. Come and play!"),
    ("RemiderOne", 18, 0, "We miss you!", "Your fruits are waiting. Come back and play!"),
    ("RemiderTwo", 18, 0, "New level waiting", "Come back and climb a level or two!"),
    ("RemiderThree", 18, 0, "Your blades are getting rusty", "Play a song and sharpen them again!"),
    ("Timer", 2, 0, "Free coins", "Your free coins are ready!"),
]


def records():
    return [{"id": i, "hour": h, "minute": m, "title": t, "message": msg, "rewardType": "Coin", "rewardValue": 30}
            for (i, h, m, t, msg) in NOTIFICATIONS]


def badge(ui):
    """A pill on the gift button's upper right that reads the countdown, or GET NOW! when the gift is ready; it
    stays clear of the caption of the button above."""
    o, r = ui.obj, ui.rect
    return o("Badge", r((1, 0.8), (1, 0.8), (34, 0), (116, 34)), [ui.image("art/ui/badge", sliced=True)], [
        o("Status", ui.fill(), [ui.text("--:--:--", 19)])])


def panel(ui):
    o, r, label, candy = ui.obj, ui.rect, ui.label, ui.candy
    top, bottom = (0.5, 1), (0.5, 0)
    return o("Gift", ui.fill(), [ui.anim("Popup"), {"type": "CanvasGroup"}], [
        ui.dim(),
        o("Panel", r((0.5, 0.5), (0.5, 0.5), (0, 0), (520, 700)), [ui.image("art/ui/panel", sliced=True, raycast=True)], [
            label("Caption", "base_GiftBox", 26, r(top, top, (0, -46), (360, 40)), "#8E7FD0", style="ToUpper"),
            ui.button("Close", r((1, 1), (1, 1), (-50, -50), (64, 64)), "art/ui/button_grey", [], [
                o("Icon", r((0.5, 0.5), (0.5, 0.5), (0, 3), (30, 30)), [ui.image("art/ui/icon_close")])]),
            o("Title", r(top, top, (0, -100), (460, 56)), [ui.text("Free coins", 40, ui.PANEL_TEXT)]),
            # Where the gift picture lands when the panel is up.
            o("GiftSpot", r(top, top, (0, -250), (10, 10))),
            o("Description", r(top, top, (0, -410), (460, 40)), [ui.text("Clamp in 02:00:00", 26, ui.PANEL_TEXT, bold=False)]),
            candy("Claim", r(bottom, bottom, (0, 212), (300, 96)), "green", "base_Claim", size=40),
            ui.button("ClaimX", r(bottom, bottom, (0, 86), (360, 96)), "art/ui/button_pink", [], [
                o("Icon", r((0, 0.5), (0, 0.5), (50, 4), (48, 48)), [ui.image("art/ui/video", preserveAspect=True)]),
                o("Text", r((0, 0), (1, 1), (30, 4), (-100, -16)), [ui.text("X3 Value", 32)])]),
            ui.button("Skip", r(bottom, bottom, (0, 86), (360, 96)), "art/ui/button_blue", [], [
                o("Icon", r((0, 0.5), (0, 0.5), (50, 4), (48, 48)), [ui.image("art/ui/video", preserveAspect=True)]),
                o("Text", r((0, 0), (1, 1), (30, 4), (-100, -16)), [ui.text("CLAMP NOW!", 32)])]),
        ]),
        # Outside the panel so it can fly between the gift button and the panel.
        o("Group", r((0.5, 0.5), (0.5, 0.5), (0, 100), (220, 220)), children=[
            o("Image", ui.fill(), [ui.image("art/ui/gift", preserveAspect=True)])]),
    ])


def find(node, name):
    return next(c for c in node.get("children", []) if c["name"] == name)


def install(root, ui):
    screens, popups = find(root, "Screens"), find(root, "Popups")
    main = find(screens, "Main")
    find(main, "Gift").setdefault("children", []).append(badge(ui))
    popups["children"].insert(0, panel(ui))
    p, g = "@" + PATH, "@" + GIFT_BUTTON
    root["components"].append({
        "type": "UIGift", "showButton": g + ":Button", "showButtonStatus": g + "/Badge/Status:Text",
        "hideButton": p + "/Panel/Close:Button", "clampButton": p + "/Panel/Claim:Button",
        "clampXButton": p + "/Panel/ClaimX:Button", "clampXButtonContent": p + "/Panel/ClaimX/Text:Text",
        "clampSkipButton": p + "/Panel/Skip:Button", "clampSkipButtonContent": p + "/Panel/Skip/Text:Text",
        "animGiftCanvas": p + ":UIAnimation", "giftGroup": p + "/Group", "giftPanelPosition": p + "/Panel/GiftSpot",
        "giftImage": p + "/Group/Image", "giftTitle": p + "/Panel/Title:Text",
        "giftDescription": p + "/Panel/Description:Text"})
    root["components"].append({"type": "NotifiHelper", "notiList": records()})
    for c in root["components"]:
        if c["type"] == "GameUIManager":
            c["popupGift"] = "@UI:UIGift"
