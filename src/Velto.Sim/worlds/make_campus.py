#!/usr/bin/env python3
"""Writes campus.json, the built-in simulated campus. Run from this folder after editing."""
import json

H = 3.0          # wall height above a floor, m
SIGN_H = 1.6     # sign centre above the floor, m
DOOR_W = 0.9

def wall(a, b, base=0.0, height=H, texture=None):
    w = {"from": [round(a[0], 2), round(a[1], 2)], "to": [round(b[0], 2), round(b[1], 2)]}
    if base: w["base"] = base
    if height != H: w["height"] = height
    if texture: w["texture"] = texture
    return w

def wall_with_gaps(a, b, gaps, width=DOOR_W, **kw):
    """Straight wall from a to b (axis-aligned) with door openings centred at the given coordinates."""
    horizontal = a[1] == b[1]
    lo, hi = (a[0], b[0]) if horizontal else (a[1], b[1])
    step = 1 if hi >= lo else -1
    cuts = sorted(gaps, reverse=(step < 0))
    out, cur = [], lo
    for g in cuts:
        s, e = g - step * width / 2, g + step * width / 2
        out.append((cur, s)); cur = e
    out.append((cur, hi))
    res = []
    for s, e in out:
        if abs(e - s) < 0.05: continue
        if horizontal: res.append(wall((s, a[1]), (e, a[1]), **kw))
        else: res.append(wall((a[0], s), (a[0], e), **kw))
    return res

def rect(x0, z0, x1, z1):
    return [[x0, z0], [x1, z0], [x1, z1], [x0, z1]]

# ---- Building E, level 3 (entry level, floor y = 0): corridor x -2..40, z -1.5..1.5
north = ["E300-A", "E301", "E302-A", "E303", "E304", "E305", "E306-A", "E307", "E308"]
south = ["E300-B", "E302-B", "E306-B", "E309", "E310-A", "E310-B", "E311", "E312", "E313"]
doors3, signs3, floors3, walls3 = [], [], [rect(-2, -1.5, 40, 1.5)], []
ndoor, sdoor = [], []
for i, code in enumerate(north):
    x = 3 + 4 * i
    ndoor.append(x)
    doors3.append({"name": code, "at": [x, 1.5], "facing": 180})
    signs3.append({"text": code, "at": [x + 0.85, 1.48], "facing": 180})
    floors3.append(rect(1 + 4 * i, 1.5, 5 + 4 * i, 6.5))
for i, code in enumerate(south):
    x = 3 + 4 * i
    sdoor.append(x)
    doors3.append({"name": code, "at": [x, -1.5], "facing": 0})
    signs3.append({"text": code, "at": [x + 0.85, -1.48], "facing": 0})
    floors3.append(rect(1 + 4 * i, -6.5, 5 + 4 * i, -1.5))
walls3 += wall_with_gaps((-2, 1.5), (40, 1.5), ndoor)
walls3 += wall_with_gaps((-2, -1.5), (40, -1.5), sdoor)
for i in range(10):
    x = 1 + 4 * i
    walls3.append(wall((x, 1.5), (x, 6.5)))
    walls3.append(wall((x, -1.5), (x, -6.5)))
walls3.append(wall((1, 6.5), (37, 6.5)))
walls3.append(wall((1, -6.5), (37, -6.5)))
walls3.append(wall((37, 6.5), (40, 6.5)))
walls3.append(wall((37, -6.5), (40, -6.5)))
walls3.append(wall((40, 6.5), (40, 1.5)))
walls3.append(wall((40, -1.5), (40, -6.5)))
walls3 += wall_with_gaps((40, -1.5), (40, 1.5), [0], width=1.6, texture="glass")
doors3.append({"name": "E exit", "at": [40, 0], "facing": 90, "width": 1.6, "kind": "exit"})
signs3.append({"text": "EXIT", "at": [39.98, 0.0], "height": 2.3, "facing": 270, "size": [0.4, 0.2]})

# ---- Building E, level 2 (floor y = -3.2): landing at the stair foot, corridor running south
doors2, signs2 = [], []
west2 = [("E201", -4), ("E202", -9), ("E203", -14), ("E204", -19)]
for code, z in west2:
    doors2.append({"name": code, "at": [-10, z], "facing": 90})
    signs2.append({"text": code, "at": [-9.98, z + 0.85], "facing": 90})
doors2.append({"name": "E205", "at": [-7, -9], "facing": 270})
signs2.append({"text": "E205", "at": [-7.02, -9.85], "facing": 270})
floors2 = [rect(-10, -25, -7, 1.5), rect(-7, -12, -2, -6)]
walls2 = wall_with_gaps((-10, 1.5), (-10, -25), [z for _, z in west2])
walls2 += wall_with_gaps((-7, -1.5), (-7, -25), [-9])
walls2.append(wall((-10, -25), (-7, -25), texture="blank"))
walls2 += [wall((-7, -6), (-2, -6)), wall((-2, -6), (-2, -12)), wall((-7, -12), (-2, -12))]
# stairwell walls span both storeys
stairwell = [wall((-10, 1.5), (-2, 1.5), base=-3.2, height=6.2), wall((-7, -1.5), (-2, -1.5), base=-3.2, height=6.2)]

building_e = {
    "name": "E", "entryLevel": 3, "elevation": 0,
    "footprint": rect(-15, -25, 40, 6.5),
    "walls": stairwell,
    "storeys": [
        {"level": 3, "floor": floors3, "walls": walls3, "doors": doors3, "signs": signs3},
        {"level": 2, "floor": floors2, "walls": walls2, "doors": doors2, "signs": signs2},
    ],
    "stairs": [{"name": "E west stair", "from": {"level": 3, "at": [-1.5, 0]}, "to": {"level": 2, "at": [-7.5, 0]}, "width": 1.2}],
}

# ---- Hall: a tall facade the path runs along (no interior)
hall = {
    "name": "Hall", "footprint": rect(72, 3.5, 116, 25),
    "walls": [wall((72, 3.5), (116, 3.5), height=12, texture="brick"), wall((72, 3.5), (72, 25), height=12, texture="brick"),
              wall((116, 3.5), (116, 25), height=12, texture="brick"), wall((72, 25), (116, 25), height=12, texture="brick")],
}

# ---- Building C (entry level 1, floor y = 0): corridor from the south entrance northward
doorsc, signsc = [{"name": "C entrance", "at": [135, 78], "facing": 180, "width": 1.6, "kind": "exit"}], []
wc = [("C101", 82), ("C103", 87), ("C105", 92)]
ec = [("C102", 82), ("C104", 87), ("C106", 92)]
for code, z in wc:
    doorsc.append({"name": code, "at": [133.5, z], "facing": 90})
    signsc.append({"text": code, "at": [133.52, z + 0.85], "facing": 90})
for code, z in ec:
    doorsc.append({"name": code, "at": [136.5, z], "facing": 270})
    signsc.append({"text": code, "at": [136.48, z + 0.85], "facing": 270})
wallsc = wall_with_gaps((133.5, 78), (133.5, 97), [z for _, z in wc])
wallsc += wall_with_gaps((136.5, 78), (136.5, 97), [z for _, z in ec])
wallsc.append(wall((133.5, 97), (136.5, 97)))
building_c = {
    "name": "C", "entryLevel": 1, "elevation": 0,
    "footprint": rect(125, 78, 145, 98),
    "walls": [wall((125, 78), (133.5, 78), height=7, texture="brick"), wall((136.5, 78), (145, 78), height=7, texture="brick"),
              wall((125, 78), (125, 98), height=7, texture="brick"), wall((145, 78), (145, 98), height=7, texture="brick"),
              wall((125, 98), (145, 98), height=7, texture="brick")],
    "storeys": [{"level": 1, "floor": [rect(133.5, 78, 136.5, 97)], "walls": wallsc, "doors": doorsc, "signs": signsc}],
}

covered_walls = [wall((131.5, 40), (131.5, 60), height=2.6, texture="glass"), wall((138.5, 40), (138.5, 60), height=2.6, texture="glass")]
building_cover = {"name": "Covered passage", "walls": covered_walls}

world = {
    "name": "campus",
    "comment": "Built-in campus. x east, z north, metres; written by make_campus.py.",
    "origin": {"lat": 24.72410, "lon": 46.63720},
    "groundY": 0,
    "spawn": {"at": [2, 0], "y": 0, "yaw": 90},
    "outdoor": {"gps": "openSky", "compassDisturbance": 0, "light": 1, "features": 1},
    "indoor": {"gps": "indoors", "compassDisturbance": 8, "light": 0.8, "features": 0.8},
    "buildings": [building_e, hall, building_c, building_cover],
    "paths": [{"name": "E to C", "points": [[40.5, 0], [60, 0], [120, 0], [135, 30], [135, 77.5]], "width": 2.5}],
    "zones": [
        {"name": "along the Hall facade", "polygon": rect(70, -4, 118, 3.5), "yMax": 3, "gps": "nearWalls", "compassDisturbance": 12},
        {"name": "covered passage", "polygon": rect(131.5, 40, 138.5, 60), "yMax": 3, "gps": "covered", "compassDisturbance": 5, "light": 0.6},
        {"name": "E2 blank corridor end", "polygon": rect(-10, -25, -7, -15), "yMin": -4, "yMax": -1, "gps": "indoors", "compassDisturbance": 8, "features": 0.1},
        {"name": "E205 dark room", "polygon": rect(-7, -12, -2, -6), "yMin": -4, "yMax": -1, "gps": "indoors", "compassDisturbance": 8, "light": 0.05},
    ],
    "places": {
        "E corridor west": {"at": [0, 0]},
        "E stair top": {"at": [-1, 0]},
        "E stair foot": {"at": [-8.5, 0], "y": -3.2},
        "E exit": {"at": [39, 0]},
        "E outside": {"at": [42, 0]},
        "C entrance": {"at": [135, 76.5]},
        "C corridor end": {"at": [135, 95]},
    },
}
import re
text = json.dumps(world, indent=1)
# Keep points and small number lists on one line.
text = re.sub(r"\[\s*(-?[\d.]+),\s*(-?[\d.]+)\s*\]", r"[\1, \2]", text)
text = re.sub(r"\[\s*((?:\[[^\[\]]*\],?\s*)+)\]", lambda m: "[" + re.sub(r"\s+", " ", m.group(1)).strip() + "]", text)
with open("campus.json", "w") as f:
    f.write(text + "\n")
