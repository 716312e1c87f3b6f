"""The blender: base, glass jar, lid, bubbles and the white fill layer that is tinted and stacked eight high.

Body, jar, lid and bubbles share one 256 x 384 frame so that they overlay at the same origin; the layer is its
own small picture placed at the positions written to blender.json.
"""
import json

from svgkit import Svg, circle, darken, ellipse, fmt, gloss, group, lighten, path, rect, rounded_rect_path, smooth_closed

W, H = 256, 384
SW = 7
BODY = "#F2545B"
GLASS = "#7FA8C8"
INNER = {"x": 56, "y": 74, "width": 144, "height": 176}
LAYERS = 8
STEP = INNER["height"] // LAYERS  # 22
OVERLAP = 4  # each layer reaches up under the next, so no seam shows between tinted layers


def body(art):
    svg = Svg(W, H)
    ink = darken(BODY, 0.5)
    base = "M36,262 L220,262 Q232,262 234,274 L246,356 Q248,374 230,374 L26,374 Q8,374 10,356 L22,274 Q24,262 36,262Z"
    fill = svg.radial([(0, lighten(BODY, 0.35)), (0.55, BODY), (1, darken(BODY, 0.25))], cx=0.35, cy=0.25, r=0.9)
    collar = rounded_rect_path(50, 244, 156, 26, 10)
    svg.add(path(collar, fill=svg.linear([(0, "#5B6378"), (1, "#3A4052")]), stroke=darken("#5B6378", 0.5), sw=SW))
    svg.add(path(base, fill=fill, stroke=ink, sw=SW))
    svg.add(path("M30,350 L226,350 L228,362 Q229,368 222,368 L34,368 Q27,368 28,362Z", fill=darken(BODY, 0.18),
                 extra='opacity="0.8"'))
    panel = rounded_rect_path(52, 286, 152, 50, 22)
    svg.add(path(panel, fill=lighten(BODY, 0.8), stroke=darken(BODY, 0.35), sw=5))
    for x, colour in ((96, "#5DD35D"), (160, "#FFC93C")):
        svg.add(circle(x, 314, 17, fill=darken(colour, 0.35)))
        svg.add(circle(x, 311, 17, fill=svg.radial([(0, lighten(colour, 0.5)), (0.6, colour), (1, darken(colour, 0.2))],
                                                 cx=0.4, cy=0.3, r=0.8), stroke=darken(colour, 0.5), sw=5))
        svg.add(ellipse(x - 5, 304, 6, 3.5, fill="#FFFFFF", extra='opacity="0.7"'))
    svg.add(gloss(svg, 56, 276, 26, 7, rot=-4, strength=0.55))
    svg.write("%s/blender/body.svg" % art)


def jar_outline():
    return ("M40,46 L216,46 Q222,46 221,54 L208,246 Q206,262 190,262 L66,262 Q50,262 48,246 L35,54 Q34,46 40,46Z")


def jar(art):
    svg = Svg(W, H)
    ink = darken(GLASS, 0.45)
    outline = jar_outline()
    # Handle first, so the jar's wall covers its joints.
    svg.add(path("M214,88 Q250,90 248,140 Q246,196 206,204", stroke=ink, sw=24))
    svg.add(path("M214,88 Q250,90 248,140 Q246,196 206,204", stroke=lighten(GLASS, 0.55), sw=12))
    svg.add(path(outline, fill="#FFFFFF", extra='fill-opacity="0.16"'))
    # Thick glass floor under the liquid.
    svg.add(path("M50,250 L206,250 L205,252 Q204,262 190,262 L66,262 Q52,262 51,252Z", fill=lighten(GLASS, 0.5),
                 extra='opacity="0.85"'))
    svg.add(path("M58,70 L56,250 M198,70 L200,250", stroke="#FFFFFF", sw=3, extra='opacity="0.35"'))
    svg.add(path("M64,66 L60,236", stroke="#FFFFFF", sw=10, extra='opacity="0.55"'))
    svg.add(path("M80,66 L78,120", stroke="#FFFFFF", sw=5, extra='opacity="0.4"'))
    ticks = " ".join("M186,%d L198,%d" % (y, y) for y in range(96, 240, 30))
    svg.add(path(ticks, stroke="#FFFFFF", sw=4, extra='opacity="0.6"'))
    svg.add(path(outline, stroke=ink, sw=SW))
    svg.write("%s/blender/jar.svg" % art)


def lid(art):
    svg = Svg(W, H)
    colour = "#5B6378"
    ink = darken(colour, 0.5)
    fill = svg.linear([(0, lighten(colour, 0.35)), (1, darken(colour, 0.2))])
    svg.add(path(rounded_rect_path(110, 12, 36, 24, 8), fill=svg.linear([(0, lighten(BODY, 0.3)), (1, BODY)]),
                 stroke=darken(BODY, 0.5), sw=SW))
    svg.add(path(rounded_rect_path(28, 30, 200, 26, 11), fill=fill, stroke=ink, sw=SW))
    svg.add(path("M42,38 L150,38", stroke="#FFFFFF", sw=5, extra='opacity="0.45"'))
    svg.write("%s/blender/lid.svg" % art)


def bubbles(art):
    svg = Svg(W, H)
    spots = [(82, 220, 9), (104, 190, 6), (150, 230, 7), (172, 196, 10), (124, 160, 5), (92, 130, 7), (160, 120, 6),
             (136, 100, 4), (116, 236, 4)]
    for x, y, r in spots:
        svg.add(circle(x, y, r, fill="#FFFFFF", stroke="#FFFFFF", sw=2.5, extra='fill-opacity="0.18" stroke-opacity="0.8"'))
        svg.add(circle(x - r * 0.35, y - r * 0.35, max(1.5, r * 0.3), fill="#FFFFFF", extra='opacity="0.9"'))
    svg.write("%s/blender/bubbles.svg" % art)


def layer(art):
    w, h = INNER["width"], STEP + OVERLAP
    svg = Svg(w, h)
    # White with a faint lower shade: tinted, the band keeps a hint of depth; the top lip is the liquid's surface.
    svg.add(rect(0, 0, w, h, rx=3, fill=svg.linear([(0, "#FFFFFF"), (0.55, "#F4F4F4"), (1, "#DCDCDC")])))
    svg.add(rect(6, 1.5, w - 12, 3, rx=1.5, fill="#FFFFFF"))
    svg.write("%s/blender/layer.svg" % art)


def generate(art):
    body(art)
    jar(art)
    lid(art)
    bubbles(art)
    layer(art)
    bottom = INNER["y"] + INNER["height"]
    layers = [{"index": k, "y": bottom - STEP * (k + 1) - OVERLAP} for k in range(LAYERS)]
    doc = {
        "viewBox": [0, 0, W, H],
        "units": "SVG units of the shared frame, y down from its top; layer index 0 is the bottom layer",
        "parts": {"body": "art/blender/body", "jar": "art/blender/jar", "lid": "art/blender/lid",
                  "bubbles": "art/blender/bubbles", "layer": "art/blender/layer"},
        "drawOrder": ["body", "layers", "bubbles", "jar", "lid"],
        "shake": ["jar", "layers", "bubbles", "lid"],
        "jarInner": INNER,
        "layer": {"x": INNER["x"], "width": INNER["width"], "height": STEP + OVERLAP, "step": STEP,
                  "overlapAbove": OVERLAP},
        "layers": layers,
        "splashPoint": [128, INNER["y"]],
    }
    with open("%s/blender/blender.json" % art, "w", encoding="utf-8") as out:
        json.dump(doc, out, indent=2)
        out.write("\n")
