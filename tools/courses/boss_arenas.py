#!/usr/bin/env python3
"""Turns the boss levels' courses into boss levels: everything after "Stage1FinishLine" is replaced by the run-up
to the boss, the boss itself and the field its throw lands on. tools/courses/lay_out_courses.py runs it on every boss
level it builds; running it again on its own changes nothing. The boss levels are listed in
assets/tables/BALANCE.md."""
import json
import math
import os
import sys

BOSS_LEVELS = [5, 10, 15, 20, 25, 30]
RUN_UP = 75.0     # length of the walled run-up after the finish line
BOSS_AT = 62.0    # the boss stands this far past the finish line
FIELD = 1200.0    # the open field the thrown boss lands on
FIELD_WIDTH = 40.0
BOSS_SCALE = 2.2  # a giant beside the creature, seen over its legs


def fmt(v):
    return ("%.1f" % v).rstrip("0").rstrip(".") if v != int(v) else str(int(v))


def piece(kind, name, pos, rot_y, scale, material=None, extra=None):
    d = {"piece": kind, "name": name, "position": [float(fmt(p)) if "." in fmt(p) else int(fmt(p)) for p in pos]}
    if rot_y:
        d["rotation"] = [0, rot_y, 0]
    d["scale"] = scale
    if material:
        d["material"] = material
    if extra:
        d.update(extra)
    return "    " + json.dumps(d, ensure_ascii=False)


def arena(finish, rot_y, level):
    a = math.radians(rot_y)
    fwd = (math.sin(a), 0.0, math.cos(a))
    right = (math.cos(a), 0.0, -math.sin(a))
    fx, _, fz = finish

    def at(along, side, y):
        return (fx + fwd[0] * along + right[0] * side, y, fz + fwd[2] * along + right[2] * side)

    lines = []
    n = 0
    along = 0.0
    while along < RUN_UP:
        length = min(10.0, RUN_UP - along)
        n += 1
        lines.append(piece("Ground", "BossRunUp%d" % n, at(along + length / 2, 0, -0.5), rot_y, [10, 1, length],
                           "Materials/Floor" if n % 2 else "Materials/FloorAlt"))
        along += length
    lines.append(piece("LimitWall", "BossWallLeft", at(RUN_UP / 2, -5.5, 0.3), rot_y, [1, 2.6, RUN_UP], "Materials/LimitWall"))
    lines.append(piece("LimitWall", "BossWallRight", at(RUN_UP / 2, 5.5, 0.3), rot_y, [1, 2.6, RUN_UP], "Materials/LimitWall"))
    lines.append(piece("Ground", "BossField", at(RUN_UP + FIELD / 2, 0, -0.5), rot_y, [FIELD_WIDTH, 1, FIELD], "Materials/FloorAlt"))
    lines.append(piece("Boss", "Boss", at(BOSS_AT, 0, 0), rot_y, [BOSS_SCALE, BOSS_SCALE, BOSS_SCALE]))
    return lines


def convert(path, level):
    with open(path, encoding="utf-8") as f:
        text = f.read().split("\n")
    out = []
    finish = None
    for line in text:
        if finish is None:
            out.append(line)
            if '"Stage1FinishLine"' in line:
                entry = json.loads(line.strip().rstrip(","))
                finish = (entry["position"], entry.get("rotation", [0, 0, 0])[1])
    if finish is None:
        sys.exit(path + ": no Stage1FinishLine")
    if not out[-1].rstrip().endswith(","):
        out[-1] = out[-1].rstrip() + ","
    body = arena(finish[0], finish[1], level)
    out.extend(l + "," for l in body[:-1])
    out.append(body[-1])
    out.append("  ]")
    out.append("}")
    out.append("")
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(out))


def main():
    root = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "resources", "Levels")
    for level in BOSS_LEVELS:
        convert(os.path.join(root, "Level%d.level" % level), level)


if __name__ == "__main__":
    main()
