#!/usr/bin/env python3
"""Writes the upgrade ladders (assets/tables HPCfg, DamageCfg, AttackSpeedCfg, IncomeCfg, RangeCfg) from their curves,
and the prices (`cost`) of the roles' weapon and strength ladders (WeaponCfg, StrengthCfg; their other columns are
the roles' own and are kept).

    python3 tools/tables/ladders.py

Each upgrade ladder has ROWS levels (level L is row L + 1, 0-based L; row 1 is what a new player holds). A level's
price starts at `first` and rises by a factor a level that can change at given levels (steep over the levels a
player buys in the first thirty levels, gentler above, so that the top stays a price a button can show), rounded to
a number that reads well on a button (to 5 below 100, 10 below 1 000, 50 below 10 000, 500 above) and kept strictly
rising. A level's value grows by a step that changes at given levels: early steps are
large, so that the few levels a player buys in the first thirty levels each count, and later ones smaller, so that a
ladder bought to its top stays within what the fighter's stage can show (bullets on screen, health bar).

The gold a level pays and these prices together set how often a careful player can buy: about one level of the four
ladders on the upgrade strip every one or two levels (`squirm balance` measures it; see assets/tables/BALANCE.md).
"""
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
TABLES = os.path.join(ROOT, "assets", "tables")

ROWS = 40

# Price of a ladder's levels: (first, [(rise a level, up to level), ...]); the last rise runs to the top.
PRICES = {
    "HPCfg": (110, [(1.5, 12), (1.25, None)]),
    "DamageCfg": (200, [(1.5, 12), (1.25, None)]),
    "AttackSpeedCfg": (180, [(1.5, 12), (1.25, None)]),
    "IncomeCfg": (270, [(1.5, 12), (1.25, None)]),
    "RangeCfg": (90, [(1.15, None)]),
}

# The roles' ladders (15 levels a group): the cost of each group's levels, as PRICES, by group id.
ROLE_ROWS = 15
ROLE_PRICES = {
    "WeaponCfg": {1: (500, [(1.3, None)]), 2: (600, [(1.3, None)]), 3: (530, [(1.3, None)])},
    "StrengthCfg": {1: (470, [(1.3, None)]), 2: (530, [(1.3, None)]), 3: (570, [(1.3, None)])},
}

# Value columns: (column, value at level 0, [(step, up to level), ...], digits kept). The last step runs to the top.
VALUES = {
    "HPCfg": [("hpMultiple", 1.0, [(0.35, 10), (0.15, None)], 2)],
    "DamageCfg": [("damageBase", 10, [(7, 10), (3, None)], 0),
                  ("damageMultiple", 0.20, [(0.035, 10), (0.015, None)], 3)],
    "AttackSpeedCfg": [("speed", 1.0, [(0.14, 10), (0.03, 25), (0.01, None)], 2)],
    "IncomeCfg": [("percent", 0, [(3, 20), (2, None)], 0)],
    "RangeCfg": [("range", 30, [(1, 20), (0.5, None)], 1)],
}


def step_of(price):
    return 5 if price < 100 else 10 if price < 1000 else 50 if price < 10000 else 500


def rise_at(rises, level):
    """The factor level `level` (1 and up) costs more than the level before it."""
    return next(r for r, upto in rises if upto is None or level <= upto)


def prices(first, rises, rows=ROWS):
    """The prices of a ladder's levels, rounded to read well and strictly rising; `rises` is a factor for every
    level, or [(factor, up to level), ...]."""
    if not isinstance(rises, list):
        rises = [(rises, None)]
    out = []
    raw = first
    for level in range(rows):
        if level:
            raw *= rise_at(rises, level)
        step = step_of(raw)
        price = int(round(raw / step)) * step
        if out and price <= out[-1]:
            price = out[-1] + step_of(out[-1])
        out.append(price)
    return out


def values(start, steps, digits, rows=ROWS):
    """The values of a ladder's levels: start, then each level one step more, the step set by the level reached."""
    out = [start]
    for level in range(1, rows):
        step = next(s for s, upto in steps if upto is None or level <= upto)
        out.append(out[-1] + step)
    return [round(v, digits) for v in out]


def num(v):
    return str(int(v)) if float(v).is_integer() else repr(float(v))


def table(name):
    """The CSV text of one ladder."""
    columns = VALUES[name]
    header = ["id"] + [c[0] for c in columns] + ["price"]
    lists = [values(start, steps, digits) for _, start, steps, digits in columns]
    cost = prices(*PRICES[name])
    lines = [",".join(header)]
    for i in range(ROWS):
        lines.append(",".join([str(i + 1)] + [num(v[i]) for v in lists] + [str(cost[i])]))
    return "\n".join(lines) + "\n"


def role_table(name, text):
    """A role ladder's CSV text with its `cost` column written from ROLE_PRICES; a group it has no curve for, or a
    group longer than ROLE_ROWS, stops the script naming the table."""
    lines = text.splitlines()
    header = lines[0].split(",")
    if "id" not in header or "cost" not in header:
        raise SystemExit("%s.csv: needs an id and a cost column" % name)
    group_col, cost_col = header.index("id"), header.index("cost")
    seen = {}
    out = [lines[0]]
    for line in lines[1:]:
        if not line.strip():
            continue
        cells = line.split(",")
        group = int(cells[group_col])
        if group not in ROLE_PRICES[name]:
            raise SystemExit("%s.csv: group %d has no price curve in tools/tables/ladders.py" % (name, group))
        level = seen.get(group, 0)
        seen[group] = level + 1
        if level >= ROLE_ROWS:
            raise SystemExit("%s.csv: group %d has more than %d levels" % (name, group, ROLE_ROWS))
        cells[cost_col] = str(prices(*ROLE_PRICES[name][group], rows=ROLE_ROWS)[level])
        out.append(",".join(cells))
    return "\n".join(out) + "\n"


def main():
    for name in VALUES:
        with open(os.path.join(TABLES, name + ".csv"), "w", encoding="utf-8", newline="\n") as f:
            f.write(table(name))
    for name in ROLE_PRICES:
        path = os.path.join(TABLES, name + ".csv")
        with open(path, encoding="utf-8") as f:
            text = role_table(name, f.read())
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)


if __name__ == "__main__":
    main()
