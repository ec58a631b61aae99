#!/usr/bin/env python3
"""Writes the built-in levels 01..30 (level-00.json is hand-made) into src/Downtrack.Content/Levels.

Each level is drawn from its own seed, so rerunning gives the same files; difficulty rises with the index:
longer tracks, closer and denser blocker rows, faster rivals, more open road, hurdles from level 8.
Edit the rules here, rerun, and let the level check (tests) prove every level can still be finished.
"""
import json, os, random, sys

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Downtrack.Content", "Levels")
THEMES = ["islands", "desert", "city", "night"]
NAMES = ["Cloud Steps", "Dune Sprint", "Avenue Run", "Neon Drop", "Sky Bridge", "Red Mesa", "Tower Lanes",
         "Midnight Rail", "Island Hop", "Sandstorm", "Glass Canyon", "Moonlit Ramp", "Cloudburst", "Cactus Alley",
         "Rush Hour", "Starlight Dash", "Floating Isles", "Mirage Mile", "Skyline Slide", "Night Owl",
         "High Meadow", "Scorched Road", "Downtown Drop", "Lantern Way", "Thunder Isles", "Sun Furnace",
         "Steel Maze", "Blackout", "Last Island", "Grand Finale"]


def level(i):
    d = (i - 1) / 29.0                      # difficulty 0..1
    rnd = random.Random(1000 + i)
    width = 20
    lane = {"left": -width / 3, "center": 0.0, "right": width / 3}
    finish = int(4800 + (i - 1) * 150)
    road_to = finish + 300
    # Stretches: open road first, then tunnels and open road in turns; later levels are mostly open.
    stretches, z = [], -20
    first = rnd.randint(400, 600)
    stretches.append(["open", z, first]); z = first
    tunnel_share = 0.6 - 0.45 * d
    while z < road_to:
        kind = "tunnel" if stretches[-1][0] == "open" and rnd.random() < tunnel_share + 0.3 else "open"
        length = rnd.randint(500, 900) if kind == "tunnel" else rnd.randint(400, 800)
        end = min(road_to, z + length)
        if road_to - end < 250: end = road_to
        if stretches[-1][0] == kind: stretches[-1][2] = end
        else: stretches.append([kind, z, end])
        z = end
    # The finish stands in a tunnel: a racer stopped at it cannot be pushed off an open edge.
    gate = finish - 200
    while stretches and stretches[-1][1] >= gate: stretches.pop()
    if stretches[-1][0] == "tunnel": stretches[-1][2] = road_to
    else:
        stretches[-1][2] = gate
        stretches.append(["tunnel", gate, road_to])
    opens = [s for s in stretches if s[0] == "open" and s[2] - s[1] > 300 and s[1] > 300 and s[2] < finish - 200]
    ramps = []
    for s in rnd.sample(opens, min(len(opens), 1 + int(2 * d + rnd.random()))):
        at = rnd.randint(int(s[1]) + 60, int(s[2]) - 140)
        ramps.append({"at": at, "length": 40, "rise": round(4 + 3 * rnd.random(), 1), "width": width - 2})
    ramps.sort(key=lambda r: r["at"])
    # No blocker on a ramp, its flight and landing.
    quiet = [(r["at"] - 40, r["at"] + r["length"] + 170) for r in ramps]
    side_volumes = []
    for s in stretches[1:]:
        if s[0] == "tunnel":
            for side in ("left", "right"):
                side_volumes.append({"side": side, "from": s[1] - 60, "to": s[1] - 40, "width": 9})

    hurdles = []
    if i >= 8:
        for k in range(1 + int(3 * d)):
            hurdles.append(("turning", rnd.randint(900, finish - 400)))
    if i >= 15:
        for k in range(1 + int(2 * d)):
            # A moving hurdle meets an unhindered racer near z * 150 / 170, later ones further back; that stretch
            # must not be a ramp's flight and landing, where the racer can neither see nor steer round it.
            for attempt in range(20):
                hz = rnd.randint(2500, finish - 300)
                meet = (int(hz * 150 / 170) - 300, hz)
                if not any(r["at"] - 60 < meet[1] and meet[0] < r["at"] + r["length"] + 250 for r in ramps): break
            hurdles.append(("moving", hz))
    keep_clear = []                          # z ranges with no row that closes the side lanes or needs the centre
    for kind, hz in hurdles:
        if kind == "turning": keep_clear.append((hz - 90, hz + 90))
        else: keep_clear.append((int(hz * 150 / 170) - 260, hz + 40))
        quiet_center = keep_clear
    rows, z = [], 150
    gap_lo, gap_hi = int(190 - 100 * d), int(260 - 140 * d)
    patterns_easy = ["C", "L", "R", "LR", "C"]
    patterns_hard = ["C", "LR", "CL", "CR", "L", "R", "C"]
    while z < finish - 80:
        if any(a <= z <= b for a, b in quiet):
            z += 40; continue
        near_hurdle = any(a <= z <= b for a, b in keep_clear)
        pats = patterns_hard if rnd.random() < d else patterns_easy
        p = rnd.choice(pats)
        if near_hurdle:
            p = rnd.choice(["L", "R"])
        rows.append((z, p))
        z += rnd.randint(gap_lo, gap_hi)
    blockers = []
    for z, p in rows:
        if "C" in p: blockers.append({"kind": "center", "lane": "center", "z": z})
        if "L" in p: blockers.append({"kind": "side", "lane": "left", "z": z})
        if "R" in p: blockers.append({"kind": "side", "lane": "right", "z": z})
    # Boosts in the middle of long free gaps, clear of the next row.
    boosts = []
    for (z0, p0), (z1, p1) in zip(rows, rows[1:]):
        if z1 - z0 >= 200 and "C" not in p1 and rnd.random() < 0.35 and not any(a <= z0 + 50 <= b for a, b in quiet):
            boosts.append({"lane": "center", "z": z0 + 50, "length": 12})
    # Coins: a line in a lane free at both ends of a gap, an arc after each ramp.
    lines = []
    for (z0, p0), (z1, p1) in zip(rows, rows[1:]):
        if rnd.random() < 0.4:
            free = [l for l, c in (("left", "L"), ("center", "C"), ("right", "R")) if c not in p0 and c not in p1]
            if free and z1 - z0 > 70:
                lines.append({"lane": rnd.choice(free), "from": z0 + 20, "to": z1 - 20, "every": 10})
    arcs = [{"lane": "center", "at": r["at"] + r["length"], "length": 40, "height": round(r["rise"] + 3, 1), "count": 7} for r in ramps]
    base = 128 + 18 * d
    rivals = []
    for k, (x, rz) in enumerate([(-7.2, 2), (-4.5, 8), (4.5, 8), (7.2, 2)]):
        rivals.append({"lane": x, "z": rz, "speed": round(base + rnd.uniform(-3, 3), 1), "racer": rnd.randint(1, 8),
                       "controller": "AiController" if k % 2 == 0 else "Ai_2Controller"})
    data = {
        "format": 1,
        "name": NAMES[i - 1],
        "theme": THEMES[(i - 1) % 4],
        "road": {"width": width, "from": -20, "to": road_to},
        "start": {"x": 0, "z": 5},
        "finish": finish,
        "stretches": [{"kind": k, "from": a, "to": b} for k, a, b in stretches],
        "ramps": ramps,
        "sideVolumes": side_volumes,
        "rivals": rivals,
        "blockers": blockers,
        "boosts": boosts,
        "coins": {"lines": lines, "arcs": arcs},
        "hurdles": [{"kind": k, "lane": "center", "z": hz} for k, hz in sorted(hurdles, key=lambda h: h[1])],
    }
    return data


def main():
    count = int(sys.argv[1]) if len(sys.argv) > 1 else 30
    for i in range(1, count + 1):
        with open(os.path.join(OUT, f"level-{i:02d}.json"), "w") as f:
            json.dump(level(i), f, indent=1)
            f.write("\n")


main()
