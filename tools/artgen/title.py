"""The title lockup "Pomvale: Edge Prodigy": chunky rounded letters drawn as thick strokes along their centre lines,
so the title is real vector art (no font at run time) in the game's outline-and-gloss style.

Glyphs are centre lines on a grid with the baseline at y = 0, the x-height at -58 and the cap height at -90
(y grows downwards, as in SVG); each has an advance width. The stroke is what gives them weight.
"""
from svgkit import Svg, circle, darken, fmt, group, lighten, path

# name: (centre-line path, advance)
GLYPHS = {
    "P": ("M0,0 V-90 H26 A24,24 0 0 1 26,-42 H0", 52),
    "E": ("M42,-90 H0 V0 H42 M0,-46 H34", 44),
    "o": ("M52,-29 A26,29 0 1 1 0,-29 A26,29 0 1 1 52,-29Z", 52),
    "m": ("M0,0 V-58 M0,-36 Q0,-58 17,-58 Q33,-58 33,-38 V0 M33,-38 Q33,-58 50,-58 Q66,-58 66,-38 V0", 66),
    "v": ("M0,-58 L25,0 L50,-58", 50),
    "a": ("M48,-29 A24,29 0 1 1 0,-29 A24,29 0 1 1 48,-29Z M48,-58 V0", 48),
    "l": ("M0,-96 V0", 0),
    "e": ("M3,-30 H50 Q50,-58 26,-58 Q0,-58 0,-29 Q0,0 26,0 Q40,0 48,-10", 50),
    "d": ("M48,-29 A24,29 0 1 1 0,-29 A24,29 0 1 1 48,-29Z M48,-96 V0", 48),
    "g": ("M48,-29 A24,29 0 1 1 0,-29 A24,29 0 1 1 48,-29Z M48,-58 V10 Q48,34 22,34 Q8,34 0,26", 48),
    "r": ("M0,0 V-58 M0,-32 Q4,-58 32,-58", 32),
    "i": ("M0,-58 V0 M0,-87 V-85", 0),
    "y": ("M0,-58 L25,0 M50,-58 L22,20 Q16,34 0,34", 50),
}


def word(text, stroke, gap):
    """Glyph paths placed along a line: a list of (d, dx) and the total width between the outer stroke edges."""
    out, x = [], 0.0
    for ch in text:
        if ch == " ":
            x += 30
            continue
        d, adv = GLYPHS[ch]
        out.append((d, x))
        x += adv + stroke + gap
    return out, x - gap


def draw_word(svg, text, stroke, gap, top_colour, bottom_colour, x0, baseline, scale, bounce=0.0):
    glyphs, _ = word(text, stroke, gap)
    ink = darken(bottom_colour, 0.55)
    # The gradient is in each glyph's own units (the space its path is drawn in): cap height to baseline.
    fill = svg.linear([(0, lighten(top_colour, 0.3)), (0.45, top_colour), (1, bottom_colour)], 0, -90, 0, 6, user=True)
    layers = ([], [], [], [])
    for k, (d, dx) in enumerate(glyphs):
        dy = -bounce if k % 2 else 0
        t = "translate(%s %s) scale(%s)" % (fmt(x0 + (dx + stroke / 2) * scale), fmt(baseline + dy * scale), fmt(scale))
        # Shade below, dark outline, gradient face, then a thin gloss along the top-left of each stroke.
        layers[0].append(group([path(d, stroke=darken(bottom_colour, 0.7), sw=stroke + 16)],
                               transform="translate(0 %s) " % fmt(7 * scale) + t))
        layers[1].append(group([path(d, stroke=ink, sw=stroke + 12)], transform=t))
        layers[2].append(group([path(d, stroke=fill, sw=stroke)], transform=t))
        layers[3].append(group([path(d, stroke="#FFFFFF", sw=stroke * 0.22, extra='opacity="0.45"')],
                               transform="translate(%s %s) " % (fmt(-2.5 * scale), fmt(-4 * scale)) + t))
    for layer in layers:
        svg.add(group(layer))


def generate(art):
    w, h = 1024, 560
    svg = Svg(w, h)
    # A soft glow behind the lockup keeps it readable on every field colour.
    glow = svg.radial([(0, "#FFF3B0", 0.55), (0.6, "#FFB35C", 0.18), (1, "#FFB35C", 0)], cx=0.5, cy=0.5, r=0.5)
    svg.add('<ellipse cx="512" cy="250" rx="500" ry="230" fill="%s"/>' % glow)

    # A blade's swoosh behind the name: the game in one gesture.
    svg.add(path("M70,300 Q330,170 980,96", stroke=darken("#7FF3FF", 0.5), sw=16, extra='opacity="0.55"'))
    svg.add(path("M70,300 Q330,170 980,96", stroke="#FFFFFF", sw=7, extra='opacity="0.9"'))
    big_stroke, big_gap = 30, 12
    _, big_w = word("Pomvale", big_stroke, big_gap)
    big_scale = 860 / big_w
    draw_word(svg, "Pomvale", big_stroke, big_gap, "#FFE27A", "#FF7A1C", (w - big_w * big_scale) / 2, 270,
              big_scale, bounce=4)

    # The subtitle sits on a pink ribbon under the name.
    rib_y, rib_h = 332, 120
    ribbon = "M96,%s L928,%s L900,%s L928,%s L96,%s L124,%sZ" % tuple(
        fmt(v) for v in (rib_y, rib_y, rib_y + rib_h / 2, rib_y + rib_h, rib_y + rib_h, rib_y + rib_h / 2))
    svg.add(path(ribbon, fill=darken("#FF5C9A", 0.35), stroke=darken("#FF5C9A", 0.55), sw=8,
                 extra='transform="translate(0 8)"'))
    svg.add(path(ribbon, fill=svg.linear([(0, lighten("#FF5C9A", 0.25)), (1, "#E8407A")]),
                 stroke=darken("#FF5C9A", 0.55), sw=8))
    svg.add(path("M140,%s L884,%s" % (fmt(rib_y + 16), fmt(rib_y + 16)), stroke="#FFFFFF", sw=6,
                 extra='opacity="0.35"'))
    small_stroke, small_gap = 26, 10
    _, small_w = word("Edge Prodigy", small_stroke, small_gap)
    small_scale = 640 / small_w
    draw_word(svg, "Edge Prodigy", small_stroke, small_gap, "#FFFFFF", "#F2E6FF", (w - small_w * small_scale) / 2,
              rib_y + 78, small_scale)

    for x, y, s in ((92, 110, 26), (940, 300, 20), (180, 470, 14)):
        d = "M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%sZ" % tuple(fmt(v) for v in (
            x, y - s, x + s * 0.15, y - s * 0.15, x + s, y, x + s * 0.15, y + s * 0.15, x, y + s,
            x - s * 0.15, y + s * 0.15, x - s, y, x - s * 0.15, y - s * 0.15, x, y - s))
        svg.add(path(d, fill="#FFFFFF", stroke=darken("#FFC93C", 0.4), sw=3))
    svg.write("%s/ui/title.svg" % art)
    return {"file": "art/ui/title", "size": [w, h], "text": "Pomvale: Edge Prodigy",
            "note": "the name on the first line, the subtitle on the ribbon; letters are stroked centre lines"}
