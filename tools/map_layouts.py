#!/usr/bin/env python3
"""Writes the three zone maps' layouts, assets/data/map/map_N.json, from the backdrops' art.

Each backdrop (assets/sprites/map_backdrop_N.svg, 540 by 2880 view-box units) is drawn in the world at
64 units a world unit, its centre at the origin, so that its width fills the 540-pixel design width at the
design orthographic size of 7.5. The twenty step points of each path are those the art gives
(assets/sprites/README.md). The marker's curve between two steps is a cubic Bezier fitted, by least
squares, to the drawn path between them (the path's own outline in the SVG), so the marker walks along
the path. The props and the boss stand where the art leaves room, their feet on the points below.

Run from the repository's root: python3 tools/map_layouts.py (it writes the same files again).
"""

import json
import math
import os
import re

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
UNITS_PER_WORLD = 64.0
WIDTH, HEIGHT = 540.0, 2880.0
DESIGN_HALF_HEIGHT = 7.5
CAMERA_Z = -10.0

# Where the marker's feet stand on a step: a little above the slab's middle, on its top face.
STEP_OFFSET = [0.0, 0.06, 0.0]

POINTS_1 = [(324, 2778), (393, 2663), (389, 2531), (321, 2416), (241, 2307), (183, 2186), (184, 2052), (235, 1927),
            (294, 1806), (334, 1677), (334, 1543), (294, 1414), (235, 1293), (184, 1168), (183, 1034), (241, 913),
            (321, 804), (389, 689), (393, 557), (324, 442)]
POINTS_2 = [(325, 2771), (394, 2643), (389, 2500), (319, 2372), (238, 2251), (182, 2117), (185, 1973), (235, 1836),
            (294, 1703), (334, 1563), (334, 1417), (294, 1277), (235, 1144), (185, 1007), (182, 863), (238, 729),
            (319, 608), (389, 480), (394, 337), (325, 209)]

# (sprite, feet x, feet y in view-box units, scale, sorting order, flipped, flame points in the sprite's view box)
CANDLE_WICK = [(32, 22)]
CANDELABRA_WICKS = [(48, 40), (128, 20), (208, 40)]
PROPS = {
    1: [
        ("prop_grave_round", 190, 2760, 1.0, 10, False, []),
        ("prop_tree_bare", 110, 2560, 0.95, 10, False, []),
        ("prop_grave_cross", 478, 2470, 1.0, 10, False, []),
        ("prop_grave_broken", 92, 2330, 1.0, 10, False, []),
        ("prop_fence", 455, 2200, 0.7, 10, False, []),
        ("prop_tree_round", 300, 2110, 0.85, 10, False, []),
        ("prop_grave_round", 92, 2010, 0.9, 10, True, []),
        ("prop_tree_bare", 150, 1790, 0.9, 10, True, []),
        ("prop_grave_cross", 205, 1610, 1.0, 10, False, []),
        ("prop_grave_round", 105, 1520, 1.0, 10, False, []),
        ("prop_grave_broken", 462, 1430, 0.9, 10, False, []),
        ("prop_tree_round", 445, 1255, 0.8, 10, False, []),
        ("prop_fence", 420, 1090, 0.6, 10, True, []),
        ("prop_tree_round", 75, 1125, 0.7, 10, True, []),
        ("prop_tree_round", 330, 1000, 0.85, 10, False, []),
        ("prop_grave_cross", 462, 850, 1.0, 10, True, []),
        ("prop_grave_round", 120, 880, 0.9, 10, False, []),
        ("prop_tree_bare", 110, 700, 1.0, 10, False, []),
        ("prop_grave_broken", 215, 560, 0.8, 10, True, []),
    ],
    2: [
        ("prop_candle", 470, 2760, 0.9, 10, False, CANDLE_WICK),
        ("prop_coffin", 150, 2700, 0.9, 10, False, []),
        ("prop_crypt_pillar", 80, 2500, 0.8, 10, False, []),
        ("prop_skull_pile", 470, 2410, 0.6, 10, False, []),
        ("prop_crypt", 420, 2180, 0.75, 10, False, []),
        ("prop_candle", 100, 2230, 0.9, 10, False, CANDLE_WICK),
        ("prop_crypt_arch", 300, 2060, 0.6, 10, False, []),
        ("prop_coffin", 100, 1900, 0.85, 10, True, []),
        ("prop_candle", 180, 1730, 0.9, 10, False, CANDLE_WICK),
        ("prop_crypt_pillar", 460, 1620, 0.8, 10, False, []),
        ("prop_skull_pile", 130, 1500, 0.6, 10, True, []),
        ("prop_crypt", 120, 1330, 0.7, 10, True, []),
        ("prop_candle", 450, 1330, 0.9, 10, False, CANDLE_WICK),
        ("prop_coffin", 440, 1120, 0.85, 10, False, []),
        ("prop_crypt_pillar", 305, 1060, 0.75, 10, False, []),
        ("prop_skull_pile", 95, 940, 0.55, 10, False, []),
        ("prop_candle", 130, 720, 0.9, 10, False, CANDLE_WICK),
        ("prop_crypt_arch", 150, 560, 0.6, 10, True, []),
        ("prop_candle", 470, 560, 0.9, 10, False, CANDLE_WICK),
    ],
    3: [
        ("prop_candelabra", 145, 2720, 0.7, 10, False, CANDELABRA_WICKS),
        ("prop_bone_pillar", 470, 2560, 0.7, 10, False, []),
        ("prop_stained_window", 90, 2480, 0.6, 10, False, []),
        ("prop_candle", 460, 2390, 0.9, 10, False, CANDLE_WICK),
        ("prop_candelabra", 400, 2160, 0.7, 10, False, CANDELABRA_WICKS),
        ("prop_bone_pillar", 80, 2140, 0.7, 10, False, []),
        ("prop_skull_pile", 300, 2050, 0.55, 10, False, []),
        ("prop_candle", 110, 1880, 0.9, 10, False, CANDLE_WICK),
        ("prop_stained_window", 160, 1700, 0.6, 10, True, []),
        ("prop_candelabra", 460, 1560, 0.65, 10, False, CANDELABRA_WICKS),
        ("prop_bone_pillar", 140, 1470, 0.7, 10, True, []),
        ("prop_candle", 430, 1300, 0.9, 10, False, CANDLE_WICK),
        ("prop_stained_window", 450, 1130, 0.6, 10, False, []),
        ("prop_candelabra", 330, 1010, 0.6, 10, False, CANDELABRA_WICKS),
        ("prop_skull_pile", 90, 930, 0.55, 10, True, []),
        ("prop_bone_pillar", 460, 830, 0.7, 10, False, []),
        ("prop_candle", 120, 690, 0.9, 10, False, CANDLE_WICK),
        ("prop_candelabra", 470, 420, 0.6, 10, False, CANDELABRA_WICKS),
    ],
}

# The feet of each prop sprite in its own view box, as its file's comment gives them.
FEET = {
    "prop_tree_bare": (128, 304, 256, 320), "prop_tree_round": (128, 304, 256, 320),
    "prop_grave_round": (64, 148, 128, 160), "prop_grave_cross": (64, 148, 128, 160), "prop_grave_broken": (64, 148, 128, 160),
    "prop_fence": (128, 148, 256, 160), "prop_crypt": (128, 272, 256, 288), "prop_crypt_pillar": (64, 304, 128, 320),
    "prop_crypt_arch": (160, 304, 320, 320), "prop_coffin": (64, 244, 128, 256), "prop_skull_pile": (96, 132, 192, 144),
    "prop_candle": (32, 152, 64, 160), "prop_candelabra": (128, 244, 256, 256), "prop_bone_pillar": (64, 368, 128, 384),
    "prop_stained_window": (96, 304, 192, 320),
}

# (step level, feet x, feet y) of each zone's boss, beside its step.
BOSSES = {1: (20, 448, 470), 2: (40, 445, 245), 3: (60, 118, 150)}


def world(x, y):
    return [round((x - WIDTH / 2) / UNITS_PER_WORLD, 4), round((HEIGHT / 2 - y) / UNITS_PER_WORLD, 4)]


def path_points(svg):
    """The drawn path's centre line: the first path after the path's comment, its M and Q points sampled."""
    text = open(svg, encoding="utf-8").read()
    start = re.search(r"<!-- the (path|walk|carpet):", text)
    d = re.search(r'<path d="([^"]+)"', text[start.end():]).group(1)
    numbers = [float(n) for n in re.findall(r"-?\d+(?:\.\d+)?", d)]
    commands = re.findall(r"[MQL]", d)
    points, i = [], 0
    for command in commands:
        if command in "ML":
            points.append((numbers[i], numbers[i + 1]))
            i += 2
        else:
            (x0, y0), (cx, cy), (x1, y1) = points[-1], (numbers[i], numbers[i + 1]), (numbers[i + 2], numbers[i + 3])
            for k in range(1, 5):
                t = k / 4
                points.append(((1 - t) ** 2 * x0 + 2 * (1 - t) * t * cx + t * t * x1, (1 - t) ** 2 * y0 + 2 * (1 - t) * t * cy + t * t * y1))
            i += 4
    return points


def nearest(points, target, start):
    best, index = float("inf"), start
    for i in range(start, len(points)):
        d = (points[i][0] - target[0]) ** 2 + (points[i][1] - target[1]) ** 2
        if d < best:
            best, index = d, i
    return index


def fit(p0, p3, samples):
    """The two inner control points of a cubic from p0 to p3 closest to the samples (chord-length parameters)."""
    lengths = [0.0]
    for a, b in zip(samples, samples[1:]):
        lengths.append(lengths[-1] + math.dist(a, b))
    total = lengths[-1] or 1.0
    c11 = c12 = c22 = 0.0
    x1 = [0.0, 0.0]
    x2 = [0.0, 0.0]
    for point, length in zip(samples, lengths):
        t = length / total
        b0, b1, b2, b3 = (1 - t) ** 3, 3 * (1 - t) ** 2 * t, 3 * (1 - t) * t * t, t ** 3
        c11 += b1 * b1
        c12 += b1 * b2
        c22 += b2 * b2
        for axis in range(2):
            rest = point[axis] - b0 * p0[axis] - b3 * p3[axis]
            x1[axis] += b1 * rest
            x2[axis] += b2 * rest
    det = c11 * c22 - c12 * c12
    if abs(det) < 1e-9:
        return ((2 * p0[0] + p3[0]) / 3, (2 * p0[1] + p3[1]) / 3), ((p0[0] + 2 * p3[0]) / 3, (p0[1] + 2 * p3[1]) / 3)
    q1 = tuple((c22 * x1[a] - c12 * x2[a]) / det for a in range(2))
    q2 = tuple((c11 * x2[a] - c12 * x1[a]) / det for a in range(2))
    return q1, q2


def layout(zone, points):
    path = path_points(os.path.join(ROOT, "assets", "sprites", f"map_backdrop_{zone}.svg"))
    indices, start = [], 0
    for point in points:
        start = nearest(path, point, start)
        indices.append(start)
    first_level = (zone - 1) * 20 + 1
    controls_next, controls_previous = [None] * 20, [None] * 20
    for i in range(19):
        samples = [points[i]] + path[indices[i] + 1:indices[i + 1]] + [points[i + 1]]
        c1, c2 = fit(points[i], points[i + 1], samples)
        controls_next[i], controls_previous[i + 1] = c1, c2
    controls_previous[0], controls_next[19] = points[0], points[19]
    steps = [{"level": first_level + i, "position": world(*points[i]), "offset": STEP_OFFSET,
              "previousControl": world(*controls_previous[i]), "nextControl": world(*controls_next[i])} for i in range(20)]
    props = []
    for sprite, x, y, scale, order, flip, flames in PROPS[zone]:
        fx, fy, w, h = FEET[sprite]
        prop = {"sprite": sprite, "pivot": [round(fx / w, 4), round((h - fy) / h, 4)], "position": world(x, y), "scale": scale, "order": order}
        if flip:
            prop["flipX"] = True
        if flames:
            # A flame point is from the feet, in world units at the prop's scale.
            prop["flames"] = [[round((((w - wx) if flip else wx) - fx) * scale / 128, 4), round((fy - wy) * scale / 128, 4)] for wx, wy in flames]
        props.append(prop)
    level, bx, by = BOSSES[zone]
    half = HEIGHT / 2 / UNITS_PER_WORLD - DESIGN_HALF_HEIGHT
    return {
        "id": f"map_{zone}",
        "zone": zone,
        "backdrop": f"map_backdrop_{zone}",
        "backdropSize": [WIDTH / UNITS_PER_WORLD, HEIGHT / UNITS_PER_WORLD],
        "cameraMinimum": [0, -half, CAMERA_Z],
        "cameraMaximum": [0, half, CAMERA_Z],
        "steps": steps,
        "props": props,
        "boss": {
            "step": level, "position": world(bx, by), "scale": 1.0, "order": 10,
            "body": f"boss_{zone}_body", "head": f"boss_{zone}_head", "headBlink": f"boss_{zone}_head_blink",
            "inactiveColor": "#8a8a96",
            "message": f"map_boss_{zone}", "messageVoice": f"voice_map_boss_{zone}",
            "ouch": f"map_boss_{zone}_ouch", "ouchVoice": f"voice_map_boss_{zone}_ouch",
        },
    }


def write(zone, points):
    """One line a field, and one line a step and a prop, as the other data files read."""
    entry = layout(zone, points)
    lines = []
    for key, value in entry.items():
        if isinstance(value, list) and value and isinstance(value[0], dict):
            items = ",\n".join("        " + json.dumps(item, ensure_ascii=False) for item in value)
            lines.append(f'      "{key}": [\n{items}\n      ]')
        else:
            lines.append(f'      "{key}": {json.dumps(value, ensure_ascii=False)}')
    body = ",\n".join(lines)
    target = os.path.join(ROOT, "assets", "data", "map", f"map_{zone}.json")
    with open(target, "w", encoding="utf-8") as file:
        file.write('{ "type": "MapLayout",\n  "assets": [\n    {\n' + body + "\n    }\n  ] }\n")


if __name__ == "__main__":
    for zone, points in ((1, POINTS_1), (2, POINTS_2), (3, POINTS_2)):
        write(zone, points)
