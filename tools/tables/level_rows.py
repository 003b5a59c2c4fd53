#!/usr/bin/env python3
"""Writes the monster figures and the gold scale of every level in assets/tables/AlienRunLevelCfg.csv from what the fighter meets.

    python3 tools/tables/level_rows.py && python3 tools/courses/lay_out_courses.py

A run level's monsters are the row's HP and damage times the rate lists (LevelMonsterCfg) of the level's mix at each
monster's level, and the courses decide how many there are (from two on level 1 to twenty on the long late
stretches). So the row is worked back from the whole stretch the fighter walks, as read from the level document:

    health of all the stretch's monsters together    H = 300 × 1.06^(n-1) × s
    their first blows together                        B = min(100 - 70 e^(-(n-1)/6) + 0.35 (n-1), 100 - 1.2 (n-18))

n is the level (1-based) and s the saw-tooth of its block of five (1.00, 0.97, 1.04, 1.10, and 1.22 on the peak).
A fighter who never upgrades has the stage-1 score as health (at most 100) and takes about the first blows of the
stretch: they climb quickly from 30 on level 1 to about 90 by level 10 and stay near a full fighter's health from
there, easing a little from level 18 as the late stretches put more monsters in the way (more of them strike twice),
so that a player who never upgrades comes through early levels nearly always, and later only with a high stage-1
score, less and less often; a fighter who buys health and damage goes on winning.
Row HP = H / Σ hp rates, row damage = B / Σ damage rates, over the stretch's monsters (reward monsters aside).

Boss levels (every fifth) fight the row itself, with the evolve form, whose blows come from the stage-1 score and
the role's weapon, and whose health is the role's strength (both sold on the strip before a boss level):

    HP = 189 + 28 (n-5)        damage = 9 × 1.02^(n-5)

Every level's gold scale, which its coins, monsters, reward track and guard pay in shares of, grows slowly, with a
bonus on the peak (boss) level of each block, so that a careful player can buy about one upgrade every one or two
levels at the ladders' prices (tools/tables/ladders.py):

    goldDrop = 100 × 1.01^(n-1), × 1.15 on the fifth level of a block, rounded to 5

The props of the first stages are written against the row (a prop's initValue is worth damage × 60 / attackSpeed
of score), so run the course script afterwards: it lays every level out again with the same pieces and new values.
"""
import json
import math
import os
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
TABLES = os.path.join(ROOT, "assets", "tables")
LEVELS = os.path.join(ROOT, "assets", "resources", "Levels")
sys.path.insert(0, os.path.join(ROOT, "tools", "courses"))
from lay_out_courses import BOSS_LEVELS  # noqa: E402

SAW = [1.00, 0.97, 1.04, 1.10, 1.22]
MONSTERS = {"Monster", "PatrolMonster", "RetreatMonster", "ShootMonster", "ChargeMonster"}


def health_budget(n):
    return 300 * 1.06 ** (n - 1) * SAW[(n - 1) % 5]


def blow_budget(n):
    rise = 100 - 70 * math.exp(-(n - 1) / 6) + 0.35 * (n - 1)
    return min(rise, 100 - 1.2 * (n - 18))


def boss(n):
    return 189 + 28 * (n - 5), 9 * 1.02 ** (n - 5)


def rate_rows():
    rows = {}
    with open(os.path.join(TABLES, "LevelMonsterCfg.csv"), encoding="utf-8") as f:
        header = f.readline().strip().split(",")
        for line in f:
            row = dict(zip(header, line.strip().split(",")))
            rows[int(row["id"])] = {k: [float(v) for v in row[k].split("|")] for k in ("_hpRate", "_damageRate")}
    return rows


def rate(lst, level):
    return lst[min(len(lst), max(1, level)) - 1]


def stretch_monsters(n):
    """The monster levels of level n's stretch, reward monsters aside."""
    name = "Level%d.level" % n
    try:
        with open(os.path.join(LEVELS, name), encoding="utf-8") as f:
            doc = json.load(f)
    except FileNotFoundError:
        sys.exit("%s: no such level document (tools/courses/lay_out_courses.py lays it out)" % name)
    except (OSError, ValueError) as e:
        sys.exit("%s: cannot be read: %s" % (name, e))
    levels = []

    def walk(pieces):
        for p in pieces:
            fields = p.get("fields", {}).get("Monster", {})
            if p["piece"] in MONSTERS and not fields.get("isRewardMonster", False):
                levels.append(int(fields.get("level", 1)))
            walk(p.get("children", []))
    walk(doc["pieces"])
    return levels


def gold_drop(n):
    return int(round(100 * 1.01 ** (n - 1) * (1.15 if n % 5 == 0 else 1) / 5)) * 5


def attack_speed(n):
    return round(60 + 30 * (n - 1) / 29 + (6 if n % 5 == 0 else 0))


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
        if n in BOSS_LEVELS:
            hp, damage = boss(n)
        else:
            mix = rates[int(cells[col["MRateID"]])]
            met = stretch_monsters(n)
            if not met:
                sys.exit("Level%d.level: no monster on the fighter's stretch to set the row against" % n)
            hp = health_budget(n) / sum(rate(mix["_hpRate"], level) for level in met)
            damage = blow_budget(n) / sum(rate(mix["_damageRate"], level) for level in met)
        cells[col["HP"]] = str(round(hp))
        cells[col["damage"]] = num(round(damage, 1))
        cells[col["attackSpeed"]] = num(attack_speed(n))
        cells[col["goldDrop"]] = str(gold_drop(n))
        out.append(",".join(cells))
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(out) + "\n")


def num(v):
    return str(int(v)) if float(v).is_integer() else str(v)


if __name__ == "__main__":
    main()
