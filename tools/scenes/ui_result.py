"""The result, continue and reborn screen of tools/scenes/make_ui_scene.py: one screen with two panels that the
screen's code shows in turn (both stay out of the screen's own show, so only the one asked for comes up).

The continue panel: its title, the encouragement lines, the countdown ring with its number and the dot going round,
the reborn offers (video, coins, diamonds, free; the code shows the configured one) and "No thanks", which skips a
second of the countdown. The result panel: the level, the counted score, the best-score line, three stars, the
secondary numbers (left empty by this game's statistics), the new-unlocked card, and home, restart, next and share.
"""
from make_ui_scene import (GOLD, PANEL_TEXT, SCREENS, WHITE, anim, button, candy, dim, fill, image, label, obj,
                           rect, round_button, text)

ROOT = SCREENS + "/GameOver"
CONTINUE = ROOT + "/Continue/Panel"
RESULT = ROOT + "/Result/Panel"
SCORE_INK = "#2E2A55"


def _panel_anim():
    # Shown by the screen's code, never with the screen itself. The panels start inactive rather than hidden at
    # start: their first start-up comes with the screen's first show, after the code has shown one of them.
    return anim("None", "FadeIn", "FadeOut", dontPlayWithParent=True, hideAtStart=False)


def _offer(name, colour, picture, key, cost=None):
    """A reborn offer: its picture, its caption and, for a paid one, the price the code writes underneath."""
    kids = [obj("Icon", rect((0, 0.5), (0, 0.5), (52, 2), (56, 56)), [image(picture, preserveAspect=True)])]
    if cost is None:
        kids.append(label("Label", key, 36, rect((0, 0), (1, 1), (30, 4), (-96, -16))))
    else:
        kids.append(label("Label", key, 32, rect((0, 0), (1, 1), (30, 14), (-96, -40))))
        kids.append(obj("Cost", rect((0, 0), (1, 0), (30, 26), (-96, 30)), [text(cost, 24, WHITE)]))
    return obj(name, rect((0.5, 0), (0.5, 0), (0, 190), (300, 96)), [
        image("art/ui/button_" + colour, sliced=True, raycast=True),
        {"type": "Button", "targetGraphic": "@.:Image"},
    ], kids, active=False)


def continue_panel():
    ring = obj("CountDown", rect((0.5, 0.5), (0.5, 0.5), (0, 40), (230, 230)), children=[
        obj("Track", fill(), [image("art/ui/countdown_ring", color="#FFFFFF40")]),
        # The gold arc shrinks from the top back towards it, anticlockwise, so that its moving end is where the dot is.
        obj("Ring", fill(), [image("art/ui/countdown_ring", color=GOLD,
                                   fields={"type": "Filled", "fillMethod": "Radial360", "fillOrigin": 2,
                                           "fillClockwise": False})]),
        # The dot sits on the ring's top; its holder turns (anticlockwise) about the ring's centre.
        obj("DotHolder", fill(), children=[
            obj("Dot", rect((0.5, 1), (0.5, 1), (0, -14), (40, 40)), [image("art/ui/countdown_dot")]),
        ]),
        obj("Number", fill(), [text("5", 96, WHITE)]),
    ])
    offers = [
        _offer("Ads", "green", "art/ui/video", "base_Revive"),
        _offer("Coin", "orange", "art/ui/coin", "base_Revive", "-50"),
        _offer("Diamond", "blue", "art/ui/diamond", "base_Revive", "-10"),
        _offer("Free", "green", "art/ui/icon_play", "base_Free"),
    ]
    return obj("Continue", fill(), [_panel_anim(), {"type": "CanvasGroup"}], active=False, children=[
        dim(),
        obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 10), (500, 720)), [image("art/ui/panel", sliced=True, raycast=True)], [
            label("Title", "base_Continue", 44, rect((0.5, 1), (0.5, 1), (0, -60), (440, 64)), PANEL_TEXT),
            obj("Des", rect((0.5, 1), (0.5, 1), (0, -112), (440, 40)), [text("Never give up!", 28, "#8E7FD0")]),
            obj("Info", rect((0.5, 1), (0.5, 1), (0, -164), (440, 56)),
                [text("Try a lite bit!", 22, PANEL_TEXT, bold=False)]),
            # The ring reads on the panel's light face through a dark disc behind it.
            obj("Disc", rect((0.5, 0.5), (0.5, 0.5), (0, 40), (250, 250)), [image("art/ui/round_blue")]),
            ring,
            *offers,
            button("Skip", rect((0.5, 0), (0.5, 0), (0, 82), (240, 70)), "art/ui/button_grey", children=[
                label("Label", "base_NoThanks", 26, rect((0, 0), (1, 1), (0, 4), (-20, -12)))]),
        ]),
    ])


def result_panel():
    stars = [obj("Star%d" % (k + 1), rect((0.5, 1), (0.5, 1), ((k - 1) * 96, -250 + (10 if k == 1 else 0)), (84, 84)),
                 [image("art/ui/star", color="#FFFFFF00")]) for k in range(3)]
    card = obj("Card", rect((0.5, 0.5), (0.5, 0.5), (0, -60), (440, 150)), [
        image("art/ui/item_frame", sliced=True, raycast=True),
        {"type": "Button", "targetGraphic": "@.:Image"},
    ], [
        obj("Picture", rect((0, 0.5), (0, 0.5), (78, 0), (116, 116)), [image("art/ui/coin", preserveAspect=True)]),
        obj("Title", rect((0, 1), (1, 1), (78, -44), (-176, 44)), [text("New cocktail unlocked!", 26, SCORE_INK, "MiddleLeft")]),
        obj("Description", rect((0, 0), (1, 0), (78, 46), (-176, 44)),
            [text("Let's mix cocktail!", 22, "#8E7FD0", "MiddleLeft", bold=False)]),
    ], active=False)
    return obj("Result", fill(), [_panel_anim(), {"type": "CanvasGroup"}], active=False, children=[
        dim(),
        obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 10), (520, 800)), [image("art/ui/panel", sliced=True, raycast=True)], [
            obj("Level", rect((0.5, 1), (0.5, 1), (0, -62), (460, 60)), [text("Level 1", 44, PANEL_TEXT)]),
            label("ScoreCaption", "base_Score", 22, rect((0.5, 1), (0.5, 1), (0, -112), (300, 30)), "#8E7FD0"),
            obj("Score", rect((0.5, 1), (0.5, 1), (0, -164), (460, 84)), [text("--", 76, SCORE_INK)]),
            obj("Best", rect((0.5, 1), (0.5, 1), (0, -212), (460, 40)), [text("Best score 0", 26, PANEL_TEXT, bold=False)]),
            obj("Stars", fill(), children=stars),
            obj("Accurate", rect((0.5, 1), (0.5, 1), (-130, -318), (120, 36)), [text("", 26, PANEL_TEXT)]),
            obj("Combo", rect((0.5, 1), (0.5, 1), (0, -318), (120, 36)), [text("", 26, PANEL_TEXT)]),
            obj("Rank", rect((0.5, 1), (0.5, 1), (130, -318), (120, 36)), [text("", 26, PANEL_TEXT)]),
            card,
            candy("Restart", rect((0.5, 0), (0.5, 0), (0, 214), (280, 96)), "orange", "base_Restart", size=36, icon="resume"),
            candy("Next", rect((0.5, 0), (0.5, 0), (0, 214), (280, 96)), "green", "base_Next", size=36, icon="play"),
            round_button("Home", (-150, 84), "grey", "home", "base_Home", [], size=84),
            obj("Share", rect((0.5, 0), (0.5, 0), (150, 84), (84, 84)), [
                image("art/ui/round_blue", raycast=True), {"type": "Button", "targetGraphic": "@.:Image"},
            ], [
                obj("Shot", rect((0.5, 0.5), (0.5, 0.5), (0, 4), (42, 42)), [image("art/ui/icon_share")]),
                label("Caption", "base_Share", 20, rect((0.5, 0), (0.5, 0), (0, -16), (168, 28))),
            ], active=False),
        ]),
    ])


def result_screen():
    c, r = "@" + CONTINUE, "@" + RESULT
    component = {
        "type": "UIGameOver", "anim": "@.:UIAnimation",
        "animResult": "@./Result:UIAnimation", "animContinue": "@./Continue:UIAnimation",
        "stageName": r + "/Level:Text", "stageSubName": r + "/Best:Text",
        "backButton": r + "/Home:Button", "restartButton": r + "/Restart:Button", "nextButton": r + "/Next:Button",
        "shareButton": r + "/Share:Button", "shareImage": r + "/Share/Shot:Image",
        "rebornByTitle": c + "/Title:Text", "rebornByDes": c + "/Des:Text", "rebornByInfo": c + "/Info:Text",
        "rebornByCountDownText": c + "/CountDown/Number:Text", "rebornByCountDownImage": c + "/CountDown/Ring:Image",
        "rebornByCountDownImageDotTransform": c + "/CountDown/DotHolder",
        "rebornBySkipButton": c + "/Skip:Button", "rebornByFreeButton": c + "/Free:Button",
        "rebornByAdsButton": c + "/Ads:Button", "rebornByCoinButton": c + "/Coin:Button",
        "rebornByDiamondButton": c + "/Diamond:Button", "rebornByCoinDes": c + "/Coin/Cost:Text",
        "rebornByDiamondDes": c + "/Diamond/Cost:Text",
        "newUnlockedImage": r + "/Card/Picture:Image", "newUnlockedTitle": r + "/Card/Title:Text",
        "newUnlockedDescription": r + "/Card/Description:Text", "newUnlockedButton": r + "/Card:Button",
        "starImages": [r + "/Stars/Star%d:Image" % k for k in (1, 2, 3)],
        "coinSprite": "art/ui/coin", "mainSprite": ["art/ui/icon_star", "art/ui/reward_level_4"],
        "score": r + "/Score:Text", "accurate": r + "/Accurate:Text", "combo": r + "/Combo:Text", "rank": r + "/Rank:Text",
    }
    return obj("GameOver", fill(), [anim("Screen"), {"type": "CanvasGroup"}, component],
               [continue_panel(), result_panel()])
