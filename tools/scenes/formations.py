"""Formations, rotation records, the difficulty curve and the background palette of the play field.

Shapes are centred on the formation holder and fit a circle of radius ~2.05 world units; a fruit is ~0.85 across
and its collider ~0.8, the blade's 0.55, so neighbours on a shape keep at least ~1.35 between centres where
the blade crosses, leaving gaps a throw can pass through. Each shape lists its groups (sizes in fill order) and
one marker per fruit, group after group.
"""
import math

FRUIT_MIN_SPACING = 1.0  # centre to centre, checked below: fruits may touch but never overlap


def ring(n, r, phase=0.0):
    return [(r * math.sin(phase + 2 * math.pi * k / n), r * math.cos(phase + 2 * math.pi * k / n)) for k in range(n)]


def arc(n, r, start_deg, end_deg):
    out = []
    for k in range(n):
        a = math.radians(start_deg + (end_deg - start_deg) * k / (n - 1))
        out.append((r * math.sin(a), r * math.cos(a)))
    return out


def star():
    outer = ring(5, 2.0)
    inner = ring(5, 0.95, math.pi / 5)
    return [outer, inner]


def heart(n, scale=9.2):
    """n markers at equal arc length along the classic heart curve, starting at the notch."""
    dense = []
    for k in range(2000):
        t = 2 * math.pi * k / 2000
        x = 16 * math.sin(t) ** 3
        y = 13 * math.cos(t) - 5 * math.cos(2 * t) - 2 * math.cos(3 * t) - math.cos(4 * t)
        dense.append((x / scale, y / scale + 0.3))
    lengths = [0.0]
    for a, b in zip(dense, dense[1:] + dense[:1]):
        lengths.append(lengths[-1] + math.dist(a, b))
    total = lengths[-1]
    pts, j = [], 0
    for k in range(n):
        target = total * k / n
        while lengths[j + 1] < target:
            j += 1
        pts.append(dense[j])
    return pts


def spiral(n, r0, r1, turns, phase=0.0):
    pts = []
    for k in range(n):
        f = k / (n - 1)
        a = phase + 2 * math.pi * turns * f
        r = r0 + (r1 - r0) * f
        pts.append((r * math.sin(a), r * math.cos(a)))
    return pts


def grid(cols, rows, dx, dy):
    out = []
    for j in range(rows):
        row = []
        for i in range(cols):
            row.append(((i - (cols - 1) / 2) * dx, ((rows - 1) / 2 - j) * dy))
        out.append(row)
    return out


def check_rotations():
    for r in ROTATIONS:
        assert r["loopType"] != "Yoyo" or r["edge"] >= 180, f"{r['name']} swings too little to bring every fruit to the blade"


def shapes():
    """(name, groups): each group a list of positions; the group sizes make the shape's `steps`."""
    s = [
        ("Ring6", [ring(6, 1.75)]),
        ("Trio", [ring(3, 1.2)]),
        ("Ring8", [ring(8, 2.0)]),
        ("Pairs", [ring(2, 1.7), ring(2, 1.7, math.pi / 2)]),
        ("DoubleRing", [ring(4, 0.85, math.pi / 4), ring(8, 2.05)]),
        ("Arc", [arc(5, 1.9, -70, 70), arc(3, 1.9, 135, 225)]),
        ("Star", star()),
        ("Heart", [heart(8)]),
        ("Spiral", [spiral(4, 0.75, 2.0, 0.6), spiral(4, 0.75, 2.0, 0.6, math.pi)]),
        ("Grid", grid(3, 3, 1.25, 1.25)),
        ("Cross", [[(0, 0)], [(0, 1.35), (0, -1.35), (1.35, 0), (-1.35, 0)], ring(4, 2.0, math.pi / 4)]),
        ("Triangle", [ring(3, 1.95), ring(3, 1.0, math.pi / 3)]),
    ]
    for name, groups in s:
        pts = [p for g in groups for p in g]
        for a in range(len(pts)):
            for b in range(a + 1, len(pts)):
                d = math.dist(pts[a], pts[b])
                assert d >= FRUIT_MIN_SPACING - 1e-6, f"{name}: markers {a} and {b} only {d:.2f} apart"
        assert max(math.hypot(*p) for p in pts) <= 2.1, f"{name} is too large"
    return s


def linear_key(t, v, slope):
    return [t, v, slope, slope]


# Curves are keyframes [time, value, inTangent, outTangent] over 0..1. A swinging (Yoyo) record turns at least
# 180 degrees each way: the blade flies along a vertical line through the centre, which a fruit crosses twice per
# turn, so a smaller swing could leave a fruit that no throw can ever reach.
ROTATIONS = [
    {"name": "Steady", "edge": 360, "loopType": "Incremental", "curve": [linear_key(0, 0, 1), linear_key(1, 1, 1)]},
    {"name": "Sway", "edge": 200, "loopType": "Yoyo", "curve": [[0, 0, 0, 0], [1, 1, 0, 0]]},
    {"name": "StopAndGo", "edge": 180, "loopType": "Incremental", "curve": [[0, 0, 0, 0], [1, 1, 0, 0]]},
    {"name": "Ticker", "edge": 90, "loopType": "Incremental", "curve": [[0, 0, 0, 0], [0.35, 0.05, 0.4, 0.4], [1, 1, 2.2, 0]]},
    {"name": "Pendulum", "edge": 240, "loopType": "Yoyo", "curve": [[0, 0, 0, 1.8], [1, 1, 1.8, 0]]},
    {"name": "Surge", "edge": 360, "loopType": "Incremental", "curve": [[0, 0, 0.3, 0.3], [0.5, 0.2, 0.6, 0.6], [1, 1, 2.6, 0.3]]},
    {"name": "Rewind", "edge": 360, "loopType": "Restart", "curve": [[0, 0, 0, 0], [1, 1, 0, 0]]},
]

# Level / levelMax (0..1) to a weight 0..1: quick early growth that flattens towards the top levels.
DIFFICULTY_CURVE = [[0, 0, 0, 2.2], [0.35, 0.55, 1.1, 1.1], [1, 1, 0.25, 0]]

# accent, foreground, background: soft vertical-gradient themes, one per level in turn.
PALETTE = [
    ("#FFD166", "#FFFFFFC8", "#2B3A67"),
    ("#7CF7C5", "#FFFFFFC8", "#16425B"),
    ("#FF9BB3", "#FFFFFFC8", "#4A2545"),
    ("#9BE564", "#FFFFFFC8", "#1F4E3D"),
    ("#FFB347", "#FFFFFFC8", "#5B2A1C"),
    ("#8FD3FF", "#FFFFFFC8", "#263A7A"),
    ("#F6A6FF", "#FFFFFFC8", "#3D2466"),
    ("#FFE66D", "#FFFFFFC8", "#0F5257"),
    ("#FF7B7B", "#FFFFFFC8", "#3B1F2B"),
    ("#B8F2E6", "#FFFFFFC8", "#274060"),
]
