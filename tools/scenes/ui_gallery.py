"""The fruit and cocktail gallery of the interface scene: a grid of the fruit kinds that scrolls column by column,
and below it the cocktail of the fruit tapped with its status lines and a play button.

make_ui_scene.py calls gallery(ui) with itself, for its builders and colours.
"""

PATH = "UI/Screens/Gallery"
REF = "@" + PATH + ":PopupSkin"

CELL = 124
GAP_X, GAP_Y = 18, 12
COLUMNS_SHOWN = 3
VIEW_W = COLUMNS_SHOWN * (CELL + GAP_X) - GAP_X
VIEW_H = 3 * CELL + 2 * GAP_Y


def card(ui):
    """The template of one fruit: the card (first child, what the grid scales and hides at its edges) holds the
    frame that takes the tap, the fruit, the lock with the level that unlocks it, and the fruit's name."""
    o, r = ui.obj, ui.rect
    return o("Item", r((0, 1), (0, 1), (0, 0), (CELL, CELL)), [
        {"type": "SkinUI", "imageMain": "@./Card/Fruit:Image", "imageLock": "@./Card/Lock:Image",
         "price": "@./Card/Lock/Price:Text", "index": "@./Card/Name:Text", "button": "@./Card:Button",
         "frame": "@./Card:Image", "frameNormal": "art/ui/item_frame", "frameSelected": "art/ui/item_frame_selected"},
    ], [
        o("Card", ui.fill(), [ui.image("art/ui/item_frame", sliced=True, raycast=True),
                              {"type": "Button", "targetGraphic": "@.:Image"}], [
            o("Fruit", r((0.5, 0.5), (0.5, 0.5), (0, 12), (78, 78)), [ui.image("art/fruits/apple", preserveAspect=True)]),
            o("Lock", r((0.5, 0.5), (0.5, 0.5), (0, 14), (58, 58)), [ui.image("art/ui/lock", preserveAspect=True)], [
                o("Price", r((0.5, 0), (0.5, 0), (0, -24), (112, 26)), [ui.text("LV1", 20, ui.PANEL_TEXT)])]),
            o("Name", r((0, 0), (1, 0), (0, 19), (-12, 24)), [ui.text("Apple", 16, ui.PANEL_TEXT)]),
        ]),
    ], active=False)


def gallery(ui):
    o, r, label = ui.obj, ui.rect, ui.label
    top = (0.5, 1)
    grid = "./Panel/Grid"
    # The edge markers sit a third of a column outside the view, so resting cards keep their full size and only
    # cards scrolling out shrink away.
    return o("Gallery", ui.fill(), [
        ui.anim("Screen"), {"type": "CanvasGroup"},
        {"type": "PopupSkin", "anim": "@.:UIAnimation", "backButton": "@./Panel/Back:Button",
         "playButton": "@./Panel/Play:Button", "item": "@" + grid + "/Viewport/Content/Item",
         "contentRect": "@" + grid + "/Viewport/Content", "cocktailImage": "@./Panel/Cocktail/Glass:Image",
         "cocktailLock": "art/ui/cocktail_unknown", "dataStatus": "@./Panel/DataStatus:Text",
         "cocktailStatus": "@./Panel/CocktailStatus:Text", "grid": "@" + grid + ":UIScrollSnapHorizontalGrip"},
    ], [
        ui.dim(),
        o("Panel", r((0.5, 0.5), (0.5, 0.5), (0, -8), (520, 860)), [ui.image("art/ui/panel", sliced=True, raycast=True)], [
            label("Title", "base_FruitGallery", 36, r(top, top, (0, -50), (340, 52)), ui.PANEL_TEXT),
            ui.button("Back", r((0, 1), (0, 1), (48, -50), (60, 60)), "art/ui/button_blue", children=[
                o("Icon", r((0.5, 0.5), (0.5, 0.5), (0, 3), (30, 30)), [ui.image("art/ui/icon_back")])]),
            ui.snap_grid(r(top, top, (0, -94), (VIEW_W, VIEW_H), (0.5, 1)), (VIEW_W, VIEW_H), CELL, (GAP_X, GAP_Y), 3, "Horizontal", card(ui)),
            label("CocktailTitle", "base_Cocktail", 26, r(top, top, (0, -512), (360, 36)), "#8E7FD0", style="ToUpper"),
            o("Cocktail", r(top, top, (0, -590), (130, 130)), children=[
                o("Glass", ui.fill(), [ui.image("art/ui/cocktail_unknown", preserveAspect=True)])]),
            o("CocktailStatus", r(top, top, (0, -680), (470, 32)), [ui.text("Let't play to find!", 23, ui.PANEL_TEXT)]),
            o("DataStatus", r(top, top, (0, -716), (470, 28)), [ui.text("Let's play!", 20, "#8E7FD0", bold=False)]),
            ui.candy("Play", r((0.5, 0), (0.5, 0), (0, 62), (240, 96)), "green", "base_Play", size=42, icon="play"),
        ]),
    ], active=True)
