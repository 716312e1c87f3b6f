"""The forty weapons: blade up in a 128 x 512 frame, drawn from parts (blade, guard, handle, pommel...) that
the tier paints: steel and wood, blue steel and brass, glowing alloy, gold with gems and an aura."""
import json
import math

from svgkit import (Svg, circle, darken, ellipse, fmt, gloss, group, lighten, path, rect, rounded_poly,
                    rounded_rect_path, smooth_closed, star_points)

SW = 5
CX = 64

TIERS = {
    "Common": {"blade": ("#F4F7FA", "#C9D2DC", "#8A96A6"), "guard": "#7A8594", "handle": "#A0673A",
               "wrap": "#6E4224", "pommel": "#7A8594", "gem": "#C9D2DC"},
    "Rare": {"blade": ("#E2F2FF", "#86BDF2", "#3D6FC0"), "guard": "#E8B84A", "handle": "#2E3F73",
             "wrap": "#E8B84A", "pommel": "#E8B84A", "gem": "#5CC8FF"},
    "Special": {"blade": ("#F3E4FF", "#B67CFF", "#6A2FD0"), "guard": "#4A4168", "handle": "#2A2440",
                "wrap": "#B67CFF", "pommel": "#4A4168", "gem": "#E08CFF", "glow": "#D9A8FF"},
    "Emerald": {"blade": ("#DCFFF0", "#4FE0A0", "#12946A"), "guard": "#3A4A50", "handle": "#1F3A36",
                "wrap": "#4FE0A0", "pommel": "#3A4A50", "gem": "#7CFFC4", "glow": "#8CFFD0"},
    "Unique": {"blade": ("#FFF8D2", "#FFD23F", "#C4860E"), "guard": "#FFC93C", "handle": "#8E1B3A",
               "wrap": "#FFD23F", "pommel": "#FFC93C", "gem": "#FF3D6E", "gem2": "#3DA8FF", "aura": "#FFE27A"},
}


# ---- part helpers (all centred on x = 64, y down) ----

def handle(y0, y1, w, r=None):
    return ("handle", rounded_rect_path(CX - w / 2, y0, w, y1 - y0, r if r is not None else w * 0.4))


def wraps(y0, y1, w, step=16):
    d = []
    y = y0 + step * 0.5
    while y < y1 - step * 0.3:
        d.append("M%s,%s L%s,%s" % (fmt(CX - w / 2 + 2), fmt(y + 5), fmt(CX + w / 2 - 2), fmt(y - 5)))
        y += step
    return ("wrap", " ".join(d))


def rivets(ys):
    return [("rivet", "M%s,%s m-5,0 a5,5 0 1 0 10,0 a5,5 0 1 0 -10,0Z" % (fmt(CX), fmt(y))) for y in ys]


def guard(y, w, h, r=None):
    return ("guard", rounded_rect_path(CX - w / 2, y, w, h, r if r is not None else h / 2))


def pommel(y, r):
    return ("pommel", "M%s,%s m-%s,0 a%s,%s 0 1 0 %s,0 a%s,%s 0 1 0 -%s,0Z"
            % (fmt(CX), fmt(y), fmt(r), fmt(r), fmt(r), fmt(2 * r), fmt(r), fmt(r), fmt(2 * r)))


def ring(y, r, width=9):
    return ("ring", "M%s,%s m-%s,0 a%s,%s 0 1 0 %s,0 a%s,%s 0 1 0 -%s,0" % (
        fmt(CX), fmt(y), fmt(r), fmt(r), fmt(r), fmt(2 * r), fmt(r), fmt(r), fmt(2 * r)), width)


def gem(x, y, r, key="gem"):
    pts = [(x, y - r), (x + r * 0.8, y), (x, y + r), (x - r * 0.8, y)]
    return (key, rounded_poly(pts, r * 0.2))


def knife(blade, top_handle, bottom, hw=30, bolster=True):
    """A kitchen-style knife: blade, a short bolster, a riveted handle."""
    parts = [("blade", blade)]
    if bolster:
        parts.append(guard(top_handle - 6, hw + 6, 18, 6))
    parts.append(handle(top_handle + 10, bottom, hw))
    parts += rivets([top_handle + 50, bottom - 50])
    return parts


def sword(blade, guard_y, guard_w, grip_end, grip_w=22, pommel_r=13):
    return [("blade", blade), handle(guard_y + 14, grip_end, grip_w, 8), wraps(guard_y + 14, grip_end, grip_w),
            guard(guard_y, guard_w, 18), pommel(grip_end + pommel_r - 4, pommel_r)]


# ---- designs: (name, builder, pivot y, variant) ----

def chef_knife():
    return knife("M80,300 L80,64 Q79,32 70,22 Q42,110 36,250 Q35,290 48,300Z", 300, 478)


def paring_knife():
    return knife("M76,300 L76,130 Q74,104 66,96 Q50,170 48,270 Q48,294 54,300Z", 300, 470, hw=28)


def cleaver():
    return knife("M96,292 L96,64 Q96,50 82,50 L38,50 Q28,50 28,64 L28,270 Q28,292 50,292Z "
                 "M52,74 m-8,0 a8,8 0 1 0 16,0 a8,8 0 1 0 -16,0Z", 292, 476, hw=32)


def bread_knife():
    teeth = []
    y = 300
    while y > 60:
        teeth.append("L44,%s L40,%s" % (fmt(y - 6), fmt(y - 12)))
        y -= 12
    d = "M78,306 L78,52 Q77,30 64,24 Q46,34 42,58 " + " ".join(reversed([t for t in []])) + "L40,300 Q42,306 50,306Z"
    serr = "M78,306 L78,52 Q77,30 64,24 Q46,34 42,58 L42,60"
    y = 60
    while y < 300:
        serr += " Q36,%s 42,%s" % (fmt(y + 6), fmt(y + 12))
        y += 12
    serr += " L42,300 Q42,306 50,306Z"
    return knife(serr, 306, 480, hw=28)


def santoku():
    blade = "M84,298 L84,70 Q84,40 70,36 Q50,40 36,80 L34,270 Q34,296 52,298Z"
    dimples = " ".join("M%s,%s m-4,0 a4,6 0 1 0 8,0 a4,6 0 1 0 -8,0Z" % (fmt(46), fmt(y)) for y in range(110, 290, 34))
    return knife(blade, 298, 478) + [("dimple", dimples)]


def dagger():
    return sword("M64,26 Q80,90 82,250 L82,284 L46,284 L46,250 Q48,90 64,26Z", 284, 104, 440)


def kunai():
    parts = [("blade", "M64,40 Q96,150 84,250 Q78,276 72,290 L56,290 Q50,276 44,250 Q32,150 64,40Z"),
             ("fuller", "M64,70 L64,262"),
             handle(288, 420, 20, 6), wraps(288, 420, 20, 14), ring(446, 22, 10)]
    return parts


def shuriken(points=4):
    outer, inner = 58, 16
    pts = star_points(CX, 256, outer, inner, points, rot=-90 if points == 4 else -90)
    return [("blade", rounded_poly(pts, 4)), ring(256, 10, 7)]


def hatchet():
    head = "M58,70 Q104,56 118,96 Q124,130 112,168 Q90,150 58,156Z"
    return [handle(54, 480, 22, 10), ("blade", head), guard(60, 30, 100, 8), pommel(476, 12)]


def machete():
    blade = "M84,300 L84,120 Q86,50 62,20 Q50,40 44,110 Q36,210 40,280 Q42,300 56,300Z"
    return knife(blade, 300, 478, hw=30, bolster=False) + [guard(292, 40, 16, 6)]


def fillet_knife():
    blade = "M72,306 L72,80 Q72,40 56,22 Q58,90 50,200 Q48,260 50,306Z"
    return knife(blade, 306, 480, hw=24)


def butcher_knife():
    blade = "M88,298 L88,110 Q88,50 60,36 Q34,40 30,100 L30,270 Q30,296 52,298Z"
    return knife(blade, 298, 478, hw=32)


def bowie():
    blade = "M84,290 L84,70 Q72,52 66,34 Q56,50 54,66 L40,100 Q34,180 38,270 Q40,290 52,290Z"
    return [("blade", blade), ("fuller", "M74,90 L74,270")] + sword("", 290, 90, 448)[1:]


def tanto():
    blade = "M80,290 L80,40 L52,76 L46,96 L46,290Z"
    return [("blade", blade), ("fuller", "M52,96 L76,60")] + [guard(290, 56, 18, 9), handle(304, 456, 24, 8),
                                                              wraps(304, 456, 24), pommel(462, 10)]


def throwing_knife():
    blade = "M64,24 Q82,100 78,260 L64,300 L50,260 Q46,100 64,24Z"
    grip = ("handle", "M52,296 L76,296 L74,470 Q64,484 54,470Z M64,340 m-6,0 a6,6 0 1 0 12,0 a6,6 0 1 0 -12,0Z "
                      "M64,400 m-6,0 a6,6 0 1 0 12,0 a6,6 0 1 0 -12,0Z")
    return [("blade", blade), grip]


def sickle():
    blade = "M52,300 Q12,220 20,150 Q30,66 86,54 Q110,52 118,84 Q98,72 80,80 Q48,98 46,168 Q46,240 74,300Z"
    return [("blade", blade), guard(296, 40, 18, 8), handle(312, 480, 24, 10), wraps(312, 480, 24, 18)]


def kukri():
    blade = "M70,300 Q94,230 86,150 Q80,90 44,34 Q40,80 52,140 Q60,200 44,300Z"
    return [("blade", blade), guard(296, 46, 16, 8), handle(310, 470, 28, 12), pommel(470, 14)] + rivets([360, 420])


def battle_axe():
    head = ("M70,96 Q104,70 120,110 Q126,150 120,190 Q104,228 70,204Z "
            "M58,96 Q24,70 8,110 Q2,150 8,190 Q24,228 58,204Z")
    return [handle(40, 486, 22, 10), ("blade", head), guard(90, 34, 124, 10), pommel(40, 12), pommel(484, 12)]


def katana():
    blade = "M62,24 Q84,60 82,160 L80,330 L58,330 L60,160 Q58,70 62,24Z"
    return [("blade", blade), ("fuller", "M70,70 L70,320"),
            ("guard", "M64,330 m-30,0 a30,11 0 1 0 60,0 a30,11 0 1 0 -60,0Z"),
            handle(340, 486, 22, 8), wraps(340, 486, 22, 14)]


def karambit():
    blade = "M60,300 Q30,240 36,160 Q44,100 96,70 Q66,140 70,210 Q72,260 80,300Z"
    return [("blade", blade), handle(296, 440, 30, 12)] + rivets([340, 392]) + [ring(462, 24, 11)]


def stiletto():
    return sword("M64,16 L74,290 L54,290Z", 290, 70, 450, 18, 11)


def scimitar():
    blade = "M76,310 Q84,200 72,120 Q62,60 30,24 Q46,80 46,150 Q46,230 50,310Z"
    return sword(blade, 310, 84, 458)


def kris():
    d = "M64,24"
    pts = []
    for i in range(9):
        y = 48 + i * 30
        off = 14 if i % 2 else -14
        pts.append((CX + off + 14, y))
    right = " ".join("Q%s,%s %s,%s" % (fmt(x + 6), fmt(y - 15), fmt(x), fmt(y)) for x, y in pts)
    left = " ".join("Q%s,%s %s,%s" % (fmt(x - 28 - 6), fmt(y + 15), fmt(x - 28), fmt(y)) for x, y in reversed(pts))
    blade = "M64,20 Q80,30 %s,%s %s L%s,300 L%s,300 %s Q48,30 64,20Z" % (
        fmt(pts[0][0]), fmt(pts[0][1]), right, fmt(82), fmt(46), left)
    blade = "M64,20 Q84,32 78,48 " + right + " L84,300 L44,300 L50,288 " + left + " Q44,32 64,20Z"
    return [("blade", blade)] + sword("", 300, 60, 452)[1:]


def trident():
    prongs = ("M64,20 Q76,60 72,100 L72,230 L56,230 L56,100 Q52,60 64,20Z "
              "M24,70 Q34,86 36,118 L36,210 Q36,232 58,236 L70,236 Q92,232 92,210 L92,118 Q94,86 104,70 "
              "Q112,110 108,150 L108,214 Q106,256 70,258 L58,258 Q22,256 20,214 L20,150 Q16,110 24,70Z")
    return [handle(250, 490, 20, 8), ("blade", prongs), wraps(262, 330, 20, 14), pommel(486, 11)]


def crescent():
    blade = "M40,40 Q108,90 104,180 Q100,250 62,292 Q84,220 78,160 Q72,100 40,40Z"
    return [("blade", blade)] + sword("", 292, 72, 446)[1:] + [gem(64, 300, 7)]


def chakram():
    outer = star_points(CX, 256, 60, 52, 12, rot=-90)
    d = rounded_poly(outer, 3) + " M%s,256 a34,34 0 1 1 -68,0 a34,34 0 1 1 68,0Z" % fmt(CX + 34)
    return [("blade", d), ("grip", "M%s,256 a34,34 0 1 1 -68,0 a34,34 0 1 1 68,0" % fmt(CX + 34), 10)]


def leaf_blade():
    blade = "M64,22 Q108,120 90,230 Q80,276 64,296 Q48,276 38,230 Q20,120 64,22Z"
    veins = "M64,50 L64,286 M64,120 L84,100 M64,170 L90,146 M64,220 L86,200 M64,120 L44,100 M64,170 L38,146 M64,220 L42,200"
    return [("blade", blade), ("vein", veins)] + sword("", 296, 64, 448, 22, 12)[1:]


def feather():
    blade = "M66,20 Q100,80 94,170 Q90,240 68,300 L60,300 Q36,230 36,150 Q38,70 66,20Z"
    barbs = " ".join("M64,%s Q%s,%s %s,%s" % (fmt(y), fmt(64 + s * 14), fmt(y - 10), fmt(64 + s * 28), fmt(y - 24))
                     for y in range(80, 290, 22) for s in (-1, 1))
    return [("blade", blade), ("vein", "M64,40 L64,300 " + barbs), handle(300, 456, 18, 9), pommel(462, 10)]


def flame_blade():
    right, left = [], []
    for i in range(8):
        y = 56 + i * 30
        right.append("Q%s,%s %s,%s" % (fmt(92), fmt(y - 10), fmt(80 if i % 2 else 86), fmt(y + 12)))
        left.append("Q%s,%s %s,%s" % (fmt(36), fmt(y + 22), fmt(48 if i % 2 else 42), fmt(y)))
    blade = "M64,20 Q84,30 86,52 " + " ".join(right) + " L80,300 L48,300 L44,280 " + " ".join(reversed(left)) + \
            " Q42,30 64,20Z"
    return [("blade", blade)] + sword("", 300, 92, 452)[1:]


def crystal():
    shard = [(64, 18), (92, 110), (84, 290), (44, 290), (36, 110)]
    facets = "M64,18 L66,290 M36,110 L66,150 L92,110 M44,290 L66,150"
    return [("blade", rounded_poly(shard, 6)), ("facet", facets)] + sword("", 290, 76, 448)[1:] + [gem(64, 298, 8)]


def glaive():
    blade = "M70,24 Q100,90 92,170 Q86,210 72,230 L56,230 Q40,150 70,24Z"
    return [handle(226, 494, 20, 8), ("blade", blade), guard(224, 44, 20, 10), wraps(240, 320, 20, 14),
            pommel(488, 12)]


def scythe():
    blade = "M56,40 Q16,44 6,100 Q40,66 70,82 Q86,90 94,110 L96,60 Q80,42 56,40Z"
    return [handle(60, 490, 20, 8), ("blade", blade), guard(68, 30, 48, 8), pommel(488, 12)]


def pizza_cutter():
    wheel = "M%s,200 a56,56 0 1 1 -112,0 a56,56 0 1 1 112,0Z" % fmt(CX + 56)
    return [("guard", "M50,200 L58,320 L70,320 L78,200Z"), ("blade", wheel), pommel(200, 14),
            handle(314, 484, 30, 14)] + rivets([370, 430])


def giant_fork():
    prongs = ("M28,40 Q34,34 40,40 L42,160 L52,160 L52,40 Q58,34 64,40 L66,160 L76,160 L76,40 Q82,34 88,40 "
              "L90,160 L100,160 L100,40 Q106,34 110,40 L110,176 Q108,226 74,236 L54,236 Q20,226 18,176 L18,40 Q22,34 28,40Z")
    return [("blade", prongs), handle(232, 486, 24, 12), ("guard", rounded_rect_path(50, 230, 28, 30, 10))]


def bone_blade():
    blade = "M64,24 Q96,60 90,160 Q86,240 74,300 L54,300 Q42,230 40,160 Q36,80 64,24Z"
    notches = "M90,120 Q80,128 90,136 M88,200 Q78,208 88,216 M40,150 Q50,158 40,166"
    grip = "M52,300 L76,300 L74,440 Q90,446 88,462 Q86,478 70,472 Q64,466 58,472 Q42,478 40,462 Q38,446 54,440Z"
    return [("blade", blade), ("vein", notches), ("handle", grip)]


def sun_blade():
    blade = "M62,20 Q86,60 84,160 L82,320 L46,320 L46,160 Q44,70 62,20Z"
    rays = rounded_poly(star_points(CX, 330, 44, 24, 8, rot=-90), 3)
    return [("blade", blade), ("fuller", "M64,60 L64,300"), ("guard", rays), gem(64, 330, 11),
            handle(350, 470, 22, 8), wraps(350, 470, 22, 14), pommel(476, 13), gem(64, 476, 7, "gem2")]


def royal_dagger():
    blade = "M64,30 Q84,100 84,260 L84,290 L44,290 L44,260 Q44,100 64,30Z"
    grd = "M10,292 Q36,280 64,288 Q92,280 118,292 Q120,306 104,306 Q80,300 64,306 Q48,300 24,306 Q8,306 10,292Z"
    return [("blade", blade), ("fuller", "M64,70 L64,270"), handle(304, 440, 24, 9), wraps(304, 440, 24, 14),
            ("guard", grd), gem(18, 296, 8, "gem2"), gem(110, 296, 8, "gem2"), gem(64, 298, 10), pommel(452, 16),
            gem(64, 452, 8)]


def dragon_fang():
    blade = "M40,22 Q104,90 98,200 Q94,270 80,300 L48,300 Q60,200 52,120 Q48,70 40,22Z"
    ridge = "M48,60 Q84,130 78,280"
    claw = "M18,300 Q40,286 64,296 Q88,286 110,300 Q112,318 94,314 Q78,306 64,314 Q50,306 34,314 Q16,318 18,300Z"
    return [("blade", blade), ("vein", ridge), handle(312, 456, 26, 10), wraps(312, 456, 26, 14), ("guard", claw),
            gem(64, 304, 10), gem(28, 304, 6, "gem2"), gem(100, 304, 6, "gem2"), pommel(466, 15), gem(64, 466, 7)]


# (name, design, pivot, material) in catalogue order; the tier follows the catalogue's position rule.
WEAPONS = [
    ("Kitchen Knife", chef_knife, 308, None),
    ("Paring Knife", paring_knife, 318, None),
    ("Cleaver", cleaver, 286, None),
    ("Bread Knife", bread_knife, 318, None),
    ("Santoku", santoku, 306, None),
    ("Dagger", dagger, 292, None),
    ("Kunai", kunai, 300, None),
    ("Shuriken", lambda: shuriken(4), 256, None),
    ("Hatchet", hatchet, 190, None),
    ("Machete", machete, 300, None),
    ("Fillet Knife", fillet_knife, 318, None),
    ("Butcher Knife", butcher_knife, 300, None),
    ("Bowie Knife", bowie, 296, None),
    ("Tanto", tanto, 296, None),
    ("Throwing Knife", throwing_knife, 290, None),
    ("Sickle", sickle, 290, None),
    ("Kukri", kukri, 290, None),
    ("Star Shuriken", lambda: shuriken(6), 256, None),
    ("Battle Axe", battle_axe, 196, None),
    ("Katana", katana, 330, None),
    ("Karambit", karambit, 300, None),
    ("Stiletto", stiletto, 300, None),
    ("Scimitar", scimitar, 312, None),
    ("Kris", kris, 302, None),
    ("Trident", trident, 246, "Emerald"),
    ("Moon Blade", crescent, 294, None),
    ("Chakram", chakram, 256, "Emerald"),
    ("Leaf Blade", leaf_blade, 298, "Emerald"),
    ("Feather Blade", feather, 296, None),
    ("Flame Blade", flame_blade, 300, None),
    ("Crystal Shard", crystal, 292, "Emerald"),
    ("Glaive", glaive, 236, None),
    ("Scythe", scythe, 140, "Emerald"),
    ("Pizza Cutter", pizza_cutter, 250, None),
    ("Giant Fork", giant_fork, 240, "Emerald"),
    ("Bone Blade", bone_blade, 300, None),
    ("Sun Blade", sun_blade, 330, None),
    ("Royal Dagger", royal_dagger, 298, None),
    ("Dragon Fang", dragon_fang, 304, None),
]


def tier_of(position, count):
    """Tier by catalogue position, as the weapon catalogue assigns rarity."""
    if position >= count - 1:
        return "ComingSoon"
    if position < 12:
        return "Common"
    if position < 24:
        return "Rare"
    if position < 36:
        return "Special"
    return "Unique"


def rarity_of(position):
    return 0 if position < 12 else 1 if position < 24 else 2 if position < 36 else 3


def paint(svg, parts, mat, tier):
    ink_blade = darken(mat["blade"][2], 0.5)
    hi, mid, lo = mat["blade"]
    blade_fill = svg.linear([(0, hi), (0.45, mid), (1, lo)], 0, 0, 1, 0)
    out = []
    blades = [p for p in parts if p[0] == "blade"]
    if "aura" in mat:
        aura = svg.radial([(0, mat["aura"], 0.75), (0.5, mat["aura"], 0.32), (1, mat["aura"], 0)], cx=0.5, cy=0.5, r=0.5)
        out.append(ellipse(CX, 256, 64, 250, fill=aura))
    if "glow" in mat:
        for p in blades:
            out.append(path(p[1], stroke=mat["glow"], sw=20, extra='opacity="0.28"'))
            out.append(path(p[1], stroke=mat["glow"], sw=11, extra='opacity="0.45"'))
    for p in parts:
        role, d = p[0], p[1]
        if role == "blade":
            clip = svg.clip(path(d))
            out.append(path(d, fill=blade_fill, extra='fill-rule="evenodd"'))
            out.append(group([rect(0, 0, 128, 512, fill="none"),
                              path(d, stroke="#FFFFFF", sw=9, extra='opacity="0.45" transform="translate(3 2)"')],
                             clip=clip))
            out.append(path(d, stroke=ink_blade, sw=SW, extra='fill-rule="evenodd"'))
        elif role in ("fuller", "facet", "vein", "dimple"):
            if role == "dimple":
                out.append(path(d, fill=darken(mid, 0.15), extra='opacity="0.6"'))
            else:
                out.append(path(d, stroke=darken(mid, 0.25), sw=4, extra='opacity="0.7"'))
        elif role == "handle":
            c = mat["handle"]
            out.append(path(d, fill=svg.linear([(0, lighten(c, 0.3)), (0.5, c), (1, darken(c, 0.3))], 0, 0, 1, 0),
                            stroke=darken(c, 0.55), sw=SW, extra='fill-rule="evenodd"'))
        elif role == "wrap":
            out.append(path(d, stroke=mat["wrap"], sw=5, extra='opacity="0.85"'))
        elif role in ("guard", "pommel", "rivet"):
            c = mat["guard"] if role == "guard" else mat["pommel"]
            if role == "rivet":
                c = mat["guard"]
            out.append(path(d, fill=svg.radial([(0, lighten(c, 0.5)), (0.55, c), (1, darken(c, 0.3))], cx=0.35, cy=0.3,
                                               r=0.85), stroke=darken(c, 0.55), sw=SW * (0.7 if role == "rivet" else 1)))
        elif role in ("ring", "grip"):
            width = p[2]
            c = mat["guard"] if role == "ring" else mat["handle"]
            out.append(path(d, stroke=darken(c, 0.55), sw=width + SW * 2))
            out.append(path(d, stroke=c, sw=width))
            out.append(path(d, stroke=lighten(c, 0.4), sw=max(2, width * 0.3), extra='opacity="0.6"'))
        elif role in ("gem", "gem2"):
            c = mat.get(role, mat["gem"])
            out.append(path(d, fill=svg.radial([(0, lighten(c, 0.7)), (0.5, c), (1, darken(c, 0.35))], cx=0.35, cy=0.3,
                                               r=0.8), stroke=darken(c, 0.55), sw=3.5))
    if tier == "Unique":
        # Two glints on the blade.
        for x, y, s in ((50, 90, 14), (76, 210, 10)):
            out.append(path("M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%s Q%s,%s %s,%sZ" % tuple(fmt(v) for v in (
                x, y - s, x + 2, y - 2, x + s, y, x + 2, y + 2, x, y + s, x - 2, y + 2, x - s, y, x - 2, y - 2, x, y - s)),
                fill="#FFFFFF", extra='opacity="0.9"'))
    return out


def coming_soon(svg):
    dark, ink = "#3A3552", "#231F36"
    blade = "M64,24 Q88,100 88,250 L88,290 L40,290 L40,250 Q40,100 64,24Z"
    parts = [path(blade, fill=dark, stroke=ink, sw=SW),
             path(rounded_rect_path(14, 288, 100, 22, 11), fill=dark, stroke=ink, sw=SW),
             path(rounded_rect_path(52, 306, 24, 150, 9), fill=dark, stroke=ink, sw=SW),
             circle(64, 468, 16, fill=dark, stroke=ink, sw=SW)]
    mark = "M46,150 Q46,118 64,118 Q84,118 84,140 Q84,156 70,164 Q64,168 64,184 L64,194"
    parts.append(path(mark, stroke=ink, sw=22))
    parts.append(path(mark, stroke="#C8C0EC", sw=13))
    parts.append(circle(64, 222, 11, fill="#C8C0EC", stroke=ink, sw=4.5))
    return parts


def generate(art):
    entries = []
    count = len(WEAPONS) + 1
    for i, (name, design, pivot, variant) in enumerate(WEAPONS):
        tier = tier_of(i, count)
        mat = TIERS[variant if (variant and tier == "Special") else tier]
        svg = Svg(128, 512)
        for e in paint(svg, design(), mat, tier):
            svg.add(e)
        svg.write("%s/weapons/weapon_%02d.svg" % (art, i + 1))
        entries.append((i + 1, name, tier, pivot))
    svg = Svg(128, 512)
    for e in coming_soon(svg):
        svg.add(e)
    svg.write("%s/weapons/weapon_%02d.svg" % (art, count))
    entries.append((count, "Coming Soon", "ComingSoon", 290))
    doc = {
        "viewBox": [0, 0, 128, 512],
        "pivotNote": "pivotY is in viewBox units from the top; pivot is the sprite pivot in 0..1 from the lower left",
        "tierNote": "tier is the look; rarity is the catalogue value for that position (0 Common, 1 Rare, 2 Special, "
                    "3 Unique); the last, coming-soon weapon keeps the rarity of its position",
        "weapons": [{"index": n, "id": name.lower().replace(" ", "_"), "file": "weapon_%02d" % n,
                     "sprite": "art/weapons/weapon_%02d" % n, "name": name, "tier": tier,
                     "rarity": rarity_of(n - 1), "pivotY": pivot, "pivot": [0.5, round(1 - pivot / 512, 4)]}
                    for n, name, tier, pivot in entries],
    }
    with open("%s/weapons/weapons.json" % art, "w", encoding="utf-8") as out:
        json.dump(doc, out, indent=2)
        out.write("\n")
