#!/usr/bin/env python3
"""Writes the monster figures and the reward-track gold of every run level in assets/tables/AlienRunLevelCfg.csv.

    python3 tools/tables/level_rows.py

Figures of level n (1-based), block b = (n - 1) / 5, s the block's saw-tooth (1.00, 0.97, 1.04, 1.10, 1.22):

Levels 1-10 fight the row at monster levels 1-2:
    HP = 100 × 1.115^(n-1) × s        damage = 10 × 1.085^(n-1) × s

From level 11 on the second-stage monsters stand at monster levels 3-5, whose rate lists (LevelMonsterCfg) multiply
the row by up to six, so the row is worked back from what the fighter should meet instead: a monster of level n at
the stretch's monster levels (L and L + 1, L its design level), weighed half-way between the plain monster (Grunts)
and the level's mix (MRateID), has
    HP = 160 × 1.045^(n-11) × s        damage = 10 × 1.03^(n-11) × s

Boss levels (every fifth) fight the row itself, with the evolve form, which no upgrade ladder strengthens; its
blows come from the stage-1 score, so the boss grows slowly and mostly in health:
    HP = 189 × 1.04^(n-5)              damage = 9 × 1.01^(n-5)

STRENGTH then scales a level's monsters: HP × w, damage and attack speed × √w each, so that both the monsters'
health and the damage they deal in a second grow by w.

attackSpeed starts from 60 + 30 (n-1)/29 (+6 on a peak level) and is then set so that damage × 60 / attackSpeed stays
what it is in the table: that is the score one unit of a first-stage prop's initValue is worth, against which
tools/courses/lay_out_courses.py wrote the props. So the first stages keep their bites and gains whatever this script
changes, and running it twice changes nothing. (After changing that unit on purpose, run the course script again.)

The reward track's design row D (designNum): the first floor(D) rows together pay half a goldDrop, and each row after
pays more (row r pays r / (k (k + 1) / 2) of it, k = floor(D)); the cubes are weakest before D and grow after it.
"""
import math
import os
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
TABLES = os.path.join(ROOT, "assets", "tables")
sys.path.insert(0, os.path.join(ROOT, "tools", "courses"))
from lay_out_courses import STAGE2_DESIGN, BOSS_LEVELS  # noqa: E402

SAW = [1.00, 0.97, 1.04, 1.10, 1.22]
LATE = 11
REFERENCE = 1  # Grunts, the plain monster

# Per-level strength of the monsters (1 when not listed).
STRENGTH = {}


def design_row(n, sum_reward):
    return round(4 + 0.35 * sum_reward, 1)


def rate_rows():
    rows = {}
    with open(os.path.join(TABLES, "LevelMonsterCfg.csv"), encoding="utf-8") as f:
        header = f.readline().strip().split(",")
        for line in f:
            cells = line.strip().split(",")
            row = dict(zip(header, cells))
            rows[int(row["id"])] = {k: [float(v) for v in row[k].split("|")] for k in ("_hpRate", "_damageRate")}
    return rows


def rate(lst, level):
    return lst[min(len(lst), max(1, level)) - 1]


def stretch_rate(rates, mix, name, level):
    """The rate a row is divided by: the plain monster's and the level's mix's, averaged geometrically, at the
    stretch's two monster levels, so a tougher mix still weighs more but only half as much as its list says."""
    def at(row):
        return (rate(row[name], level) + rate(row[name], level + 1)) / 2
    return (at(rates[REFERENCE]) * at(rates[mix])) ** 0.5


def figures(n, mix, rates):
    """HP and damage of level n's row before its strength."""
    s = SAW[(n - 1) % 5]
    if n in BOSS_LEVELS:
        return 189 * 1.04 ** (n - 5), 9 * 1.01 ** (n - 5)
    if n < LATE:
        return 100 * 1.115 ** (n - 1) * s, 10 * 1.085 ** (n - 1) * s
    level = STAGE2_DESIGN[n]["level"]
    hp = 160 * 1.045 ** (n - LATE) * s / stretch_rate(rates, mix, "_hpRate", level)
    damage = 10 * 1.03 ** (n - LATE) * s / stretch_rate(rates, mix, "_damageRate", level)
    return hp, damage


def main():
    rates = rate_rows()
    path = os.path.join(TABLES, "AlienRunLevelCfg.csv")
    with open(path, encoding="utf-8") as f:
        lines = f.read().splitlines()
    header = lines[0].split(",")
    col = {name: i for i, name in enumerate(header)}
    out = [lines[0]]
    for line in lines[1:]:
        cells = line.split(",")
        n = int(cells[col["id"]])
        unit = float(cells[col["damage"]]) * 60 / float(cells[col["attackSpeed"]])
        hp, damage = figures(n, int(cells[col["MRateID"]]), rates)
        w = STRENGTH.get(n, 1.0)
        hp *= w
        damage = round(damage * math.sqrt(w), 1)
        cells[col["HP"]] = str(round(hp))
        cells[col["damage"]] = num(damage)
        cells[col["attackSpeed"]] = num(round(damage * 60 / unit, 1))
        cells[col["designNum"]] = num(design_row(n, int(cells[col["sumRewardNum"]])))
        out.append(",".join(cells))
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(out) + "\n")


def num(v):
    return str(int(v)) if float(v).is_integer() else str(v)


if __name__ == "__main__":
    main()
