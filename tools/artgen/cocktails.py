"""Cocktail glasses, the white band masks shaped to each glass's liquid, and the decorations."""
import json
import math

from svgkit import Svg, circle, darken, ellipse, fmt, gloss, group, lighten, path, rect, rounded_rect_path, smooth_closed

GLASS = "#7FB4DC"
INK = darken(GLASS, 0.45)
SW = 6
# Share of the liquid's height taken by the top, middle and bottom bands.
SHARES = (0.42, 0.18, 0.40)

GLASSES = {
    "tumbler": {
        "bowl": "M62,92 L194,92 L184,214 Q183,224 172,224 L84,224 Q73,224 72,214Z",
        "liquid": "M70,108 L186,108 L178,204 L78,204Z",
        "floor": "M77,204 L179,204 L178,214 Q177,218 170,218 L86,218 Q79,218 78,214Z",
        "top": 108, "bottom": 204, "ice": [(96, 120, 32, -12), (140, 116, 30, 10), (118, 150, 28, 4)],
        "decorations": [{"file": "straw", "at": [160, 100], "angle": 14}, {"file": "wedge_lime", "at": [82, 94]}],
    },
    "coupe": {
        "bowl": "M40,70 L216,70 Q214,128 160,140 L136,144 L136,204 Q136,210 150,212 L182,216 Q192,222 180,226 "
                "L76,226 Q64,222 74,216 L106,212 Q120,210 120,204 L120,144 L96,140 Q42,128 40,70Z",
        "liquid": "M50,82 L206,82 Q200,124 156,132 L100,132 Q56,124 50,82Z",
        "top": 82, "bottom": 132, "ice": [],
        "decorations": [{"file": "cherry", "at": [178, 78], "angle": 0}, {"file": "wedge_orange", "at": [62, 72]}],
    },
    "highball": {
        "bowl": "M82,34 L174,34 L168,216 Q168,226 158,226 L98,226 Q88,226 88,216Z",
        "liquid": "M89,54 L167,54 L163,204 L93,204Z",
        "floor": "M93,204 L163,204 L162,216 Q162,220 156,220 L100,220 Q94,220 94,216Z",
        "top": 54, "bottom": 204, "ice": [(106, 68, 28, -10), (146, 96, 26, 12), (112, 130, 26, 6), (144, 160, 24, -8)],
        "decorations": [{"file": "straw", "at": [150, 44], "angle": 10}, {"file": "wedge_lemon", "at": [92, 36]}],
    },
    "hurricane": {
        "bowl": "M80,36 L176,36 Q176,72 160,96 Q150,112 166,140 Q188,178 168,200 Q156,212 136,214 L136,222 "
                "Q150,226 170,232 Q176,238 166,240 L90,240 Q80,238 86,232 Q106,226 120,222 L120,214 Q100,212 88,200 "
                "Q68,178 90,140 Q106,112 96,96 Q80,72 80,36Z",
        "liquid": "M88,56 L168,56 Q166,78 152,98 Q140,116 156,144 Q176,176 160,194 Q148,204 128,204 "
                  "Q108,204 96,194 Q80,176 100,144 Q116,116 104,98 Q90,78 88,56Z",
        "top": 56, "bottom": 204, "ice": [(112, 150, 26, -8), (140, 170, 24, 10)],
        "decorations": [{"file": "umbrella", "at": [156, 62], "angle": 18}, {"file": "straw", "at": [110, 44], "angle": -10}],
    },
    "martini": {
        "bowl": "M30,52 L226,52 L136,150 L136,206 Q150,210 176,216 Q186,222 174,226 L82,226 Q70,222 80,216 "
                "Q106,210 120,206 L120,150Z",
        "liquid": "M48,64 L208,64 L128,144Z",
        "top": 64, "bottom": 144, "ice": [],
        "decorations": [{"file": "olive_pick", "at": [150, 58], "angle": 24}, {"file": "wedge_lemon", "at": [50, 54]}],
    },
    "mug": {
        "bowl": "M58,56 L176,56 Q182,56 182,64 L182,214 Q182,228 168,228 L66,228 Q52,228 52,214 L52,64 Q52,56 58,56Z",
        "handle": "M180,92 Q222,92 222,140 Q222,188 180,188",
        "liquid": "M64,76 L170,76 L170,206 L64,206Z",
        "floor": "M64,206 L170,206 L170,212 Q170,218 162,218 L72,218 Q64,218 64,212Z",
        "top": 76, "bottom": 206, "ice": [], "foam": True,
        "decorations": [{"file": "wedge_orange", "at": [66, 58]}],
    },
}


def bands(g):
    top, bottom = g["top"], g["bottom"]
    h = bottom - top
    y1 = top + h * SHARES[0]
    y2 = y1 + h * SHARES[1]
    return {"top": (top - 2, y1 + 1), "mid": (y1, y2 + 1), "bottom": (y2, bottom + 2)}


def liquid(svg, g, colours):
    """The drink inside a glass: one colour fills it, two or more lie in the glass's three bands from the top down
    (first, the blend of first and last, last), as the blender pours them."""
    top, bottom = g["top"], g["bottom"]
    if len(colours) == 1:
        fills = [(top, bottom, colours[0])]
    else:
        first, last = colours[0], colours[-1]
        mid = colours[1] if len(colours) > 2 else blend(first, last)
        spans = bands(g)
        fills = [(spans["top"][0], spans["top"][1], first), (spans["mid"][0], spans["mid"][1], mid),
                 (spans["bottom"][0], spans["bottom"][1], last)]
    shape = path(g["liquid"])
    parts = []
    for y0, y1, colour in fills:
        parts.append(group([path(g["liquid"], fill=colour)], clip=svg.clip(rect(0, y0, 256, y1 - y0))))
    # The surface catches the light and the bottom of the glass darkens the drink.
    parts.append(group([rect(0, top, 256, 7, fill=lighten(fills[0][2], 0.5), extra='opacity="0.85"'),
                        rect(0, bottom - 18, 256, 18, fill=darken(fills[-1][2], 0.25), extra='opacity="0.35"')],
                       clip=svg.clip(shape)))
    return parts


def blend(a, b):
    ca = [int(a[i:i + 2], 16) for i in (1, 3, 5)]
    cb = [int(b[i:i + 2], 16) for i in (1, 3, 5)]
    return "#%02X%02X%02X" % tuple((x + y) // 2 for x, y in zip(ca, cb))


def write_glass(art, shape, g, colours=None, name=None):
    """The empty glass (the mixing bands are tinted over it in play), or with colours a drink's own picture."""
    svg = Svg(256, 256)
    bowl_clip = svg.clip(path(g["bowl"]))
    if "handle" in g:
        svg.add(path(g["handle"], stroke=INK, sw=28))
        svg.add(path(g["handle"], stroke=lighten(GLASS, 0.6), sw=16))
    svg.add(path(g["bowl"], fill="#E2F4FF", extra='fill-opacity="0.2"'))
    inner = liquid(svg, g, colours) if colours else []
    if "floor" in g:
        inner.append(path(g["floor"], fill=lighten(GLASS, 0.55), extra='opacity="0.85"'))
    for x, y, s, a in g["ice"]:
        cube = rounded_rect_path(x - s / 2, y - s / 2, s, s, s * 0.22)
        inner.append(path(cube, fill="#FFFFFF", stroke="#FFFFFF", sw=3,
                          extra='fill-opacity="0.3" stroke-opacity="0.75" transform="rotate(%s %s %s)"'
                          % (fmt(a), fmt(x), fmt(y))))
        inner.append(path("M%s,%s l%s,0" % (fmt(x - s * 0.3), fmt(y - s * 0.25), fmt(s * 0.3)), stroke="#FFFFFF",
                          sw=3.5, extra='opacity="0.9" transform="rotate(%s %s %s)"' % (fmt(a), fmt(x), fmt(y))))
    if g.get("foam"):
        foam = "M62,66 Q70,52 86,60 Q98,48 114,58 Q128,46 142,58 Q158,48 168,62 Q178,66 172,80 L62,80Z"
        inner.append(path(foam, fill="#FFFDF4", stroke=darken("#FFFDF4", 0.2), sw=4))
    # Glass shine: one long streak and a short one, as on the blender jar.
    xs = [float(v) for v in g["bowl"].replace("M", " ").replace("L", " ").replace("Q", " ").replace("Z", " ")
          .replace(",", " ").split()[0::2]]
    left = min(xs)
    top, bottom = g["top"], g["bottom"]
    inner.append(path("M%s,%s L%s,%s" % (fmt(left + 16), fmt(top), fmt(left + 18), fmt(top + (bottom - top) * 0.7)),
                      stroke="#FFFFFF", sw=8, extra='opacity="0.5"'))
    svg.add(group(inner, clip=bowl_clip))
    svg.add(path(g["bowl"], stroke=INK, sw=SW))
    if colours:
        svg.write("%s/cocktails/drink_%s.svg" % (art, name))
        return
    svg.write("%s/cocktails/glass_%s.svg" % (art, shape))

    for name, (y0, y1) in bands(g).items():
        band = Svg(256, 256)
        clip = band.clip(rect(0, y0, 256, y1 - y0))
        band.add(group([path(g["liquid"], fill="#FFFFFF")], clip=clip))
        if name == "top":
            # A lighter lip at the surface; white stays white, so the shade sits just below it.
            band.add(group([rect(0, y0 + 8, 256, 6, fill="#E8E8E8", extra='opacity="0.7"')], clip=band.clip(path(g["liquid"]))))
        band.write("%s/cocktails/glass_%s_band_%s.svg" % (art, shape, name))


def straw(art):
    svg = Svg(40, 160)
    d = "M20,156 L20,40 Q20,18 36,10"
    svg.add(path(d, stroke=darken("#FF5C8A", 0.5), sw=16))
    svg.add(path(d, stroke="#FFFFFF", sw=10))
    stripes = " ".join("M13,%d L27,%d" % (y + 8, y) for y in range(44, 150, 18))
    svg.add(path(stripes, stroke="#FF5C8A", sw=6))
    svg.add(path("M20,40 Q20,18 36,10", stroke="#FF5C8A", sw=10))
    svg.write("%s/cocktails/straw.svg" % art)
    return {"viewBox": [0, 0, 40, 160], "anchor": [20, 84], "layer": "behind"}


def wedge(art, name, skin, flesh, pith):
    svg = Svg(96, 96)
    ink = darken(skin, 0.5)
    # A half wheel standing on the rim, its slit at the anchor.
    outer = "M8,56 A40,40 0 0 1 88,56Z"
    svg.add(path(outer, fill=skin, stroke=ink, sw=5))
    svg.add(path("M15,56 A33,33 0 0 1 81,56Z", fill=pith))
    svg.add(path("M20,56 A28,28 0 0 1 76,56Z", fill=svg.radial([(0, lighten(flesh, 0.45)), (1, flesh)], cx=0.5, cy=1, r=1)))
    spokes = " ".join("M48,56 L%s,%s" % (fmt(48 + 28 * math.cos(math.radians(a))), fmt(56 - 28 * math.sin(math.radians(a))))
                      for a in (30, 60, 90, 120, 150))
    svg.add(path(spokes, stroke=pith, sw=3.5))
    svg.add(path("M8,56 L88,56", stroke=ink, sw=5))
    svg.add(rect(45, 50, 6, 14, rx=3, fill=ink))
    svg.write("%s/cocktails/%s.svg" % (art, name))
    return {"viewBox": [0, 0, 96, 96], "anchor": [48, 62], "layer": "front"}


def cherry(art):
    svg = Svg(64, 96)
    svg.add(path("M30,60 Q30,28 48,8", stroke=darken("#6FA83A", 0.5), sw=9))
    svg.add(path("M30,60 Q30,28 48,8", stroke="#6FA83A", sw=4))
    fill = svg.radial([(0, "#FF8A9A"), (0.5, "#E8203A"), (1, "#A0102A")], cx=0.35, cy=0.3, r=0.8)
    svg.add(circle(30, 70, 20, fill=fill, stroke=darken("#E8203A", 0.55), sw=5))
    svg.add(ellipse(23, 63, 6, 4, fill="#FFFFFF", rot=-30, extra='opacity="0.75"'))
    svg.write("%s/cocktails/cherry.svg" % art)
    return {"viewBox": [0, 0, 64, 96], "anchor": [30, 82], "layer": "front"}


def umbrella(art):
    svg = Svg(96, 128)
    svg.add('<g transform="translate(12 24) scale(0.75)">')
    svg.add(path("M48,40 L48,124", stroke=darken("#C89A5A", 0.5), sw=8))
    svg.add(path("M48,40 L48,124", stroke="#E8C48A", sw=4))
    canopy = "M6,44 Q48,-6 90,44 Q80,38 69,44 Q58,38 48,44 Q38,38 27,44 Q16,38 6,44Z"
    svg.add(path(canopy, fill=svg.linear([(0, "#FFD23F"), (1, "#FF7A3D")]), stroke=darken("#FF7A3D", 0.5), sw=5))
    svg.add(path("M48,44 Q44,20 48,10 M27,44 Q30,22 48,10 M69,44 Q66,22 48,10", stroke="#FFFFFF", sw=3,
                 extra='opacity="0.6"'))
    svg.add(circle(48, 9, 4, fill="#FFFFFF", stroke=darken("#FF7A3D", 0.5), sw=3))
    svg.add("</g>")
    svg.write("%s/cocktails/umbrella.svg" % art)
    return {"viewBox": [0, 0, 96, 128], "anchor": [48, 102], "layer": "behind"}


def olive_pick(art):
    svg = Svg(48, 128)
    svg.add(path("M24,10 L24,124", stroke=darken("#C89A5A", 0.5), sw=7))
    svg.add(path("M24,10 L24,124", stroke="#E8C48A", sw=3))
    for y in (36, 64):
        svg.add(ellipse(24, y, 15, 12, fill=svg.radial([(0, "#C8E07A"), (0.6, "#8CB43A"), (1, "#5E8A22")], cx=0.35, cy=0.3, r=0.8),
                        stroke=darken("#8CB43A", 0.55), sw=4))
        svg.add(circle(24, y, 4, fill="#E8503A"))
    svg.write("%s/cocktails/olive_pick.svg" % art)
    return {"viewBox": [0, 0, 48, 128], "anchor": [24, 100], "layer": "behind"}


def generate(art):
    decorations = {
        "straw": straw(art),
        "wedge_lemon": wedge(art, "wedge_lemon", "#FFD92E", "#FFF27A", "#FFFBE4"),
        "wedge_lime": wedge(art, "wedge_lime", "#4DB02A", "#B8E65A", "#EEF9D2"),
        "wedge_orange": wedge(art, "wedge_orange", "#FF8A14", "#FF9F2E", "#FFF1D6"),
        "cherry": cherry(art),
        "umbrella": umbrella(art),
        "olive_pick": olive_pick(art),
    }
    glasses = {}
    for shape, g in GLASSES.items():
        write_glass(art, shape, g)
        glasses[shape] = {
            "glass": "art/cocktails/glass_%s" % shape,
            "bands": {k: {"file": "art/cocktails/glass_%s_band_%s" % (shape, k), "y": [round(v, 1) for v in span]}
                      for k, span in bands(g).items()},
            "liquid": {"top": g["top"], "bottom": g["bottom"]},
            "decorations": g["decorations"],
        }
    write_drinks(art)
    doc = {
        "viewBox": [0, 0, 256, 256],
        "units": "SVG units, y down; every glass and band shares the 256 x 256 frame",
        "drawOrder": ["band_bottom", "band_mid", "band_top", "decorations behind", "glass", "decorations in front"],
        "decorationPlacement": "the decoration's anchor goes to 'at' in the glass frame, then it turns by 'angle' degrees "
                               "about the anchor; layer 'behind' draws it before the glass, otherwise after",
        "glasses": glasses,
        "decorations": decorations,
    }
    with open("%s/cocktails/cocktails.json" % art, "w", encoding="utf-8") as out:
        json.dump(doc, out, indent=2)
        out.write("\n")


def write_drinks(art):
    """Every recipe's own picture: its glass holding its fruits' colours (the recipes are the content script's)."""
    import os
    import sys
    sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content"))
    import make_content
    with open(os.path.join(art, "fruits", "palette.json"), encoding="utf-8") as f:
        palette = json.load(f)
    for item in make_content.cocktails()["items"]:
        shape = make_content.GLASS_OF[item["id"]]
        colours = []
        for fid in item["fruitIdList"].split(","):
            c = palette[fid]["colorOnBlender"]
            if c not in colours:
                colours.append(c)
        write_glass(art, shape, GLASSES[shape], colours, item["id"])
