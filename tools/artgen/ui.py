"""Interface pieces: panel, candy buttons, controls, badges and icons, plus the window icon."""
import json
import math

import fruits
import weapons
from svgkit import (Svg, circle, darken, ellipse, fmt, gloss, group, lighten, path, rect, rounded_poly,
                    rounded_rect_path, star_points)

ICON_INK = "#3B3466"
ICON_SW = 6  # outline of the icon glyphs, as the art's
BUTTONS = {"green": "#5DD35D", "orange": "#FF9F1C", "blue": "#3DA8FF", "pink": "#FF5C9A", "grey": "#A8B0C0"}
OFF_RED = "#FF4D5E"


def panel(art):
    svg = Svg(256, 256, border=(40, 40, 40, 40))
    ink = "#6B5C9E"
    body = rounded_rect_path(6, 6, 244, 244, 22)
    svg.add(path(body, fill=svg.linear([(0, "#F6F2FF"), (1, "#E6DEFA")])))
    clip = svg.clip(path(body))
    svg.add(group([rect(0, 6, 256, 12, fill="#FFFFFF"), rect(0, 18, 256, 4, fill="#FFFFFF", extra='opacity="0.5"'),
                   rect(0, 230, 256, 26, fill="#CBBFEE")], clip=clip))
    svg.add(path(body, stroke=ink, sw=6))
    svg.write("%s/ui/panel.svg" % art)
    return {"file": "art/ui/panel", "size": [256, 256], "border": [40, 40, 40, 40],
            "borderOrder": "left, bottom, right, top, in SVG units"}


def button(art, name, colour, pressed):
    svg = Svg(256, 128, border=(48, 48, 48, 48))
    ink = darken(colour, 0.5)
    lip = 8  # about 6 % of the height
    top = 6 + (lip if pressed else 0)
    face_h = 128 - 12 - lip
    # The lip: the face's colour darkened, showing below the face; gone when pressed.
    svg.add(path(rounded_rect_path(6, 6 + lip, 244, face_h, 34), fill=darken(colour, 0.3), stroke=ink, sw=6))
    face = rounded_rect_path(6, top, 244, face_h, 34)
    svg.add(path(face, fill=svg.radial([(0, lighten(colour, 0.35)), (0.6, colour), (1, darken(colour, 0.1))],
                                       cx=0.4, cy=0.2, r=0.9)))
    svg.add(path(rounded_rect_path(26, top + 8, 204, face_h * 0.36, 18), fill="#FFFFFF",
                 extra='opacity="%s"' % ("0.22" if pressed else "0.35")))
    svg.add(path(face, stroke=ink, sw=6))
    svg.write("%s/ui/button_%s%s.svg" % (art, name, "_pressed" if pressed else ""))


def toggle(art, on):
    svg = Svg(128, 64)
    colour = "#5DD35D" if on else "#A8B0C0"
    ink = darken(colour, 0.5)
    svg.add(path(rounded_rect_path(4, 6, 120, 52, 26), fill=svg.linear([(0, darken(colour, 0.15)), (1, colour)]),
                 stroke=ink, sw=5))
    kx = 94 if on else 34
    svg.add(circle(kx, 34, 21, fill=darken("#FFFFFF", 0.2)))
    svg.add(circle(kx, 31, 21, fill=svg.radial([(0, "#FFFFFF"), (1, "#E6E2F4")], cx=0.4, cy=0.3, r=0.8),
                   stroke=darken(colour, 0.45), sw=4))
    if on:
        svg.add(path("M22,32 L30,40 L44,24", stroke="#FFFFFF", sw=6))
    else:
        svg.add(circle(96, 32, 9, stroke="#FFFFFF", sw=5))
    svg.write("%s/ui/toggle_%s.svg" % (art, "on" if on else "off"))


def bar(art, name, w, h, fill_colours=None):
    svg = Svg(w, h, border=(h / 2, h / 2, h / 2, h / 2))
    r = h / 2 - 2
    shape = rounded_rect_path(3, 3, w - 6, h - 6, r)
    if fill_colours is None:
        svg.add(path(shape, fill=svg.linear([(0, "#3A3360"), (1, "#5A5290")]), stroke="#2A2448", sw=5))
        svg.add(path(rounded_rect_path(10, h * 0.55, w - 20, h * 0.2, h * 0.1), fill="#FFFFFF", extra='opacity="0.08"'))
    else:
        a, b = fill_colours
        svg.add(path(shape, fill=svg.linear([(0, lighten(a, 0.25)), (0.5, a), (1, b)]), stroke=darken(b, 0.45), sw=5))
        svg.add(path(rounded_rect_path(12, 7, w - 24, h * 0.22, h * 0.11), fill="#FFFFFF", extra='opacity="0.5"'))
    svg.write("%s/ui/%s.svg" % (art, name))
    return {"file": "art/ui/%s" % name, "size": [w, h], "border": [h / 2, h / 2, h / 2, h / 2]}


def slider_handle(art):
    svg = Svg(64, 64)
    svg.add(circle(32, 35, 26, fill="#2A2448", extra='opacity="0.35"'))
    svg.add(circle(32, 31, 26, fill=svg.radial([(0, "#FFFFFF"), (0.7, "#F2EEFF"), (1, "#D6CFF0")], cx=0.4, cy=0.3, r=0.8),
                   stroke="#6B5C9E", sw=5))
    svg.add(circle(32, 31, 9, fill="#FF9F1C", stroke=darken("#FF9F1C", 0.5), sw=3))
    svg.write("%s/ui/slider_handle.svg" % art)


def checkpoint(art, done):
    svg = Svg(64, 64)
    colour = "#FFC93C" if done else "#E6E2F4"
    ink = darken(colour, 0.55) if done else "#6B5C9E"
    svg.add(circle(32, 32, 26, fill=svg.radial([(0, lighten(colour, 0.5)), (0.6, colour), (1, darken(colour, 0.15))],
                                               cx=0.38, cy=0.3, r=0.8), stroke=ink, sw=5))
    if done:
        svg.add(path("M20,33 L29,42 L45,24", stroke=ink, sw=11))
        svg.add(path("M20,33 L29,42 L45,24", stroke="#FFFFFF", sw=6))
    else:
        svg.add(circle(32, 32, 8, fill="#B8AEDC"))
    svg.write("%s/ui/checkpoint%s.svg" % (art, "_done" if done else ""))


def star(art, filled):
    svg = Svg(128, 128)
    pts = star_points(64, 68, 58, 27, 5)
    d = rounded_poly(pts, 8)
    if filled:
        svg.add(path(d, fill=svg.radial([(0, "#FFF3B0"), (0.5, "#FFC93C"), (1, "#F09A1A")], cx=0.4, cy=0.35, r=0.75),
                     stroke=darken("#FFC93C", 0.5), sw=6))
        svg.add(ellipse(46, 50, 10, 6, fill="#FFFFFF", rot=-35, extra='opacity="0.8"'))
    else:
        svg.add(path(d, fill="#3A3360", stroke="#2A2448", sw=6, extra='fill-opacity="0.55"'))
        svg.add(path(rounded_poly(star_points(64, 68, 40, 19, 5), 6), fill="#FFFFFF", extra='opacity="0.08"'))
    svg.write("%s/ui/star%s.svg" % (art, "" if filled else "_empty"))


def lock(art):
    svg = Svg(128, 128)
    steel, gold = "#A8B0C0", "#FFC93C"
    svg.add(path("M38,60 L38,42 Q38,16 64,16 Q90,16 90,42 L90,60", stroke=darken(steel, 0.5), sw=22))
    svg.add(path("M38,60 L38,42 Q38,16 64,16 Q90,16 90,42 L90,60", stroke=steel, sw=11))
    body = rounded_rect_path(20, 54, 88, 64, 16)
    svg.add(path(body, fill=svg.radial([(0, "#FFF3B0"), (0.55, gold), (1, "#E0902A")], cx=0.35, cy=0.25, r=0.9),
                 stroke=darken(gold, 0.5), sw=6))
    svg.add(path("M64,76 m-9,0 a9,9 0 1 0 18,0 a9,9 0 1 0 -18,0Z M60,82 L68,82 L70,100 L58,100Z",
                 fill=darken(gold, 0.55)))
    svg.add(rect(30, 62, 50, 8, rx=4, fill="#FFFFFF", extra='opacity="0.45"'))
    svg.write("%s/ui/lock.svg" % art)


def cocktail_unknown(art):
    """The gallery's cocktail not found yet: a frosted glass with a question mark."""
    svg = Svg(256, 256)
    ink, glass = "#6B5C9E", "#C9C2E8"
    body = "M82,34 L174,34 L168,216 Q168,226 158,226 L98,226 Q88,226 88,216Z"
    svg.add(path(body, fill=svg.linear([(0, "#EEEAFB"), (1, glass)]), stroke=ink, sw=6))
    svg.add(path("M96,48 L104,48 L100,200 L96,200Z", fill="#FFFFFF", extra='opacity="0.55"'))
    mark = "M108,104 Q108,78 128,78 Q150,78 150,100 Q150,114 136,122 Q128,127 128,140"
    svg.add(path(mark, stroke=darken(ink, 0.2), sw=16))
    svg.add(circle(128, 170, 10, fill=darken(ink, 0.2)))
    svg.write("%s/ui/cocktail_unknown.svg" % art)


def video(art):
    svg = Svg(128, 128)
    c = "#FF5C9A"
    ink = darken(c, 0.5)
    svg.add(path(rounded_rect_path(10, 26, 108, 78, 18), fill=svg.radial([(0, lighten(c, 0.35)), (0.6, c), (1, darken(c, 0.15))],
                                                                          cx=0.4, cy=0.25, r=0.9), stroke=ink, sw=6))
    tri = rounded_poly([(52, 46), (84, 65), (52, 84)], 5)
    svg.add(path(tri, fill="#FFFFFF", stroke=ink, sw=4))
    svg.add(rect(22, 34, 40, 7, rx=3.5, fill="#FFFFFF", extra='opacity="0.45"'))
    svg.write("%s/ui/video.svg" % art)


def gift(art, open_):
    svg = Svg(128, 128)
    box, ribbon = "#FF5C9A", "#FFC93C"
    ink, rink = darken(box, 0.5), darken(ribbon, 0.5)
    box_fill = svg.radial([(0, lighten(box, 0.3)), (0.6, box), (1, darken(box, 0.2))], cx=0.35, cy=0.2, r=0.9)
    svg.add(path(rounded_rect_path(20, 62, 88, 58, 8), fill=box_fill, stroke=ink, sw=6))
    svg.add(rect(56, 62, 16, 58, fill=ribbon, stroke=rink, sw=4))
    lid_y = 42 if not open_ else 18
    lid_rot = 0 if not open_ else -16
    lid = [path(rounded_rect_path(12, lid_y, 104, 24, 8), fill=box_fill, stroke=ink, sw=6),
           rect(54, lid_y, 20, 24, fill=ribbon, stroke=rink, sw=4),
           path("M64,%s Q40,%s 38,%s Q42,%s 64,%s Q86,%s 90,%s Q88,%s 64,%sZ" % tuple(fmt(v) for v in (
               lid_y, lid_y - 26, lid_y - 8, lid_y + 4, lid_y, lid_y + 4, lid_y - 8, lid_y - 26, lid_y)),
               fill=ribbon, stroke=rink, sw=4)]
    svg.add(group(lid, transform="rotate(%s 20 %s)" % (lid_rot, lid_y + 24) if open_ else None))
    if open_:
        glow = svg.radial([(0, "#FFF3B0", 0.9), (1, "#FFF3B0", 0)], cx=0.5, cy=0.5, r=0.5)
        svg.add(ellipse(64, 62, 44, 20, fill=glow))
        for x, y, s in ((96, 30, 9), (40, 40, 6), (70, 44, 5)):
            svg.add(path("M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%sZ" % tuple(fmt(v) for v in (
                x, y - s, x + 1.5, y - 1.5, x + s, y, x + 1.5, y + 1.5, x, y + s, x - 1.5, y + 1.5, x - s, y, x - 1.5,
                y - 1.5, x, y - s)), fill="#FFFFFF", stroke=darken(ribbon, 0.3), sw=1.5))
    svg.add(rect(26, 70, 22, 6, rx=3, fill="#FFFFFF", extra='opacity="0.45"'))
    svg.write("%s/ui/gift%s.svg" % (art, "_open" if open_ else ""))


def diamond(art):
    svg = Svg(128, 128)
    c = "#3DD8FF"
    ink = darken("#2A8AE0", 0.5)
    outline = rounded_poly([(36, 22), (92, 22), (118, 52), (64, 112), (10, 52)], 6)
    svg.add(path(outline, fill=svg.linear([(0, lighten(c, 0.5)), (0.5, c), (1, "#2A8AE0")]), stroke=ink, sw=6))
    svg.add(path("M12,52 L116,52 M36,22 L48,52 L64,110 L80,52 L92,22 M48,52 L64,24 L80,52", stroke=darken(c, 0.35), sw=3.5,
                 extra='opacity="0.7"'))
    svg.add(path("M40,30 L50,30 L42,48 L26,48Z", fill="#FFFFFF", extra='opacity="0.7"'))
    svg.write("%s/ui/diamond.svg" % art)


def countdown(art):
    svg = Svg(256, 256)
    svg.add(circle(128, 128, 108, stroke="#FFFFFF", sw=26))
    svg.add(circle(128, 128, 108, stroke="#E8E8E8", sw=8, extra='opacity="0.8"'))
    svg.write("%s/ui/countdown_ring.svg" % art)
    dot = Svg(64, 64)
    dot.add(circle(32, 32, 22, fill=dot.radial([(0, "#FFFFFF"), (0.6, "#FFE27A"), (1, "#FFC93C")], cx=0.4, cy=0.3, r=0.8),
                   stroke=darken("#FFC93C", 0.5), sw=5))
    dot.write("%s/ui/countdown_dot.svg" % art)


def item_frame(art, selected):
    svg = Svg(192, 192, border=(44, 44, 44, 44))
    ink = "#6B5C9E" if not selected else darken("#FFC93C", 0.5)
    body = rounded_rect_path(8, 8, 176, 176, 26)
    if selected:
        glow = svg.radial([(0, "#FFF3B0", 0), (0.75, "#FFF3B0", 0), (0.9, "#FFE27A", 0.6), (1, "#FFE27A", 0)],
                          cx=0.5, cy=0.5, r=0.6)
        svg.add(rect(0, 0, 192, 192, rx=34, fill=glow))
    svg.add(path(body, fill=svg.linear([(0, "#FFFFFF"), (1, "#E6DFFF" if not selected else "#FFF1C4")])))
    clip = svg.clip(path(body))
    svg.add(group([rect(0, 8, 192, 8, fill="#FFFFFF"), rect(0, 166, 192, 20, fill="#D3C8F2" if not selected else "#FFD86A")],
                  clip=clip))
    svg.add(path(body, stroke=ink, sw=8 if selected else 6))
    svg.write("%s/ui/item_frame%s.svg" % (art, "_selected" if selected else ""))


def meter(art, name, count, lit, pip):
    svg = Svg(40 * count + 8, 48)
    for i in range(count):
        on = i < lit
        for e in pip(svg, 24 + i * 40, 24, on):
            svg.add(e)
    svg.write("%s/ui/%s.svg" % (art, name))


def blade_pip(svg, x, y, on):
    c = "#FF5C5C" if on else "#5A5290"
    d = "M%s,%s Q%s,%s %s,%s L%s,%s L%s,%s Q%s,%s %s,%sZ" % tuple(fmt(v) for v in (
        x, y - 18, x + 12, y - 2, x + 8, y + 10, x + 3, y + 18, x - 3, y + 18, x - 12, y - 2, x, y - 18))
    return [path(d, fill=svg.linear([(0, lighten(c, 0.4)), (1, c)], 0, 0, 1, 0) if on else c,
                 stroke=darken(c, 0.5), sw=4)]


def coin_pip(svg, x, y, on):
    c = "#FFC93C" if on else "#5A5290"
    out = [circle(x, y, 16, fill=svg.radial([(0, lighten(c, 0.5)), (0.6, c), (1, darken(c, 0.15))], cx=0.38, cy=0.3, r=0.8)
                  if on else c, stroke=darken(c, 0.5), sw=4)]
    if on:
        out.append(path(rounded_poly(star_points(x, y + 1, 8, 4, 5), 1.5), fill="#FFE27A", stroke=darken(c, 0.3), sw=2))
    return out


# ---- icons: white glyphs with the common outline ----

def glyph_fill(d):
    return [path(d, stroke=ICON_INK, sw=ICON_SW * 2, extra='fill-rule="evenodd"'),
            path(d, fill="#FFFFFF", extra='fill-rule="evenodd"')]


def glyph_line(d, width, colour="#FFFFFF"):
    return [path(d, stroke=ICON_INK, sw=width + ICON_SW * 2), path(d, stroke=colour, sw=width)]


def slash():
    return glyph_line("M24,24 L104,104", 12, OFF_RED)


def speaker():
    return glyph_fill("M22,50 L42,50 L68,26 Q74,22 74,30 L74,98 Q74,106 68,102 L42,78 L22,78 Q16,78 16,72 L16,56 Q16,50 22,50Z")


def note():
    head1 = "M36,92 m-16,0 a16,12 0 1 0 32,0 a16,12 0 1 0 -32,0Z"
    head2 = "M92,82 m-16,0 a16,12 0 1 0 32,0 a16,12 0 1 0 -32,0Z"
    beam = "M44,90 L44,34 L100,22 L100,80 L92,80 L92,40 L52,48 L52,92Z"
    return glyph_fill(head1 + " " + head2 + " " + beam)


def phone():
    body = rounded_rect_path(42, 18, 44, 92, 10)
    screen = rounded_rect_path(50, 30, 28, 62, 4)
    out = glyph_fill(body + " " + screen)
    waves = "M28,44 Q20,64 28,84 M100,44 Q108,64 100,84 M16,36 Q4,64 16,92 M112,36 Q124,64 112,92"
    return out + glyph_line(waves, 6)


def gear():
    pts = []
    teeth = 8
    for i in range(teeth):
        base = 2 * math.pi * i / teeth
        for da, r in ((-0.2, 38), (-0.12, 52), (0.12, 52), (0.2, 38)):
            a = base + da
            pts.append((64 + r * math.cos(a), 64 + r * math.sin(a)))
    d = rounded_poly(pts, 3) + " M82,64 a18,18 0 1 1 -36,0 a18,18 0 1 1 36,0Z"
    return glyph_fill(d)


ICONS = {
    "play": lambda: glyph_fill(rounded_poly([(40, 22), (106, 64), (40, 106)], 10)),
    "pause": lambda: glyph_fill(rounded_rect_path(30, 24, 24, 80, 8) + " " + rounded_rect_path(74, 24, 24, 80, 8)),
    "resume": lambda: glyph_fill(rounded_rect_path(20, 24, 18, 80, 7) + " " + rounded_poly([(52, 24), (110, 64), (52, 104)], 9)),
    "home": lambda: glyph_fill(rounded_poly([(64, 16), (114, 60), (100, 60), (100, 108), (28, 108), (28, 60), (14, 60)], 6)
                               + " " + rounded_rect_path(54, 74, 20, 34, 5)),
    "shop": lambda: glyph_fill(rounded_poly([(22, 46), (106, 46), (98, 110), (30, 110)], 8))
    + glyph_line("M44,50 L44,38 Q44,18 64,18 Q84,18 84,38 L84,50", 8),
    "gallery": lambda: glyph_fill(" ".join(rounded_rect_path(x, y, 40, 40, 9) for x in (20, 68) for y in (20, 68))),
    "settings": gear,
    "music": note,
    "music_off": lambda: note() + slash(),
    "sound": lambda: speaker() + glyph_line("M88,48 Q98,64 88,80 M100,36 Q118,64 100,92", 7),
    "sound_off": lambda: speaker() + glyph_line("M88,48 L112,80 M112,48 L88,80", 9, OFF_RED),
    "vibration": phone,
    "vibration_off": lambda: phone() + slash(),
    "share": lambda: glyph_line("M36,64 L90,34 M36,64 L90,94", 9) + glyph_fill(
        "M52,64 a16,16 0 1 1 -32,0 a16,16 0 1 1 32,0Z M106,34 a16,16 0 1 1 -32,0 a16,16 0 1 1 32,0Z "
        "M106,94 a16,16 0 1 1 -32,0 a16,16 0 1 1 32,0Z"),
    "back": lambda: glyph_fill(rounded_poly([(16, 64), (60, 22), (60, 46), (110, 46), (110, 82), (60, 82), (60, 106)], 7)),
    "close": lambda: glyph_line("M32,32 L96,96 M96,32 L32,96", 20),
    "rate": lambda: glyph_fill(rounded_poly(star_points(64, 68, 54, 24, 5), 7)),
    "info": lambda: glyph_fill("M64,38 m-12,0 a12,12 0 1 0 24,0 a12,12 0 1 0 -24,0Z "
                               + rounded_rect_path(52, 58, 24, 52, 9)),
    "leaderboard": lambda: glyph_fill(rounded_rect_path(14, 62, 32, 48, 6) + " " + rounded_rect_path(48, 30, 32, 80, 6)
                                      + " " + rounded_rect_path(82, 48, 32, 62, 6)),
    "achievements": lambda: trophy(),
    "language": lambda: globe(),
    "quality": lambda: glyph_fill(rounded_poly([(64, 12), (76, 50), (116, 52), (84, 76), (96, 114), (64, 92), (32, 114),
                                               (44, 76), (12, 52), (52, 50)], 6)
                                  + " M64,56 m-10,0 a10,10 0 1 0 20,0 a10,10 0 1 0 -20,0Z"),
    "latency": lambda: stopwatch(),
    "volume": lambda: speaker() + glyph_line("M88,56 L88,72 M100,46 L100,82 M112,36 L112,92", 7),
    "fullscreen": lambda: glyph_line("M20,48 L20,20 L48,20 M80,20 L108,20 L108,48 M108,80 L108,108 L80,108 "
                                     "M48,108 L20,108 L20,80", 12),
    "feedback": lambda: glyph_fill(rounded_rect_path(12, 28, 104, 72, 12)) + glyph_line("M20,38 L64,70 L108,38", 7, ICON_INK),
    "star": lambda: glyph_fill(rounded_poly(star_points(64, 70, 58, 26, 5), 7)),
    "debug": lambda: bug(),
}


def trophy():
    cup = ("M30,18 L98,18 L96,50 Q92,82 64,86 Q36,82 32,50Z")
    base = rounded_rect_path(40, 98, 48, 16, 5) + " " + rounded_rect_path(56, 84, 16, 18, 3)
    return (glyph_line("M32,30 Q10,30 14,50 Q18,66 38,66 M96,30 Q118,30 114,50 Q110,66 90,66", 8)
            + glyph_fill(cup + " " + base))


def globe():
    out = glyph_fill("M112,64 a48,48 0 1 1 -96,0 a48,48 0 1 1 96,0Z")
    lines = "M64,16 Q34,64 64,112 M64,16 Q94,64 64,112 M18,50 L110,50 M18,78 L110,78"
    return out + [path(lines, stroke=ICON_INK, sw=6)]


def stopwatch():
    out = glyph_fill("M110,72 a46,46 0 1 1 -92,0 a46,46 0 1 1 92,0Z " + rounded_rect_path(52, 6, 24, 14, 5))
    return out + [path("M64,72 L64,44 M64,72 L84,84", stroke=ICON_INK, sw=8)]


def bug():
    legs = "M40,54 L18,44 M38,72 L14,72 M40,90 L18,102 M88,54 L110,44 M90,72 L114,72 M88,90 L110,102 M54,28 L44,14 M74,28 L84,14"
    return glyph_line(legs, 7) + glyph_fill("M64,28 Q92,28 92,66 Q92,112 64,112 Q36,112 36,66 Q36,28 64,28Z") + [
        path("M64,46 L64,106", stroke=ICON_INK, sw=6)]


def spinner(art):
    """The loading indicator: a ring of dots that fade round the circle; the scene turns it."""
    svg = Svg(128, 128)
    n = 10
    for i in range(n):
        a = math.radians(-90 + i * 360 / n)
        x, y = 64 + 46 * math.cos(a), 64 + 46 * math.sin(a)
        r = 6 + 6 * (i / (n - 1))
        svg.add(circle(x, y, r + 2.5, fill=ICON_INK, extra='opacity="%s"' % fmt(0.25 + 0.6 * i / (n - 1))))
        svg.add(circle(x, y, r, fill="#FFE27A" if i == n - 1 else "#FFFFFF",
                       extra='opacity="%s"' % fmt(0.3 + 0.7 * i / (n - 1))))
    svg.write("%s/ui/spinner.svg" % art)


def badge(art):
    """A round red badge behind a counter, as on the gift button."""
    svg = Svg(64, 64)
    c = "#FF4D5E"
    svg.add(circle(32, 32, 27, fill=svg.radial([(0, lighten(c, 0.35)), (0.6, c), (1, darken(c, 0.15))], cx=0.4, cy=0.3, r=0.8),
                   stroke=darken(c, 0.5), sw=5))
    svg.add(ellipse(25, 20, 10, 5, fill="#FFFFFF", rot=-25, extra='opacity="0.5"'))
    svg.write("%s/ui/badge.svg" % art)


def round_button(art, name, colour):
    """A round candy button for the icon row: a disc with its lip below, the icon goes on top."""
    svg = Svg(128, 128)
    ink = darken(colour, 0.5)
    svg.add(circle(64, 70, 56, fill=darken(colour, 0.3), stroke=ink, sw=6))
    svg.add(circle(64, 62, 56, fill=svg.radial([(0, lighten(colour, 0.35)), (0.6, colour), (1, darken(colour, 0.1))],
                                               cx=0.4, cy=0.25, r=0.85)))
    svg.add(ellipse(50, 32, 26, 12, fill="#FFFFFF", rot=-20, extra='opacity="0.35"'))
    svg.add(circle(64, 62, 56, stroke=ink, sw=6))
    svg.write("%s/ui/round_%s.svg" % (art, name))


def icon(art, name):
    svg = Svg(128, 128)
    for e in ICONS[name]():
        svg.add(e)
    svg.write("%s/ui/icon_%s.svg" % (art, name))


def window_icon(art):
    svg = Svg(256, 256)
    bg = rounded_rect_path(8, 8, 240, 240, 52)
    svg.add(path(bg, fill=svg.radial([(0, "#FFB35C"), (0.55, "#FF6F61"), (1, "#E8407A")], cx=0.35, cy=0.25, r=0.95),
                 stroke=darken("#E8407A", 0.5), sw=8))
    melon = fruits.Watermelon()
    svg.embed(melon.half("left", "a"), "translate(114 160) rotate(-18) scale(0.78) translate(-128 -130)")
    svg.embed(melon.half("right", "b"), "translate(142 160) rotate(18) scale(0.78) translate(-128 -130)")
    knife = Svg(128, 512, "k")
    for e in weapons.paint(knife, weapons.chef_knife(), weapons.TIERS["Common"], "Common"):
        knife.add(e)
    svg.embed(knife, "translate(130 124) rotate(6) scale(0.42) translate(-64 -256)")
    for x, y, r in ((76, 62, 9), (184, 70, 7), (200, 104, 5), (58, 96, 5)):
        svg.add(circle(x, y, r, fill="#FF4258", stroke=darken("#FF4258", 0.5), sw=3))
    svg.add(path(rounded_rect_path(28, 20, 120, 16, 8), fill="#FFFFFF", extra='opacity="0.25"'))
    svg.write("%s/icon.svg" % art)


def generate(art):
    meta = {"panel": panel(art)}
    for name, colour in BUTTONS.items():
        button(art, name, colour, False)
        button(art, name, colour, True)
    meta["button"] = {"files": ["art/ui/button_%s%s" % (n, p) for n in BUTTONS for p in ("", "_pressed")],
                      "size": [256, 128], "border": [40, 40, 40, 40], "lip": 8,
                      "note": "the pressed face sits lip units lower; the label moves down with it"}
    toggle(art, True)
    toggle(art, False)
    meta["slider_track"] = bar(art, "slider_track", 256, 32)
    meta["slider_fill"] = bar(art, "slider_fill", 256, 32, ("#FFC93C", "#FF9F1C"))
    slider_handle(art)
    meta["progress_bar_bg"] = bar(art, "progress_bar_bg", 512, 48)
    meta["progress_bar_fill"] = bar(art, "progress_bar_fill", 512, 48, ("#8CE65A", "#3DBE4A"))
    checkpoint(art, False)
    checkpoint(art, True)
    star(art, True)
    star(art, False)
    lock(art)
    cocktail_unknown(art)
    video(art)
    import fx
    fx.coin(art, "ui")
    gift(art, False)
    gift(art, True)
    diamond(art)
    countdown(art)
    item_frame(art, False)
    item_frame(art, True)
    for level in range(3):
        meter(art, "damage_level_%d" % level, 3, level + 1, blade_pip)
    for level in range(5):
        meter(art, "reward_level_%d" % level, 5, level, coin_pip)
    meta["item_frame"] = {"files": ["art/ui/item_frame", "art/ui/item_frame_selected"], "size": [192, 192],
                          "border": [44, 44, 44, 44]}
    meta["meters"] = {"damage": ["art/ui/damage_level_%d" % n for n in range(3)],
                      "reward": ["art/ui/reward_level_%d" % n for n in range(5)],
                      "note": "damage level n lights n + 1 blades; reward level n lights n coins"}
    meta["countdown"] = {"ring": "art/ui/countdown_ring", "dot": "art/ui/countdown_dot",
                         "note": "the ring is white, for a radial fill tinted at run time; the dot circles on it"}
    for name in ICONS:
        icon(art, name)
    meta["icons"] = {"files": ["art/ui/icon_%s" % n for n in ICONS], "size": [128, 128],
                     "note": "white glyphs with the common dark outline; tint them for a coloured icon"}
    spinner(art)
    badge(art)
    for name, colour in BUTTONS.items():
        round_button(art, name, colour)
    meta["round_button"] = {"files": ["art/ui/round_%s" % n for n in BUTTONS], "size": [128, 128],
                            "note": "the face is the upper disc (centre 64, 62, radius 56); the icon sits on it"}
    import title
    meta["title"] = title.generate(art)
    window_icon(art)
    with open("%s/ui/ui.json" % art, "w", encoding="utf-8") as out:
        json.dump(meta, out, indent=2)
        out.write("\n")
