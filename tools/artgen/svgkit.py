"""Small helpers for writing the game's SVG art: colours, smooth outlines and a document builder.

Only plain SVG 1.1 is written (paths, basic shapes, gradients, clip paths, groups, opacity) so that the
runtime rasteriser draws every file the same way the contact sheet does.
"""
import math
import os


def rgb(c):
    c = c.lstrip("#")
    return tuple(int(c[i:i + 2], 16) for i in (0, 2, 4))


def hexc(t):
    return "#%02X%02X%02X" % tuple(max(0, min(255, int(round(v)))) for v in t)


def mix(a, b, t):
    a, b = rgb(a), rgb(b)
    return hexc([a[i] + (b[i] - a[i]) * t for i in range(3)])


def darken(c, f):
    """The outline and shade colour: the fill darkened, a little towards violet so it never reads as black."""
    r, g, b = rgb(c)
    k = 1 - f
    return hexc((r * k + 18 * f * 0.4, g * k + 8 * f * 0.4, b * k + 40 * f * 0.4))


def lighten(c, f):
    return mix(c, "#FFFFFF", f)


def fmt(v):
    s = "%.2f" % v
    s = s.rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def smooth_closed(points, tension=1.0):
    """A closed Catmull-Rom curve through the points, as cubic Beziers."""
    n = len(points)
    d = "M%s,%s" % (fmt(points[0][0]), fmt(points[0][1]))
    for i in range(n):
        p0, p1, p2, p3 = points[(i - 1) % n], points[i], points[(i + 1) % n], points[(i + 2) % n]
        c1 = (p1[0] + (p2[0] - p0[0]) / 6 * tension, p1[1] + (p2[1] - p0[1]) / 6 * tension)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6 * tension, p2[1] - (p3[1] - p1[1]) / 6 * tension)
        d += " C%s,%s %s,%s %s,%s" % tuple(fmt(v) for v in (*c1, *c2, *p2))
    return d + "Z"


def smooth_open(points, tension=1.0):
    n = len(points)
    d = "M%s,%s" % (fmt(points[0][0]), fmt(points[0][1]))
    for i in range(n - 1):
        p0, p1, p2 = points[max(i - 1, 0)], points[i], points[i + 1]
        p3 = points[min(i + 2, n - 1)]
        c1 = (p1[0] + (p2[0] - p0[0]) / 6 * tension, p1[1] + (p2[1] - p0[1]) / 6 * tension)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6 * tension, p2[1] - (p3[1] - p1[1]) / 6 * tension)
        d += " C%s,%s %s,%s %s,%s" % tuple(fmt(v) for v in (*c1, *c2, *p2))
    return d


def polar(cx, cy, radius, n=48, rot=0.0):
    """Points of an outline given radius(theta); theta 0 points right, increasing clockwise on screen."""
    pts = []
    for i in range(n):
        t = 2 * math.pi * i / n
        r = radius(t)
        a = t + math.radians(rot)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def ellipse_r(a, b):
    return lambda t: a * b / math.sqrt((b * math.cos(t)) ** 2 + (a * math.sin(t)) ** 2)


def poly(points, close=True):
    d = "M" + " L".join("%s,%s" % (fmt(x), fmt(y)) for x, y in points)
    return d + ("Z" if close else "")


def transform_points(points, cx, cy, scale=1.0, dx=0.0, dy=0.0):
    return [(cx + (x - cx) * scale + dx, cy + (y - cy) * scale + dy) for x, y in points]


def rounded_rect_path(x, y, w, h, r):
    r = min(r, w / 2, h / 2)
    return ("M%s,%s H%s A%s,%s 0 0 1 %s,%s V%s A%s,%s 0 0 1 %s,%s H%s A%s,%s 0 0 1 %s,%s V%s A%s,%s 0 0 1 %s,%sZ"
            % tuple(fmt(v) for v in (x + r, y, x + w - r, r, r, x + w, y + r, y + h - r, r, r, x + w - r, y + h,
                                      x + r, r, r, x, y + h - r, y + r, r, r, x + r, y)))


def star_points(cx, cy, outer, inner, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        r = outer if i % 2 == 0 else inner
        a = math.radians(rot + i * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def rounded_poly(points, radius):
    """A polygon with its corners rounded by quadratic curves (no sharp points)."""
    n = len(points)
    d = ""
    for i in range(n):
        p0, p1, p2 = points[i - 1], points[i], points[(i + 1) % n]
        v1 = (p0[0] - p1[0], p0[1] - p1[1])
        v2 = (p2[0] - p1[0], p2[1] - p1[1])
        l1, l2 = math.hypot(*v1), math.hypot(*v2)
        r = min(radius, l1 / 2.2, l2 / 2.2)
        a = (p1[0] + v1[0] / l1 * r, p1[1] + v1[1] / l1 * r)
        b = (p1[0] + v2[0] / l2 * r, p1[1] + v2[1] / l2 * r)
        d += ("M" if i == 0 else " L") + "%s,%s Q%s,%s %s,%s" % tuple(fmt(v) for v in (*a, *p1, *b))
    return d + "Z"


class Svg:
    def __init__(self, w, h, prefix="", border=None):
        """border: nine-slice insets (left, bottom, right, top) in picture units, for stretchable panels."""
        self.w, self.h = w, h
        self.border = border
        self.prefix = prefix
        self.defs = []
        self.body = []
        self._n = 0

    def _id(self, prefix):
        self._n += 1
        return "%s%s%d" % (self.prefix, prefix, self._n)

    def radial(self, stops, cx=0.38, cy=0.32, r=0.75, fx=None, fy=None, user=None):
        gid = self._id("r")
        if user:
            ucx, ucy, ur = user
            attrs = 'gradientUnits="userSpaceOnUse" cx="%s" cy="%s" r="%s"' % (fmt(ucx), fmt(ucy), fmt(ur))
            if fx is not None:
                attrs += ' fx="%s" fy="%s"' % (fmt(fx), fmt(fy))
        else:
            attrs = 'cx="%s" cy="%s" r="%s"' % (fmt(cx), fmt(cy), fmt(r))
            if fx is not None:
                attrs += ' fx="%s" fy="%s"' % (fmt(fx), fmt(fy))
        self.defs.append('<radialGradient id="%s" %s>%s</radialGradient>' % (gid, attrs, _stops(stops)))
        return "url(#%s)" % gid

    def linear(self, stops, x1=0, y1=0, x2=0, y2=1, user=False):
        gid = self._id("l")
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        self.defs.append('<linearGradient id="%s"%s x1="%s" y1="%s" x2="%s" y2="%s">%s</linearGradient>'
                         % (gid, units, fmt(x1), fmt(y1), fmt(x2), fmt(y2), _stops(stops)))
        return "url(#%s)" % gid

    def clip(self, inner):
        cid = self._id("c")
        self.defs.append('<clipPath id="%s" clipPathUnits="userSpaceOnUse">%s</clipPath>' % (cid, inner))
        return "url(#%s)" % cid

    def add(self, s):
        self.body.append(s)

    def text(self):
        extra = ' data-border="%s"' % " ".join(fmt(v) for v in self.border) if self.border else ""
        out = ['<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="%s" height="%s" viewBox="0 0 %s %s"%s>'
               % (fmt(self.w), fmt(self.h), fmt(self.w), fmt(self.h), extra)]
        if self.defs:
            out.append("<defs>")
            out.extend(self.defs)
            out.append("</defs>")
        out.extend(self.body)
        out.append("</svg>")
        return "\n".join(out) + "\n"

    def embed(self, other, transform):
        """Draws another document inside this one (its ids must be prefixed to stay unique)."""
        self.defs.extend(other.defs)
        self.body.append('<g transform="%s">%s</g>' % (transform, "".join(other.body)))

    def write(self, path):
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "w", encoding="utf-8") as f:
            f.write(self.text())


def _stops(stops):
    out = []
    for s in stops:
        off, col = s[0], s[1]
        op = s[2] if len(s) > 2 else 1
        extra = ' stop-opacity="%s"' % fmt(op) if op != 1 else ""
        out.append('<stop offset="%s" stop-color="%s"%s/>' % (fmt(off), col, extra))
    return "".join(out)


def path(d, fill="none", stroke=None, sw=0, extra=""):
    s = '<path d="%s" fill="%s"' % (d, fill)
    if stroke:
        s += ' stroke="%s" stroke-width="%s" stroke-linejoin="round" stroke-linecap="round"' % (stroke, fmt(sw))
    return s + (" " + extra if extra else "") + "/>"


def circle(cx, cy, r, fill="none", stroke=None, sw=0, extra=""):
    s = '<circle cx="%s" cy="%s" r="%s" fill="%s"' % (fmt(cx), fmt(cy), fmt(r), fill)
    if stroke:
        s += ' stroke="%s" stroke-width="%s"' % (stroke, fmt(sw))
    return s + (" " + extra if extra else "") + "/>"


def ellipse(cx, cy, rx, ry, fill="none", stroke=None, sw=0, rot=0, extra=""):
    s = '<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="%s"' % (fmt(cx), fmt(cy), fmt(rx), fmt(ry), fill)
    if stroke:
        s += ' stroke="%s" stroke-width="%s"' % (stroke, fmt(sw))
    if rot:
        s += ' transform="rotate(%s %s %s)"' % (fmt(rot), fmt(cx), fmt(cy))
    return s + (" " + extra if extra else "") + "/>"


def rect(x, y, w, h, rx=0, fill="none", stroke=None, sw=0, extra=""):
    s = '<rect x="%s" y="%s" width="%s" height="%s"' % (fmt(x), fmt(y), fmt(w), fmt(h))
    if rx:
        s += ' rx="%s" ry="%s"' % (fmt(rx), fmt(rx))
    s += ' fill="%s"' % fill
    if stroke:
        s += ' stroke="%s" stroke-width="%s" stroke-linejoin="round"' % (stroke, fmt(sw))
    return s + (" " + extra if extra else "") + "/>"


def group(children, transform=None, opacity=None, clip=None):
    attrs = ""
    if transform:
        attrs += ' transform="%s"' % transform
    if opacity is not None:
        attrs += ' opacity="%s"' % fmt(opacity)
    if clip:
        attrs += ' clip-path="%s"' % clip
    return "<g%s>%s</g>" % (attrs, "".join(children))


def gloss(svg, cx, cy, rx, ry, rot=-35, strength=0.75):
    """The one soft highlight: a white radial spot fading to nothing."""
    fill = svg.radial([(0, "#FFFFFF", strength), (0.55, "#FFFFFF", strength * 0.35), (1, "#FFFFFF", 0)],
                      cx=0.5, cy=0.5, r=0.5)
    return ellipse(cx, cy, rx, ry, fill=fill, rot=rot)
