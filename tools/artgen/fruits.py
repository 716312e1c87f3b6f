"""The twelve fruits: whole, and the two halves that show the cut face and together make the whole fruit."""
import json
import math
import random

from svgkit import (Svg, circle, darken, ellipse, ellipse_r, fmt, gloss, group, lighten, mix, path, polar, rect,
                    smooth_closed, smooth_open, transform_points)

SW = 6  # outline: about 3 % of a 200 px fruit
LEAF = "#4CB848"
STEM = "#8A5530"


def leaf(svg, x, y, length, width, angle, colour=LEAF):
    d = ("M0,0 C%s,%s %s,%s %s,0 C%s,%s %s,%s 0,0Z"
         % tuple(fmt(v) for v in (length * 0.3, -width, length * 0.75, -width * 0.9, length,
                                  length * 0.75, width * 0.9, length * 0.3, width)))
    fill = svg.radial([(0, lighten(colour, 0.35)), (0.6, colour), (1, darken(colour, 0.2))], cx=0.35, cy=0.3, r=0.9)
    vein = "M%s,0 L%s,0" % (fmt(length * 0.12), fmt(length * 0.8))
    return group([path(d, fill=fill, stroke=darken(colour, 0.5), sw=SW * 0.8),
                  path(vein, stroke=darken(colour, 0.35), sw=SW * 0.55, extra='opacity="0.7"')],
                 transform="translate(%s %s) rotate(%s)" % (fmt(x), fmt(y), fmt(angle)))


def stem(points, colour=STEM, width=9):
    d = smooth_open(points)
    return [path(d, stroke=darken(colour, 0.5), sw=width + SW), path(d, stroke=colour, sw=width)]


def seed(x, y, length, width, angle, colour, outline=None):
    d = ("M0,%s C%s,%s %s,%s 0,%s C%s,%s %s,%s 0,%sZ"
         % tuple(fmt(v) for v in (-length / 2, width, -length * 0.2, width * 0.7, length * 0.45, length / 2,
                                  -width * 0.7, length * 0.45, -width, -length * 0.2, -length / 2)))
    return path(d, fill=colour, stroke=outline, sw=2 if outline else 0,
                extra='transform="translate(%s %s) rotate(%s)"' % (fmt(x), fmt(y), fmt(angle)))


class Fruit:
    """A fruit kind. Subclasses give the outline and the pictures on and inside it."""
    id = ""
    skin = "#FF0000"
    flesh = "#FFFFFF"
    center = (128, 128)
    rind_scale = 0.9

    def outline_points(self):
        raise NotImplementedError

    def skin_fill(self, svg):
        return svg.radial([(0, lighten(self.skin, 0.4)), (0.5, self.skin), (1, darken(self.skin, 0.3))],
                          cx=0.36, cy=0.3, r=0.8)

    def ink(self):
        return darken(self.skin, 0.55)

    def inner(self, scale, dx=0.0, dy=0.0):
        cx, cy = self.center
        return smooth_closed(transform_points(self.outline_points(), cx, cy, scale, dx, dy))

    def flesh_fill(self, svg, colour=None):
        c = colour or self.flesh
        return svg.radial([(0, lighten(c, 0.45)), (0.65, c), (1, darken(c, 0.12))], cx=0.42, cy=0.38, r=0.7)

    # Parts of the picture; each returns a list of SVG elements.
    def behind(self, svg):
        return []

    def surface(self, svg):
        return []

    def front(self, svg):
        return []

    def face(self, svg):
        return [path(self.inner(self.rind_scale), fill=self.flesh_fill(svg), stroke=darken(self.flesh, 0.3),
                     sw=SW * 0.5)]

    def highlight(self, svg):
        cx, cy = self.center
        return [gloss(svg, cx - 44, cy - 46, 30, 18)]

    def whole(self, prefix=""):
        svg = Svg(256, 256, prefix)
        body = smooth_closed(self.outline_points())
        clip = svg.clip(path(body))
        parts = self.behind(svg)
        parts.append(path(body, fill=self.skin_fill(svg)))
        parts.append(group(self.surface(svg), clip=clip))
        parts.append(group(self.highlight(svg), clip=clip))
        parts.append(path(body, stroke=self.ink(), sw=SW))
        parts += self.front(svg)
        svg.add(group(parts))
        return svg

    def half(self, side, prefix=""):
        svg = Svg(256, 256, prefix)
        body = smooth_closed(self.outline_points())
        cx = self.center[0]
        keep = svg.clip(rect(0, 0, cx, 256) if side == "left" else rect(cx, 0, 256 - cx, 256))
        inside = svg.clip(path(body))
        seam_x = cx - SW * 0.5 if side == "left" else cx
        parts = self.behind(svg)
        parts.append(path(body, fill=svg.linear([(0, lighten(self.skin, 0.15)), (1, darken(self.skin, 0.15))])))
        parts.append(group(self.face(svg), clip=inside))
        parts.append(group([gloss(svg, cx - 50 if side == "left" else cx + 40, self.center[1] - 40, 22, 13,
                                  strength=0.55)], clip=inside))
        parts.append(path(body, stroke=self.ink(), sw=SW))
        # The cut edge: half an outline on each side, so the halves put together show one seam.
        parts.append(group([rect(seam_x, 0, SW * 0.5, 256, fill=self.ink())], clip=inside))
        parts += self.front(svg)
        svg.add(group([group(parts)], clip=keep))
        return svg


def citrus_face(svg, fruit, pith, segments=10, seeds=0):
    cx, cy = fruit.center
    out = [path(fruit.inner(0.9), fill=pith)]
    flesh = fruit.inner(0.82)
    out.append(path(flesh, fill=fruit.flesh_fill(svg)))
    pts = fruit.outline_points()
    spokes = []
    for i in range(segments):
        a = 2 * math.pi * (i + 0.5) / segments - math.pi / 2
        # Spoke ends on the flesh edge: walk to the outline point with the nearest angle, then scale.
        px, py = min(pts, key=lambda p: abs(math.atan2(p[1] - cy, p[0] - cx) - a) % (2 * math.pi))
        ex, ey = cx + (px - cx) * 0.84, cy + (py - cy) * 0.84
        spokes.append("M%s,%s L%s,%s" % (fmt(cx), fmt(cy), fmt(ex), fmt(ey)))
    out.append(path(" ".join(spokes), stroke=pith, sw=5))
    for i in range(segments):
        a = 2 * math.pi * i / segments - math.pi / 2
        r = 0.5
        px, py = min(pts, key=lambda p: abs(math.atan2(p[1] - cy, p[0] - cx) - a) % (2 * math.pi))
        sx, sy = cx + (px - cx) * r, cy + (py - cy) * r
        out.append(ellipse(sx, sy, 9, 4, fill=lighten(fruit.flesh, 0.55), rot=math.degrees(a) + 90,
                           extra='opacity="0.7"'))
    # Seeds in mirrored pairs, so both halves carry their share.
    for i in range(seeds // 2):
        for side in (-1, 1):
            a = math.pi / 2 + side * (0.7 + i * 0.9)
            sx, sy = cx + math.cos(a) * 30, cy + math.sin(a) * 22
            out.append(seed(sx, sy, 14, 5, math.degrees(a) + 90, "#FFF8DC", darken(fruit.flesh, 0.35)))
    out.append(circle(cx, cy, 9, fill=pith))
    out.append(path(flesh, stroke=darken(fruit.flesh, 0.2), sw=2.5))
    return out


class Apple(Fruit):
    id, skin, flesh = "apple", "#E8303A", "#F7E8B0"
    center = (128, 132)

    def outline_points(self):
        return [(128, 60), (150, 44), (182, 42), (212, 66), (224, 112), (216, 160), (192, 202), (160, 224),
                (128, 216), (96, 224), (64, 202), (40, 160), (32, 112), (44, 66), (74, 42), (106, 44)]

    def surface(self, svg):
        return [path("M78,84 C70,110 72,150 86,180", stroke=lighten(self.skin, 0.5), sw=7, extra='opacity="0.25"'),
                path("M170,200 C196,176 208,140 204,110", stroke=darken(self.skin, 0.3), sw=10, extra='opacity="0.3"')]

    def front(self, svg):
        return stem([(126, 66), (128, 44), (136, 22)]) + [leaf(svg, 136, 38, 58, 20, -28)]

    def face(self, svg):
        out = super().face(svg)
        core = "M128,96 C146,110 152,140 142,172 C136,184 120,184 114,172 C104,140 110,110 128,96Z"
        out.append(path(core, fill=darken(self.flesh, 0.08), stroke=darken(self.flesh, 0.2), sw=3))
        out.append(path("M128,64 L128,98", stroke=darken(self.flesh, 0.25), sw=4))
        out.append(seed(119, 140, 22, 7, -8, "#6B3A1E"))
        out.append(seed(137, 140, 22, 7, 8, "#6B3A1E"))
        return out


class Orange(Fruit):
    id, skin, flesh = "orange", "#FF8A14", "#FF9F2E"
    center = (128, 134)

    def outline_points(self):
        return polar(128, 134, lambda t: 96 - 3 * math.cos(2 * t) ** 2, 40)

    def surface(self, svg):
        rnd = random.Random(7)
        dots = []
        for _ in range(60):
            a, r = rnd.uniform(0, 2 * math.pi), 96 * math.sqrt(rnd.uniform(0.05, 0.95))
            dots.append(circle(128 + r * math.cos(a), 134 + r * math.sin(a), 2.2, fill=darken(self.skin, 0.3)))
        return [group(dots, opacity=0.35)]

    def front(self, svg):
        star = smooth_closed([(128 + (10 if i % 2 else 4) * math.cos(i * math.pi / 5),
                               42 + (10 if i % 2 else 4) * math.sin(i * math.pi / 5)) for i in range(10)])
        return [path(star, fill="#5BAF3A", stroke=darken("#5BAF3A", 0.5), sw=4), leaf(svg, 134, 40, 50, 17, -24)]

    def face(self, svg):
        return citrus_face(svg, self, "#FFF1D6", 10)


class Lemon(Fruit):
    id, skin, flesh = "lemon", "#FFD92E", "#FFF27A"
    center = (128, 130)

    def outline_points(self):
        def r(t):
            nub = 16 * (math.exp(-(t ** 2) / 0.018) + math.exp(-((t - math.pi) ** 2) / 0.018)
                        + math.exp(-((t - 2 * math.pi) ** 2) / 0.018))
            return ellipse_r(90, 74)(t) + nub
        return polar(128, 130, r, 56)

    def surface(self, svg):
        rnd = random.Random(3)
        dots = [circle(128 + rnd.uniform(-80, 80), 130 + rnd.uniform(-60, 60), 2, fill=darken(self.skin, 0.25))
                for _ in range(40)]
        return [group(dots, opacity=0.3)]

    def face(self, svg):
        return citrus_face(svg, self, "#FFFBE4", 10, seeds=2)


class Lime(Fruit):
    id, skin, flesh = "lime", "#4DB02A", "#B8E65A"
    center = (128, 130)

    def outline_points(self):
        def r(t):
            nub = 9 * (math.exp(-(t ** 2) / 0.02) + math.exp(-((t - math.pi) ** 2) / 0.02)
                       + math.exp(-((t - 2 * math.pi) ** 2) / 0.02))
            return ellipse_r(92, 84)(t) + nub
        return polar(128, 130, r, 56)

    def surface(self, svg):
        rnd = random.Random(5)
        dots = [circle(128 + rnd.uniform(-80, 80), 130 + rnd.uniform(-70, 70), 2, fill=lighten(self.skin, 0.4))
                for _ in range(40)]
        return [group(dots, opacity=0.35)]

    def face(self, svg):
        return citrus_face(svg, self, "#EEF9D2", 10)


class Watermelon(Fruit):
    id, skin, flesh = "watermelon", "#2E9E3E", "#FF4258"
    center = (128, 130)

    def outline_points(self):
        return polar(128, 130, ellipse_r(106, 88), 48)

    def surface(self, svg):
        stripes = []
        for k in range(-4, 5):
            x0 = 128 + k * 25
            pts = [(x0 + k * 5 * math.sin(j / 6 * math.pi) + (4 if j % 2 else -4), 30 + j * 33) for j in range(7)]
            stripes.append(path(smooth_open(pts), stroke=darken(self.skin, 0.32), sw=13))
        return stripes

    def face(self, svg):
        out = [path(self.inner(0.92), fill="#D9F5B5"),
               path(self.inner(0.84), fill=self.flesh_fill(svg), stroke=darken(self.flesh, 0.25), sw=2.5)]
        for i in range(12):
            a = 2 * math.pi * i / 12 + 0.2
            for ring, rr in ((0, 0.55), (1, 0.3)):
                if ring and i % 2:
                    continue
                sx, sy = 128 + math.cos(a) * 106 * rr, 130 + math.sin(a) * 88 * rr
                out.append(seed(sx, sy, 15, 5.5, math.degrees(a) + 90, "#3B2326"))
        return out


class Kiwi(Fruit):
    id, skin, flesh = "kiwi", "#8A5A2E", "#7CC43A"
    center = (128, 130)

    def outline_points(self):
        return polar(128, 130, ellipse_r(100, 82), 48)

    def front(self, svg):
        # The dry stem end, on the right so the halves stay mirror-consistent apart from this nub.
        return [ellipse(226, 128, 7, 10, fill=darken(self.skin, 0.25), stroke=self.ink(), sw=4)]

    def surface(self, svg):
        rnd = random.Random(11)
        hairs = []
        for _ in range(70):
            x, y = 128 + rnd.uniform(-92, 92), 130 + rnd.uniform(-76, 76)
            a = rnd.uniform(0, math.pi)
            hairs.append("M%s,%s l%s,%s" % (fmt(x), fmt(y), fmt(5 * math.cos(a)), fmt(5 * math.sin(a))))
        return [path(" ".join(hairs), stroke=lighten(self.skin, 0.35), sw=2.5, extra='opacity="0.55"')]

    def face(self, svg):
        out = [path(self.inner(0.93), fill=self.flesh_fill(svg), stroke=darken(self.flesh, 0.3), sw=2.5)]
        rays = []
        for i in range(28):
            a = 2 * math.pi * i / 28
            rays.append("M%s,%s L%s,%s" % (fmt(128 + math.cos(a) * 34), fmt(130 + math.sin(a) * 26),
                                           fmt(128 + math.cos(a) * 84), fmt(130 + math.sin(a) * 68)))
        out.append(path(" ".join(rays), stroke=lighten(self.flesh, 0.45), sw=3, extra='opacity="0.6"'))
        out.append(ellipse(128, 130, 32, 22, fill="#F3F2CF", stroke=lighten(self.flesh, 0.2), sw=3))
        for i in range(22):
            a = 2 * math.pi * i / 22
            out.append(seed(128 + math.cos(a) * 44, 130 + math.sin(a) * 33, 9, 3.5, math.degrees(a) + 90, "#2B1E18"))
        return out


class Strawberry(Fruit):
    id, skin, flesh = "strawberry", "#E8203A", "#FF6B7F"
    center = (128, 140)
    rind_scale = 0.92

    def outline_points(self):
        return [(128, 66), (168, 56), (206, 70), (222, 104), (212, 148), (188, 188), (158, 220), (128, 236),
                (98, 220), (68, 188), (44, 148), (34, 104), (50, 70), (88, 56)]

    def surface(self, svg):
        seeds = []
        for row in range(7):
            y = 84 + row * 22
            for col in range(-4, 5):
                x = 128 + col * 24 + (12 if row % 2 else 0)
                seeds.append(seed(x, y, 10, 3.6, 0, "#FFE27A", darken("#FFE27A", 0.45)))
        return seeds

    def front(self, svg):
        out = []
        for ang, ln in ((-168, 50), (-130, 44), (-50, 44), (-12, 50), (150, 34), (30, 34)):
            out.append(leaf(svg, 128, 66, ln, 13, ang, "#45B040"))
        out += stem([(128, 66), (126, 44), (132, 26)], "#3E8E34", 8)
        return out

    def face(self, svg):
        out = [path(self.inner(0.92), fill=self.flesh_fill(svg))]
        core = self.inner(0.5, 0, -8)
        rays = []
        for i in range(16):
            a = 2 * math.pi * i / 16
            rays.append("M%s,%s L%s,%s" % (fmt(128 + math.cos(a) * 30), fmt(134 + math.sin(a) * 40),
                                           fmt(128 + math.cos(a) * 80), fmt(134 + math.sin(a) * 84)))
        out.append(path(" ".join(rays), stroke=lighten(self.flesh, 0.5), sw=3.5, extra='opacity="0.55"'))
        out.append(path(core, fill="#FFD3DA", stroke=lighten(self.flesh, 0.2), sw=3))
        for i, (x, y) in enumerate(transform_points(self.outline_points(), 128, 140, 0.86)):
            out.append(circle(x, y, 3.2, fill="#FFE27A"))
        return out


class Peach(Fruit):
    id, skin, flesh = "peach", "#FF9E6B", "#FFB84D"
    center = (128, 138)

    def outline_points(self):
        def r(t):
            return 96 - 10 * math.exp(-((t - 1.5 * math.pi) ** 2) / 0.06)
        return polar(128, 138, r, 48)

    def skin_fill(self, svg):
        return svg.radial([(0, "#FFE3A3"), (0.45, self.skin), (1, "#E8485A")], cx=0.34, cy=0.3, r=0.85)

    def ink(self):
        return darken("#E8485A", 0.5)

    def surface(self, svg):
        return [path("M128,50 C104,90 100,140 118,200", stroke=darken("#E8485A", 0.2), sw=6, extra='opacity="0.45"')]

    def front(self, svg):
        return stem([(128, 52), (130, 38)], STEM, 8) + [leaf(svg, 130, 44, 56, 20, -20)]

    def face(self, svg):
        out = [path(self.inner(0.93), fill=self.flesh_fill(svg), stroke=darken(self.flesh, 0.25), sw=2.5)]
        halo = svg.radial([(0, "#E8503A", 0.9), (0.6, "#F07A3A", 0.5), (1, "#F07A3A", 0)], cx=0.5, cy=0.5, r=0.5)
        out.append(ellipse(128, 142, 62, 72, fill=halo))
        out.append(ellipse(128, 142, 30, 40, fill=svg.radial([(0, "#B8743E"), (1, "#7A3E22")], cx=0.4, cy=0.35, r=0.8),
                           stroke="#5A2A16", sw=4))
        out.append(path("M118,118 C126,132 112,150 122,166 M138,118 C130,134 146,150 134,166",
                        stroke="#5A2A16", sw=3, extra='opacity="0.6"'))
        return out


class Plum(Fruit):
    id, skin, flesh = "plum", "#7B2E8E", "#9B4DCA"
    center = (128, 136)

    def outline_points(self):
        def r(t):
            return ellipse_r(88, 96)(t) - 8 * math.exp(-((t - 1.5 * math.pi) ** 2) / 0.05)
        return polar(128, 136, r, 48)

    def surface(self, svg):
        bloom = svg.radial([(0, "#C8C0FF", 0.45), (1, "#C8C0FF", 0)], cx=0.5, cy=0.5, r=0.5)
        return [ellipse(150, 170, 70, 60, fill=bloom),
                path("M128,46 C150,90 152,150 136,214", stroke=darken(self.skin, 0.35), sw=6, extra='opacity="0.5"')]

    def front(self, svg):
        return stem([(128, 48), (124, 30), (116, 20)], STEM, 7) + [leaf(svg, 124, 32, 46, 15, -150)]

    def face(self, svg):
        out = [path(self.inner(0.93), fill=self.flesh_fill(svg), stroke=darken(self.flesh, 0.3), sw=2.5)]
        out.append(ellipse(128, 140, 24, 36, fill=svg.radial([(0, "#E0A050"), (1, "#9A5A22")], cx=0.4, cy=0.35, r=0.8),
                           stroke="#5E3212", sw=4))
        return out


class Pineapple(Fruit):
    id, skin, flesh = "pineapple", "#E0A21E", "#FFD13B"
    center = (128, 164)

    def outline_points(self):
        return polar(128, 164, ellipse_r(80, 82), 48)

    def behind(self, svg):
        out = []
        for ang, ln, w in ((-150, 52, 12), (-30, 52, 12), (-125, 66, 13), (-55, 66, 13), (-100, 78, 14),
                           (-80, 78, 14), (-90, 86, 14)):
            out.append(leaf(svg, 128, 92, ln, w, ang, "#3FA34D" if ln < 80 else "#4CB85A"))
        return out

    def surface(self, svg):
        lines = []
        for k in range(-8, 9):
            lines.append("M%s,70 L%s,260" % (fmt(128 + k * 24 - 95), fmt(128 + k * 24 + 95)))
            lines.append("M%s,70 L%s,260" % (fmt(128 + k * 24 + 95), fmt(128 + k * 24 - 95)))
        marks = []
        for row in range(9):
            for col in range(-5, 6):
                x = 128 + col * 24 + (12 if row % 2 else 0)
                y = 80 + row * 23.5
                marks.append(seed(x, y, 8, 3, 0, "#FFE58A"))
        return [path(" ".join(lines), stroke=darken(self.skin, 0.35), sw=4.5, extra='opacity="0.8"'),
                group(marks, opacity=0.9)]

    def face(self, svg):
        out = [path(self.inner(0.88), fill=self.flesh_fill(svg), stroke=darken(self.flesh, 0.25), sw=2.5)]
        rays = []
        for i in range(24):
            a = 2 * math.pi * i / 24
            rays.append("M%s,%s L%s,%s" % (fmt(128 + math.cos(a) * 22), fmt(164 + math.sin(a) * 26),
                                           fmt(128 + math.cos(a) * 64), fmt(164 + math.sin(a) * 66)))
        out.append(path(" ".join(rays), stroke=lighten(self.flesh, 0.5), sw=3, extra='opacity="0.7"'))
        out.append(ellipse(128, 164, 20, 24, fill="#FFF3B0", stroke=lighten(self.flesh, 0.1), sw=3))
        for x, y in transform_points(self.outline_points(), 128, 164, 0.95):
            out.append(circle(x, y, 3, fill="#8A5A12"))
        return out


class Coconut(Fruit):
    id, skin, flesh = "coconut", "#7A4A26", "#F8F4EA"
    center = (128, 134)

    def outline_points(self):
        return polar(128, 134, lambda t: 94 - 4 * math.sin(t) ** 2, 44)

    def surface(self, svg):
        rnd = random.Random(2)
        hairs_l, hairs_d = [], []
        for i in range(90):
            x, y = 128 + rnd.uniform(-90, 90), 134 + rnd.uniform(-90, 90)
            a = rnd.uniform(-0.6, 0.6) + math.pi / 2
            seg = "M%s,%s l%s,%s" % (fmt(x), fmt(y), fmt(9 * math.cos(a)), fmt(9 * math.sin(a)))
            (hairs_l if i % 2 else hairs_d).append(seg)
        return [path(" ".join(hairs_l), stroke=lighten(self.skin, 0.35), sw=2.5, extra='opacity="0.6"'),
                path(" ".join(hairs_d), stroke=darken(self.skin, 0.35), sw=2.5, extra='opacity="0.6"'),
                ellipse(108, 84, 9, 11, fill="#3E2414"), ellipse(148, 84, 9, 11, fill="#3E2414"),
                ellipse(128, 108, 9, 11, fill="#3E2414")]

    def face(self, svg):
        water = svg.radial([(0, "#FFFFFF"), (0.7, "#E4F1F5"), (1, "#C9DDE4")], cx=0.4, cy=0.35, r=0.7)
        return [path(self.inner(0.86), fill="#FFFDF6", stroke=darken(self.flesh, 0.15), sw=3),
                path(self.inner(0.62), fill=water, stroke=darken(self.flesh, 0.12), sw=3)]


class Dragonfruit(Fruit):
    id, skin, flesh = "dragonfruit", "#F0387E", "#E8287A"
    center = (128, 142)

    def outline_points(self):
        return polar(128, 142, ellipse_r(78, 90), 48)

    def scale(self, svg, x, y, length, width, angle):
        d = ("M0,%s C%s,%s %s,%s %s,0 C%s,%s %s,%s 0,%sZ"
             % tuple(fmt(v) for v in (-width, length * 0.5, -width, length * 0.8, -width * 0.5, length,
                                      length * 0.8, width * 0.5, length * 0.5, width, width)))
        fill = svg.linear([(0, self.skin), (0.45, lighten(self.skin, 0.2)), (0.7, "#8CCB3A"), (1, "#6FB02E")], 0, 0, 1, 0)
        return path(d, fill=fill, stroke=darken(self.skin, 0.5), sw=SW * 0.8,
                    extra='transform="translate(%s %s) rotate(%s)"' % (fmt(x), fmt(y), fmt(angle)))

    def behind(self, svg):
        out = []
        for deg in (-170, -145, -118, -62, -35, -10, 15, 165):
            a = math.radians(deg)
            x, y = 128 + math.cos(a) * 70, 142 + math.sin(a) * 82
            lean = deg + (-90 - deg) * 0.45
            out.append(self.scale(svg, x, y, 40, 12, lean))
        for ang in (-118, -90, -62):
            out.append(self.scale(svg, 128, 62, 42, 11, ang))
        return out

    def surface(self, svg):
        out = []
        for x, y in ((100, 104), (156, 104), (128, 136), (84, 150), (172, 150), (108, 184), (150, 184),
                     (128, 218)):
            out.append(self.scale(svg, x, y, 36, 11, -90 + (x - 128) * 0.5))
        return out

    def face(self, svg):
        out = [path(self.inner(0.9), fill=self.flesh_fill(svg), stroke=darken(self.flesh, 0.3), sw=2.5)]
        rnd = random.Random(4)
        for _ in range(70):
            a, r = rnd.uniform(0, 2 * math.pi), math.sqrt(rnd.uniform(0, 1))
            out.append(ellipse(128 + math.cos(a) * r * 60, 142 + math.sin(a) * r * 70, 2.6, 3.4, fill="#23141C"))
        return out


FRUITS = [Apple(), Orange(), Lemon(), Lime(), Watermelon(), Kiwi(), Strawberry(), Peach(), Plum(), Pineapple(),
          Coconut(), Dragonfruit()]


def generate(art):
    palette = {}
    for f in FRUITS:
        f.whole().write("%s/fruits/%s.svg" % (art, f.id))
        f.half("left").write("%s/fruits/%s_left.svg" % (art, f.id))
        f.half("right").write("%s/fruits/%s_right.svg" % (art, f.id))
        palette[f.id] = {"colorOnBlender": f.flesh, "skinColor": f.skin}
    with open("%s/fruits/palette.json" % art, "w", encoding="utf-8") as out:
        json.dump(palette, out, indent=2)
        out.write("\n")
