#!/usr/bin/env python3
"""Writes the monster figures HP and damage of levels 11-30 in assets/tables/AlienRunLevelCfg.csv from one curve.

Levels 1-10 keep their rows. From level 11 on the second-stage monsters stand at monster levels 2-5, whose rate lists
(LevelMonsterCfg) multiply the row by up to six, so a row that kept climbing 11.5 % a level on top of that outgrew
every fighter. Here the row is worked back from what the fighter should meet instead: a monster of level n at the
stretch's monster levels (they alternate between the design level L and L + 1), weighed half-way between the plain
monster (Grunts) and the level's mix (MRateID), has

    HP     = 160 × 1.045^(n-11) × s        damage = 10 × 1.03^(n-11) × s

where s is the block's saw-tooth (1.00, 0.97, 1.04, 1.10, 1.22). Boss levels (every fifth) fight the row itself:
HP = 325 × 1.03^(n-10), damage = 25.4 × 1.02^(n-10),
level 10's boss growing slowly, since the boss fights the evolve form, which no upgrade ladder strengthens. Run it again after changing a rate list or a monster level in
tools/courses/lay_out_courses.py, then run that script for the changed levels (the first-stage props read the row's
damage).

    python3 tools/tables/late_level_rows.py
"""
import os
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
TABLES = os.path.join(ROOT, "assets", "tables")
sys.path.insert(0, os.path.join(ROOT, "tools", "courses"))
from lay_out_courses import STAGE2_DESIGN, BOSS_LEVELS  # noqa: E402

SAW = [1.00, 0.97, 1.04, 1.10, 1.22]
FIRST = 11
REFERENCE = 1  # Grunts, the plain monster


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
        if n >= FIRST:
            s = SAW[(n - 1) % 5]
            if n in BOSS_LEVELS:
                cells[col["HP"]] = str(round(325 * 1.03 ** (n - 10)))
                cells[col["damage"]] = str(round(25.4 * 1.02 ** (n - 10), 1))
            else:
                level = STAGE2_DESIGN[n]["level"]
                hp_rate = stretch_rate(rates, int(cells[col["MRateID"]]), "_hpRate", level)
                dmg_rate = stretch_rate(rates, int(cells[col["MRateID"]]), "_damageRate", level)
                cells[col["HP"]] = str(round(160 * 1.045 ** (n - FIRST) * s / hp_rate))
                cells[col["damage"]] = str(round(10 * 1.03 ** (n - FIRST) * s / dmg_rate, 1))
        out.append(",".join(cells))
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(out) + "\n")


if __name__ == "__main__":
    main()
