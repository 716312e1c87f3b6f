"""Particles and field dressing. White pieces are tinted at run time, so their shading is in greys."""
import math
import random

from svgkit import Svg, circle, darken, ellipse, fmt, gloss, group, lighten, path, rect, smooth_closed, star_points, rounded_poly

GOLD = "#FFC93C"


def drop(art):
    svg = Svg(64, 96)
    d = "M32,6 C44,30 56,46 56,62 C56,78 45,90 32,90 C19,90 8,78 8,62 C8,46 20,30 32,6Z"
    svg.add(path(d, fill=svg.radial([(0, "#FFFFFF"), (0.6, "#F2F2F2"), (1, "#C8C8C8")], cx=0.4, cy=0.55, r=0.7),
                 stroke="#A8A8A8", sw=4))
    svg.add(ellipse(22, 58, 6, 10, fill="#FFFFFF", rot=-20))
    svg.write("%s/fx/juice_drop.svg" % art)


def splash(art):
    svg = Svg(256, 256)
    rnd = random.Random(9)
    pts = []
    # A round splat with a few fat lobes, not spikes: it reads as liquid, not as a burst.
    for i in range(14):
        a = 2 * math.pi * (i + rnd.uniform(-0.25, 0.25)) / 14
        r = 72 + rnd.uniform(4, 30) if i % 2 == 0 else 60 + rnd.uniform(0, 10)
        pts.append((128 + r * math.cos(a), 128 + r * math.sin(a)))
    body = smooth_closed(pts)
    svg.add(path(body, fill=svg.radial([(0, "#FFFFFF"), (0.7, "#F0F0F0"), (1, "#CFCFCF")], cx=0.5, cy=0.5, r=0.5),
                 stroke="#B0B0B0", sw=6))
    for i in range(8):
        a = 2 * math.pi * (i + rnd.uniform(0.1, 0.6)) / 8
        r = rnd.uniform(100, 116)
        s = rnd.uniform(6, 11)
        svg.add(ellipse(128 + r * math.cos(a), 128 + r * math.sin(a), s * 1.4, s, fill="#F4F4F4", stroke="#B0B0B0",
                        sw=4, rot=math.degrees(a)))
    svg.add(ellipse(104, 100, 20, 12, fill="#FFFFFF", rot=-30))
    svg.write("%s/fx/splash.svg" % art)


def sparkle(art):
    svg = Svg(128, 128)
    glow = svg.radial([(0, "#FFFFFF", 0.8), (0.4, "#FFFFFF", 0.25), (1, "#FFFFFF", 0)], cx=0.5, cy=0.5, r=0.5)
    svg.add(circle(64, 64, 60, fill=glow))
    d = "M64,6 Q70,58 122,64 Q70,70 64,122 Q58,70 6,64 Q58,58 64,6Z"
    svg.add(path(d, fill="#FFFFFF"))
    svg.add(circle(64, 64, 9, fill="#FFFFFF"))
    svg.write("%s/fx/sparkle.svg" % art)


def coin_face(svg, cx, cy, r):
    ink = darken(GOLD, 0.5)
    out = [circle(cx, cy, r, fill=svg.radial([(0, "#FFF3B0"), (0.5, GOLD), (1, "#E0962A")], cx=0.35, cy=0.3, r=0.8),
                  stroke=ink, sw=r * 0.08)]
    out.append(circle(cx, cy, r * 0.74, fill="none", stroke=darken(GOLD, 0.22), sw=r * 0.07))
    star = rounded_poly(star_points(cx, cy + r * 0.03, r * 0.5, r * 0.23), r * 0.06)
    out.append(path(star, fill="#FFE27A", stroke=darken(GOLD, 0.3), sw=r * 0.06))
    out.append(ellipse(cx - r * 0.42, cy - r * 0.45, r * 0.22, r * 0.12, fill="#FFFFFF", rot=-40, extra='opacity="0.75"'))
    return out


def coin(art, folder):
    svg = Svg(128, 128)
    svg.add(circle(64, 70, 56, fill=darken(GOLD, 0.35)))
    for e in coin_face(svg, 64, 62, 56):
        svg.add(e)
    svg.write("%s/%s/coin.svg" % (art, folder))


def coin_edge(art):
    svg = Svg(128, 128)
    ink = darken(GOLD, 0.5)
    svg.add(path("M52,8 L76,8 Q84,8 84,20 L84,108 Q84,120 76,120 L52,120 Q44,120 44,108 L44,20 Q44,8 52,8Z",
                 fill=svg.linear([(0, "#E0962A"), (0.45, "#FFE27A"), (1, "#C07A1E")], 0, 0, 1, 0), stroke=ink, sw=5))
    svg.add(path(" ".join("M48,%d L80,%d" % (y, y) for y in range(20, 112, 12)), stroke=darken(GOLD, 0.3), sw=3,
                 extra='opacity="0.7"'))
    svg.write("%s/fx/coin_edge.svg" % art)


def miss_marker(art):
    svg = Svg(128, 128)
    red = "#FF4D5E"
    svg.add(circle(64, 64, 54, fill=svg.radial([(0, lighten(red, 0.35)), (0.6, red), (1, darken(red, 0.2))],
                                               cx=0.38, cy=0.3, r=0.8), stroke=darken(red, 0.5), sw=6))
    cross = "M44,44 L84,84 M84,44 L44,84"
    svg.add(path(cross, stroke=darken(red, 0.5), sw=22))
    svg.add(path(cross, stroke="#FFFFFF", sw=13))
    svg.add(gloss(svg, 44, 36, 16, 9))
    svg.write("%s/fx/miss_marker.svg" % art)


def bubble(art):
    svg = Svg(64, 64)
    svg.add(circle(32, 32, 27, fill="#FFFFFF", stroke="#FFFFFF", sw=4, extra='fill-opacity="0.2" stroke-opacity="0.85"'))
    svg.add(path("M18,26 Q20,17 29,14", stroke="#FFFFFF", sw=5))
    svg.add(circle(42, 42, 3, fill="#FFFFFF", extra='opacity="0.6"'))
    svg.write("%s/fx/bubble.svg" % art)


def backdrop(art):
    svg = Svg(540, 960)
    rnd = random.Random(21)
    for _ in range(26):
        x, y, r = rnd.uniform(0, 540), rnd.uniform(0, 960), rnd.uniform(18, 70)
        op = rnd.uniform(0.05, 0.14)
        fill = svg.radial([(0, "#FFFFFF", op), (0.75, "#FFFFFF", op * 0.8), (1, "#FFFFFF", 0)], cx=0.5, cy=0.5, r=0.5)
        svg.add(circle(x, y, r, fill=fill))
    for _ in range(40):
        x, y = rnd.uniform(0, 540), rnd.uniform(0, 960)
        svg.add(circle(x, y, rnd.uniform(2, 5), fill="#FFFFFF", extra='opacity="%s"' % fmt(rnd.uniform(0.12, 0.3))))
    svg.write("%s/field/backdrop_pattern.svg" % art)


def vignette(art):
    svg = Svg(540, 960)
    fill = svg.radial([(0, "#1A1030", 0), (0.6, "#1A1030", 0), (0.85, "#1A1030", 0.25), (1, "#1A1030", 0.55)],
                      user=(270, 480, 600))
    svg.add(rect(0, 0, 540, 960, fill=fill))
    svg.write("%s/field/vignette.svg" % art)


def generate(art):
    drop(art)
    splash(art)
    sparkle(art)
    coin(art, "fx")
    coin_edge(art)
    miss_marker(art)
    bubble(art)
    backdrop(art)
    vignette(art)
