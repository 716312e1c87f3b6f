#!/usr/bin/env python3
"""Writes assets/scenes/play.json, the play field: camera, background, formation holder with its shapes and
rotation records, fruit templates, weapon template and stations, miss zone, blender, cocktail template, coins
and the HUD canvas.

World units: the camera shows 10 units of height (5.625 of width at 9:16). Pictures are SVGs at 100 picture
units per world unit, so each picture is scaled to its size on the field here.

Run from the repository root: python3 tools/scenes/make_play_scene.py
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import formations  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "assets", "art")


def load_json(*parts):
    with open(os.path.join(ART, *parts), encoding="utf-8") as f:
        return json.load(f)


PPU = 100.0
FRUIT_SIZE = 0.85          # world units across
FRUIT_SCALE = FRUIT_SIZE / 2.56 * (256 / 200)  # the fruit fills ~200 of its 256 frame
# Weapon pictures come from the catalogue at 256 picture units per world unit (2 units tall), pivoted at
# their balance point; the visual scales them to their length on the field.
WEAPON_SCALE = 0.85
BLENDER_SCALE = 0.55
# Glass pictures come from the catalogue at 256 picture units per world unit (1 unit across).
COCKTAIL_SCALE = 1.3
# Juice drops of a fruit's slash burst per graphics quality level (15 at Ultra).
SLASH_DROPS = 5

HOLDER = (0.0, 1.3)
STATIONS = {
    # Below the lowest fruit a shape can have: a run's first step is laid out while the blade still waits here.
    "MainPos": (0.0, -1.9),
    "GalleryPos": (0.0, 0.6),
    "HidePos": (0.0, -7.0),
    "StartPos": (0.0, -2.6),
    "EndPos": (0.0, 4.6),
}
MISS_Y = 4.05
BLENDER_POS = (1.7, -3.85)
COCKTAIL_POS = (-1.35, -3.95)
COIN_TARGET = (2.2, 4.45)

# Sorting orders of the field, back to front.
ORDER = {
    "background": -100, "backdrop": -90, "ambient": -80,
    "fruit": 0, "fruit_fx": 5, "half": 10,
    "blender_body": 30, "layers": 31, "bubbles": 32, "jar": 33, "lid": 34, "splash": 35,
    "cocktail": 40, "weapon": 20, "weapon_fx": 19, "coins": 60, "vignette": 90,
}


def obj(name, position=None, components=None, children=None, **extra):
    o = {"name": name}
    if position is not None:
        o["position"] = list(position)
    o.update(extra)
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def sprite(path, order, color=None, **extra):
    c = {"type": "SpriteRenderer", "sprite": path, "sortingOrder": order}
    if color:
        c["color"] = color
    c.update(extra)
    return c


def curve(keys):
    return [list(k) for k in keys]


# ---------------------------------------------------------------- formations
def shapes_object():
    children = []
    for name, groups in formations.shapes():
        pts = [p for g in groups for p in g]
        markers = [obj(f"P{k}", (round(x, 4), round(y, 4))) for k, (x, y) in enumerate(pts)]
        children.append(obj(name, components=[{
            "type": "ShapeTransform",
            "steps": [len(g) for g in groups],
            "posList": [f"@./P{k}" for k in range(len(pts))],
        }], children=markers))
    return obj("Shapes", active=False, children=children)


def rotation_records():
    formations.check_rotations()
    out = []
    for r in formations.ROTATIONS:
        out.append({"name": r["name"], "edge": r["edge"], "loopType": r["loopType"], "time": 6.5,
                    "curve": curve(r["curve"])})
    return out


# ---------------------------------------------------------------- templates
def fruit_template(fid, colours, index):
    flesh = colours["colorOnBlender"]
    # Alternate the rest angle so halves part both ways across the catalogue.
    rest = 0 if index % 2 == 0 else 18
    half = lambda side: obj(side, components=[
        {"type": "Animator", "runtimeAnimatorController": "animations/fruit_half"},
    ], children=[obj("Sprite", scale=FRUIT_SCALE, components=[sprite(f"art/fruits/{fid}_{side.lower()}", ORDER["half"])])])
    return obj(fid, tag="Fruit", components=[
        {"type": "CircleCollider2D", "radius": 0.4},
        {"type": "FruitScript", "id": fid, "timeMove": 0.3, "fruitSliceRotateOriginal": rest,
         "curve": curve([[0, 0, 0, 0], [1, 1, 0, 0]]),
         "fruitSliceTransform": "@./Slice", "colliderObj": "@.:CircleCollider2D",
         "animatorLeft": "@./Left:Animator", "transformLeft": "@./Left",
         "animatorRight": "@./Right:Animator", "transformRight": "@./Right",
         "particleOnSlash": "@./Splash:ParticleSystem", "qualityOnSlash": "@./Splash:ParticleQuality",
         "countOnSlash": SLASH_DROPS, "colorOnBlender": flesh},
        {"type": "FruitLook", "whole": "@./Slice/Whole:SpriteRenderer",
         "halves": ["@./Left/Sprite:SpriteRenderer", "@./Right/Sprite:SpriteRenderer"]},
    ], children=[
        obj("Slice", rotation=rest, children=[
            obj("Whole", scale=FRUIT_SCALE, components=[sprite(f"art/fruits/{fid}", ORDER["fruit"])]),
        ]),
        half("Left"),
        half("Right"),
        # No burst of its own: the fruit emits SLASH_DROPS per quality level through ParticleQuality.
        obj("Splash", components=[{
            "type": "ParticleSystem", "playOnAwake": False, "loop": False, "duration": 0.4,
            "rateOverTime": 0,
            "startLifetime": {"min": 0.35, "max": 0.6}, "startSpeed": {"min": 2.5, "max": 4.5},
            "startSize": {"min": 0.08, "max": 0.16}, "startColor": flesh, "gravityModifier": 0.9,
            "simulationSpace": "World", "shape": {"shapeType": "Circle", "radius": 0.15},
            "sprite": "art/fx/juice_drop", "sortingOrder": ORDER["fruit_fx"],
            "colorOverLifetime": [flesh, flesh + "00"],
        }, {"type": "ParticleQuality", "particle": "@.:ParticleSystem"}]),
    ])


def weapon_template():
    return obj("Weapon", tag="Weapon", position=(0, -5), components=[
        {"type": "BoxCollider2D", "size": [0.55, 0.55], "offset": [0, 0.25]},
        {"type": "TrailRenderer", "time": 0.1, "startWidth": 0.16, "endWidth": 0.0,
         "colorGradient": ["#FFFFFFB0", "#FFFFFF00"], "sortingOrder": ORDER["weapon_fx"]},
        {"type": "WeaponScript", "spriteRenderer": "@./Visual/Sprite:SpriteRenderer",
         "boxCollider": "@.:BoxCollider2D", "animationTransform": "@./Visual",
         "trailRenderer": "@.:TrailRenderer", "particleShine": "@./Shine:ParticleSystem",
         "particleRotate": "@./Rotate:ParticleSystem"},
    ], children=[
        obj("Visual", children=[
            obj("Sprite", scale=WEAPON_SCALE,
                components=[sprite("art/weapons/weapon_01", ORDER["weapon"])]),
        ]),
        obj("Rotate", components=[{
            "type": "ParticleSystem", "playOnAwake": False, "loop": False, "duration": 0.3, "rateOverTime": 0,
            "bursts": [{"time": 0, "count": 8}], "startLifetime": {"min": 0.25, "max": 0.45},
            "startSpeed": {"min": 1.2, "max": 2.2}, "startSize": {"min": 0.08, "max": 0.18},
            "startColor": "#FFFFFF", "simulationSpace": "World", "shape": {"shapeType": "Circle", "radius": 0.3},
            "sprite": "art/fx/sparkle", "sortingOrder": ORDER["weapon_fx"],
            "colorOverLifetime": ["#FFFFFF", "#FFFFFF00"],
        }]),
        obj("Shine", active=False, components=[{
            "type": "ParticleSystem", "rateOverTime": 6, "startLifetime": 0.8, "startSpeed": 0.2,
            "startSize": {"min": 0.1, "max": 0.22}, "startColor": "#FFF6C8", "shape": {"shapeType": "Circle", "radius": 0.5},
            "sprite": "art/fx/sparkle", "sortingOrder": ORDER["weapon_fx"], "colorOverLifetime": ["#FFFFFF", "#FFFFFF00"],
        }]),
    ])


def cocktail_template():
    s = COCKTAIL_SCALE
    band = lambda n, part, order: obj(n, scale=s, components=[sprite(f"art/cocktails/glass_tumbler_band_{part}", order)])
    return obj("Cocktail", components=[
        {"type": "Animator", "runtimeAnimatorController": "animations/cocktail"},
        {"type": "CocktailScript", "spriteRenderer": "@./Body/Glass:SpriteRenderer", "anim": "@.:Animator",
         "colorTop": "@./Body/Top:SpriteRenderer", "colorMidden": "@./Body/Mid:SpriteRenderer",
         "colorBottom": "@./Body/Bottom:SpriteRenderer", "posCocktail": "@./Body/Rim", "middenColor": "#7FF3FF"},
        {"type": "CocktailLook", "glass": "@./Body/Glass:SpriteRenderer",
         "bands": ["@./Body/Top:SpriteRenderer", "@./Body/Mid:SpriteRenderer", "@./Body/Bottom:SpriteRenderer"]},
    ], children=[
        obj("Body", children=[
            band("Bottom", "bottom", ORDER["cocktail"]),
            band("Mid", "mid", ORDER["cocktail"] + 1),
            band("Top", "top", ORDER["cocktail"] + 2),
            obj("Glass", scale=s, components=[sprite("art/cocktails/glass_tumbler", ORDER["cocktail"] + 3)]),
            obj("Rim", position=(0, 0.55)),
        ]),
    ])


# ---------------------------------------------------------------- field
def blender_object():
    info = load_json("blender", "blender.json")
    vb_w, vb_h = info["viewBox"][2], info["viewBox"][3]
    def frame_to_local(x, y):  # frame units, y down from the top → local units at PPU, y up
        return ((x - vb_w / 2) / PPU, (vb_h / 2 - y) / PPU)
    layer_h = info["layer"]["height"]
    layers = []
    for L in info["layers"]:
        cx = info["layer"]["x"] + info["layer"]["width"] / 2
        cy = L["y"] + layer_h / 2
        layers.append(obj(f"Layer{L['index']}", position=frame_to_local(cx, cy), active=False,
                          components=[sprite("art/blender/layer", ORDER["layers"] + 0)]))
    splash_x, splash_y = info["splashPoint"]
    mouth = frame_to_local(splash_x, splash_y)
    return obj("Blender", position=BLENDER_POS, scale=BLENDER_SCALE, components=[
        {"type": "BlenderManager", "anim": "@./Rig:Animator", "shakeTransform": "@./Rig/Jar",
         "sprites": [f"@./Rig/Jar/Layers/Layer{k}:SpriteRenderer" for k in range(len(layers))],
         "particleBumb": "@./Rig/Jar/Splash:ParticleSystem", "particleBumble": "@./Rig/Jar/Bubbles:ParticleSystem"},
    ], children=[
        obj("Rig", components=[{"type": "Animator", "runtimeAnimatorController": "animations/blender"}], children=[
            obj("Body", components=[sprite("art/blender/body", ORDER["blender_body"])]),
            obj("Jar", children=[
                obj("Layers", children=layers),
                obj("Bubbles", position=frame_to_local(128, 200), components=[{
                    "type": "ParticleSystem", "rateOverTime": 0, "startLifetime": {"min": 0.8, "max": 1.4},
                    "startSpeed": {"min": 0.3, "max": 0.7}, "startSize": {"min": 0.06, "max": 0.14},
                    "startColor": "#FFFFFFB0", "shape": {"shapeType": "Circle", "radius": 0.5},
                    "sprite": "art/fx/bubble", "sortingOrder": ORDER["bubbles"],
                    "colorOverLifetime": ["#FFFFFFC0", "#FFFFFF00"]}]),
                obj("Glass", components=[sprite("art/blender/jar", ORDER["jar"])]),
                obj("Lid", components=[sprite("art/blender/lid", ORDER["lid"])]),
                obj("Splash", position=mouth, components=[{
                    "type": "ParticleSystem", "playOnAwake": False, "loop": False, "duration": 0.3, "rateOverTime": 0,
                    "bursts": [{"time": 0, "count": 12}], "startLifetime": {"min": 0.3, "max": 0.55},
                    "startSpeed": {"min": 2.0, "max": 3.6}, "startSize": {"min": 0.14, "max": 0.26},
                    "startColor": "#FFFFFF", "gravityModifier": 1.0, "simulationSpace": "World",
                    "shape": {"shapeType": "Cone", "angle": 35, "radius": 0.2},
                    "sprite": "art/fx/juice_drop", "sortingOrder": ORDER["splash"]}]),
            ]),
        ]),
        # Halves fall into the jar, behind its glass, a little below the rim.
        obj("Mouth", position=frame_to_local(128, 120)),
    ])


def ui_rect(anchor_min, anchor_max, pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"anchorMin": list(anchor_min), "anchorMax": list(anchor_max), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def text(content, size, color="#FFFFFF", align="MiddleCenter", bold=True):
    return {"type": "Text", "text": content, "fontSize": size, "color": color, "alignment": align,
            "fontStyle": "Bold" if bold else "Normal", "raycastTarget": False}


def hud():
    return obj("HUD", rect=ui_rect((0, 0), (1, 1)), components=[
        {"type": "Canvas", "sortingOrder": 10},
        # The coin counter pulses with the music's beats while a run is on.
        {"type": "UIOnBeatScale", "transformOnBeat": "@HUD/Coins/Icon", "scaleTo": 1.08, "onlyBeatOn": "Play"},
        {"type": "CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [576, 1024],
         "matchWidthOrHeight": 0.5},
    ], children=[
        obj("Coins", rect=ui_rect((1, 1), (1, 1), (-21, -32), (160, 48), (1, 0.5)), children=[
            obj("Icon", rect=ui_rect((1, 0.5), (1, 0.5), (0, 0), (45, 45), (1, 0.5)),
                components=[{"type": "Image", "sprite": "art/ui/coin", "raycastTarget": False}]),
            obj("Value", rect=ui_rect((0, 0), (1, 1), (-53, 0), (-53, 0)),
                components=[text("0", 30, "#FFE27A", "MiddleRight"), {"type": "UITextNumber", "uiText": "@.:Text"}]),
        ]),
        obj("MusicToggle", rect=ui_rect((0, 1), (0, 1), (48, -43), (53, 53)), components=[
            {"type": "Image", "sprite": "art/ui/button_grey", "color": "#FFFFFF30"},
            {"type": "Toggle", "graphic": "@./On:Image"},
            {"type": "UIToggle", "toggle": "@.:Toggle"},
            {"type": "UIToggleIcon", "toggle": "@.:Toggle", "offIcon": "@./Off:Image"},
        ], children=[
            obj("On", rect=ui_rect((0.1, 0.1), (0.9, 0.9)), components=[{"type": "Image", "sprite": "art/ui/icon_music", "raycastTarget": False}]),
            obj("Off", rect=ui_rect((0.1, 0.1), (0.9, 0.9)), components=[{"type": "Image", "sprite": "art/ui/icon_music_off", "raycastTarget": False}]),
        ]),
        obj("SoundToggle", rect=ui_rect((0, 1), (0, 1), (112, -43), (53, 53)), components=[
            {"type": "Image", "sprite": "art/ui/button_grey", "color": "#FFFFFF30"},
            {"type": "Toggle", "graphic": "@./On:Image"},
            {"type": "UIToggle", "toggle": "@.:Toggle"},
            {"type": "UIToggleIcon", "toggle": "@.:Toggle", "offIcon": "@./Off:Image"},
        ], children=[
            obj("On", rect=ui_rect((0.1, 0.1), (0.9, 0.9)), components=[{"type": "Image", "sprite": "art/ui/icon_sound", "raycastTarget": False}]),
            obj("Off", rect=ui_rect((0.1, 0.1), (0.9, 0.9)), components=[{"type": "Image", "sprite": "art/ui/icon_sound_off", "raycastTarget": False}]),
        ]),
        obj("FloatingTexts", rect=ui_rect((0, 0), (1, 1)), components=[
            {"type": "UITextEffectManager", "text": "@./Template:Text"},
        ], children=[obj("Template", rect=ui_rect((0.5, 0.5), (0.5, 0.5), (0, 0), (267, 48)), components=[text("+1", 28)])]),
    ])


def scene():
    palette = [{"accentColor": a, "foregroundColor": f, "backgroundColor": b} for a, f, b in formations.PALETTE]
    fruits = load_json("fruits", "palette.json")
    templates = {f"Fruit/{fid}": fruit_template(fid, c, i) for i, (fid, c) in enumerate(fruits.items())}
    templates["Weapon"] = weapon_template()
    templates["Cocktail"] = cocktail_template()

    game = obj("Game", components=[
        {"type": "GameStateManager"},
        {"type": "GameStatistics"},
        {"type": "GameLevelManager", "difficultCurve": curve(formations.DIFFICULTY_CURVE)},
        {"type": "DataManager"},
        {"type": "GameManager", "fruitManager": "@FruitRoot:FruitManager", "blenderManager": "@Blender:BlenderManager",
         "cocktailManager": "@Cocktails:CocktailManager", "weaponManager": "@Weapons:WeaponManager",
         "missPos": "@MissText", "textEffectManager": "@HUD/FloatingTexts:UITextEffectManager",
         "scoreColor": "#FFFFFF", "coinColor": "#FFE27A", "missColor": "#E23B3B"},
        {"type": "CameraColor", "targetBackground": "@Background:SpriteRenderer", "targetSprite": "@Backdrop:SpriteRenderer",
         "targetParticle": "@Ambient:ParticleSystem", "colorStyle": {"list": palette}},
        {"type": "CoinManager", "number": "@HUD/Coins/Value:UITextNumber", "particle": "@Coins:ParticleLockAt"},
        {"type": "TouchPanelEventScript"},
        {"type": "EventSystem"},
    ], children=[
        obj("Music", components=[
            {"type": "AudioSource", "playOnAwake": False, "loop": True},
            {"type": "MusicManager", "audioSourceReal": "@.:AudioSource", "musicToggle": "@HUD/MusicToggle:UIToggle"},
            {"type": "SpectrumExtend", "audioSource": "@.:AudioSource"},
        ]),
        obj("Sounds", components=[{"type": "SoundManager", "soundToggle": "@HUD/SoundToggle:UIToggle"}]),
        obj("Services", components=[{"type": "AnalyticsManager"}, {"type": "AttributionHelper"}, {"type": "RemoteServiceHelper"}]),
        # Network B is the working ad network; its application key is this game's setting for the local ad SDK.
        obj("Ads", components=[
            {"type": "AdsManager", "adType": "NetworkB",
             "networkABase": "@.:NetworkABase", "networkABanner": "@.:NetworkABanner",
             "networkAInterstitial": "@.:NetworkAInterstitial", "networkAVideoReward": "@.:NetworkAVideoReward",
             "networkBBase": "@.:NetworkBBase", "networkBBanner": "@.:NetworkBBanner",
             "networkBInterstitial": "@.:NetworkBInterstitial", "networkBVideoReward": "@.:NetworkBVideoReward"},
            {"type": "NetworkABase"}, {"type": "NetworkABanner"}, {"type": "NetworkAInterstitial"}, {"type": "NetworkAVideoReward"},
            {"type": "NetworkBBase", "appIdDesktop": "5e0c7a2d"},
            {"type": "NetworkBBanner"}, {"type": "NetworkBInterstitial"}, {"type": "NetworkBVideoReward"},
        ]),
        obj("PlayServices", components=[
            {"type": "PlayServicesManager", "initAtStart": True, "defaultLeaderBoard": "best_level"},
        ]),
    ])

    objects = [
        obj("Main Camera", position=(0, 0, -10), tag="MainCamera",
            components=[{"type": "Camera", "orthographicSize": 5, "backgroundColor": "#1B2A4A"}]),
        obj("Background", components=[sprite("art/field/background", ORDER["background"], "#2B3A67")]),
        obj("Backdrop", components=[sprite("art/field/backdrop_pattern", ORDER["backdrop"], "#FFD16640")], scale=1.05),
        obj("Ambient", components=[{
            "type": "ParticleSystem", "rateOverTime": 0, "loop": True, "startLifetime": 0.5,
            "startSpeed": {"min": 0.1, "max": 0.4}, "startSize": {"min": 0.2, "max": 0.45}, "startColor": "#FFD16640",
            "shape": {"shapeType": "Circle", "radius": 3.5}, "sprite": "art/fx/sparkle",
            "sortingOrder": ORDER["ambient"], "colorOverLifetime": ["#FFFFFF", "#FFFFFF00"], "maxParticles": 64}]),
        obj("Vignette", components=[sprite("art/field/vignette", ORDER["vignette"], "#FFFFFF")], scale=1.05),
        shapes_object(),
        obj("FruitRoot", position=HOLDER, components=[
            {"type": "FruitManager", "targetToMove": "@Blender/Mouth", "shapeManager": "@FruitRoot/Formation:ShapeManager"},
        ], children=[
            obj("Formation", components=[{
                "type": "ShapeManager",
                "shapeTransforms": [f"@Shapes/{n}:ShapeTransform" for n, _ in formations.shapes()],
                "rotationDatas": rotation_records(),
            }]),
        ]),
        obj("Stations", children=[obj(n, p) for n, p in STATIONS.items()]),
        obj("Weapons", components=[{
            "type": "WeaponManager", "currentWeapon": "@template:Weapon:WeaponScript",
            "mainPos": "@Stations/MainPos", "galleryPos": "@Stations/GalleryPos", "hidePosInGame": "@Stations/HidePos",
            "startPosInGame": "@Stations/StartPos", "endPosInGame": "@Stations/EndPos"}]),
        obj("MissZone", (0, MISS_Y), tag="Miss", components=[{"type": "BoxCollider2D", "size": [5.8, 0.2]}]),
        obj("MissText", (0, 3.1)),
        blender_object(),
        obj("Cocktails", components=[{"type": "CocktailManager", "cocktailOriginal": "@template:Cocktail:CocktailScript",
                                      "cocktailPoStart": "@Cocktails/Serve"}],
            children=[obj("Serve", COCKTAIL_POS)]),
        obj("CoinTarget", COIN_TARGET),
        obj("Coins", components=[
            {"type": "ParticleSystem", "playOnAwake": False, "loop": False, "rateOverTime": 0, "duration": 1,
             "startLifetime": 1.1, "startSpeed": {"min": 1.5, "max": 3.0}, "startSize": {"min": 0.22, "max": 0.3},
             "startColor": "#FFFFFF", "simulationSpace": "World", "shape": {"shapeType": "Circle", "radius": 0.2},
             "sprite": "art/fx/coin", "sortingOrder": ORDER["coins"], "maxParticles": 64},
            {"type": "ParticleLockAt", "particle": "@.:ParticleSystem", "target": "@CoinTarget"},
        ]),
        game,
        hud(),
    ]
    return {"$comment": "Made by tools/scenes/make_play_scene.py; change the script, not this file.",
            "objects": objects, "templates": templates}


def main():
    out = os.path.join(ROOT, "assets", "scenes", "play.json")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with open(out, "w", encoding="utf-8") as f:
        json.dump(scene(), f, indent=1, ensure_ascii=False)
        f.write("\n")
    print(f"wrote {os.path.relpath(out, ROOT)}")


if __name__ == "__main__":
    main()
