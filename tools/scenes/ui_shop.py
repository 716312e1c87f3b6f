"""The weapon shop of the interface scene: a two-row grid of the weapons that scrolls column by column, with the
chosen weapon shown large on the play field above it (the weapon manager's gallery station), its damage and coin
bonus, the way it unlocks, a video for coins and play.

make_ui_scene.py calls shop(ui) with itself, for its builders and colours.
"""

PATH = "UI/Screens/Shop"
REF = "@" + PATH + ":PopupWeapon"

CELL = 112
GAP_X, GAP_Y = 14, 12
COLUMNS_SHOWN = 4
VIEW_W = COLUMNS_SHOWN * (CELL + GAP_X) - GAP_X
VIEW_H = 2 * CELL + GAP_Y


def card(ui):
    """One weapon: the frame takes the tap and shows the highlight, the blade lies across it, its number top left
    and its price (coins, videos or level) at the bottom while it is locked."""
    o, r = ui.obj, ui.rect
    return o("Item", r((0, 1), (0, 1), (0, 0), (CELL, CELL)), [
        {"type": "WeaponUI", "imageMain": "@./Card/Blade:Image", "price": "@./Card/Price:Text",
         "index": "@./Card/Index:Text", "button": "@./Card:Button", "frame": "@./Card:Image",
         "frameNormal": "art/ui/item_frame", "frameHighlighted": "art/ui/item_frame_selected"},
    ], [
        o("Card", ui.fill(), [ui.image("art/ui/item_frame", sliced=True, raycast=True),
                              {"type": "Button", "targetGraphic": "@.:Image"}], [
            o("Blade", r((0.5, 0.5), (0.5, 0.5), (0, 6), (30, 120)),
              [ui.image("art/weapons/weapon_01", preserveAspect=True)], rotation=[0, 0, -45]),
            o("Index", r((0, 1), (0, 1), (22, -18), (36, 24)), [ui.text("1", 17, ui.PANEL_TEXT)]),
            o("Price", r((0, 0), (1, 0), (0, 17), (-8, 24)), [ui.text("100", 18, ui.PANEL_TEXT)]),
        ]),
    ], active=False)


def shop(ui):
    o, r, label, candy = ui.obj, ui.rect, ui.label, ui.candy
    top, bottom = (0.5, 1), (0.5, 0)
    grid = "./Panel/Grid"
    unlock = (0, 250)
    return o("Shop", ui.fill(), [
        ui.anim("Screen"), {"type": "CanvasGroup"},
        {"type": "PopupWeapon", "anim": "@.:UIAnimation", "backButton": "@./Top/Back:Button",
         "item": "@" + grid + "/Viewport/Content/Item", "contentRect": "@" + grid + "/Viewport/Content",
         "scrollView": "@" + grid + ":UIScrollSnapHorizontalGrip",
         "damageImage": "@./Stats/Damage/Value:Image",
         "damageSprites": ["art/ui/damage_level_%d" % i for i in range(3)],
         "rewardImage": "@./Stats/Reward/Value:Image",
         "rewardSprites": ["art/ui/reward_level_%d" % i for i in range(5)],
         "playButton": "@./Panel/Play:Button",
         "watchAVideoButton": "@./Top/Video:Button", "watchAVideoStatus": "@./Top/Video/Amount:Text",
         "unlockByCoinButton": "@./Panel/ByCoin:Button", "unlockByCoinButtonPrice": "@./Panel/ByCoin/Price:Text",
         "unlockByAdsButton": "@./Panel/ByAds:Button", "unlockByAdsButtonPrice": "@./Panel/ByAds/Price:Text",
         "unlockByLevelButton": "@./Panel/ByLevel:Button", "unlockByLevelButtonPrice": "@./Panel/ByLevel/Price:Text"},
    ], [
        # The upper half stays clear: the live blade stands there, at the gallery station, over the field.
        o("Top", r((0, 1), (1, 1), (0, -60), (0, 120), (0.5, 1)), children=[
            ui.button("Back", r((0, 0.5), (0, 0.5), (58, 0), (68, 68)), "art/ui/button_blue", [], [
                o("Icon", r((0.5, 0.5), (0.5, 0.5), (0, 3), (32, 32)), [ui.image("art/ui/icon_back")])]),
            label("Title", "base_Weapons", 40, r((0.5, 0.5), (0.5, 0.5), (0, 0), (300, 56)), ui.WHITE),
            ui.button("Video", r((1, 0.5), (1, 0.5), (-104, 0), (176, 68)), "art/ui/button_pink", [], [
                o("Icon", r((0, 0.5), (0, 0.5), (34, 3), (38, 38)), [ui.image("art/ui/video", preserveAspect=True)]),
                o("Amount", r((0.5, 0.5), (0.5, 0.5), (0, 3), (72, 40)), [ui.text("+35", 28)]),
                o("Coin", r((1, 0.5), (1, 0.5), (-30, 3), (32, 32)), [ui.image("art/ui/coin", preserveAspect=True)]),
            ]),
        ]),
        o("Stats", r((0, 0.5), (0, 0.5), (70, 40), (120, 250)), children=[
            label("DamageCaption", "base_Damage", 20, r((0.5, 1), (0.5, 1), (0, -14), (140, 28)), ui.WHITE),
            o("Damage", r((0.5, 1), (0.5, 1), (0, -70), (96, 72)), children=[
                o("Value", ui.fill(), [ui.image("art/ui/damage_level_0", preserveAspect=True)])]),
            label("RewardCaption", "base_Reward", 20, r((0.5, 1), (0.5, 1), (0, -134), (140, 28)), ui.WHITE),
            o("Reward", r((0.5, 1), (0.5, 1), (0, -190), (96, 72)), children=[
                o("Value", ui.fill(), [ui.image("art/ui/reward_level_0", preserveAspect=True)])]),
        ]),
        o("Panel", r((0.5, 0), (0.5, 0), (0, 24), (556, 420), (0.5, 0)),
          [ui.image("art/ui/panel", sliced=True, raycast=True)], [
            ui.snap_grid(r(top, top, (0, -26), (VIEW_W, VIEW_H), (0.5, 1)), (VIEW_W, VIEW_H), CELL, (GAP_X, GAP_Y), 2, "Vertical", card(ui)),
            candy("Play", r(bottom, bottom, (0, 58), (280, 100)), "green", "base_Play", size=44, icon="play"),
            price_button(ui, "ByCoin", "orange", "coin", "base_Unlock", "100 coins", unlock),
            price_button(ui, "ByAds", "pink", "video", "base_Unlock", "3 video left", unlock),
            price_button(ui, "ByLevel", "blue", "star", "base_Unlock", "3 level left", unlock),
        ]),
    ], active=True)


def price_button(ui, name, colour, icon, key, price, pos):
    """An unlock button: the way's icon, "Unlock" and under it what it still takes."""
    o, r = ui.obj, ui.rect
    sprite = "art/ui/" + icon if icon != "star" else "art/ui/icon_star"
    return ui.button(name, r((0.5, 0), (0.5, 0), (0, 58), (320, 100)), "art/ui/button_" + colour, [], [
        o("Icon", r((0, 0.5), (0, 0.5), (46, 4), (50, 50)), [ui.image(sprite, preserveAspect=True)]),
        ui.label("Label", key, 32, r((0, 0.5), (1, 0.5), (30, 18), (-90, 40))),
        o("Price", r((0, 0.5), (1, 0.5), (30, -18), (-90, 30)), [ui.text(price, 22)]),
    ])


def install(root, ui):
    screens = next(c for c in root["children"] if c["name"] == "Screens")
    # Under the splash, above the main screen and the gallery.
    screens["children"].insert(len(screens["children"]) - 1, shop(ui))
    for c in root["components"]:
        if c["type"] == "GameUIManager":
            c["popupWeapon"] = REF
