#!/usr/bin/env python3
"""Lays the content of the thirty run courses into assets/resources/Levels/Level1..30.level: the first stage, and on
every level that is no boss level the second stage, the stage finish and the reward track.

The course shapes (floors, walls, turns, jump pads, the stage-1 finish, the stage-2 stretch and "Goal") are the
designed shapes in tools/courses/shapes/Course1..Course15.json; Level16..Level30 take the shape of level n - 15
mirrored left to right, so that every level row has its own document. Each shape is first lengthened to its level's
length (opened at seams on its straights, see stretch.py). On each course this script then walks the way the creature
runs (from the start, swinging at turn markers, to "Stage1FinishLine"), finds the stretches of open floor, and places
the beats the level's design line below asks for, taking the line again until the way is filled: gate rows, spikes,
saws, boxes, score orbs, coins and crowds. On the straight stretch from "Stage1FinishLine" to "Goal" it places the
fighter's beats its second-stage line asks for (stat gates, padlocked and timed gates, monsters with their behaviours,
casks, pillars, walkways, cash boxes, split shooters), then the stage finish, and turns "Goal" into the reward track
(whose own finish line ends the run). A boss level gets its run-up, boss and throw field from boss_arenas.py instead.
The lengths and difficulty curves the design lines follow are written down in assets/tables/BALANCE.md ("Course
lengths", "First stages", "Second stages"). Every level is built afresh from its shape, so running the script again
(or boss_arenas.py after it) changes nothing.

    python3 tools/courses/lay_out_courses.py            # all thirty
    python3 tools/courses/lay_out_courses.py 7 12       # only these levels
"""
import json
import math
import os
import random
import sys

import boss_arenas
import stretch
from geometry import footprint, inside, marker_box, rotate, yaw_of

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
LEVELS = os.path.join(ROOT, "assets", "resources", "Levels")
SHAPES = os.path.join(ROOT, "tools", "courses", "shapes")
START = (0.0, -12.0)

# Kinds this script places (and removes again before placing).
CONTENT = {"ScoreGate", "GroundThorn", "Saw", "Box", "ScoreProp", "GoldCoin", "Empty", "AIAlien",
           "Person1", "Person2", "Person3", "Person4", "Person5", "Person6"}

# Kinds the second-stage layout places; the boss levels keep whatever their own script put after the stage-1 finish.
STAGE2 = {"StatGate", "TimeGate", "Monster", "PatrolMonster", "RetreatMonster", "ShootMonster", "ChargeMonster",
          "HoldMoneyMonster", "PowderCask", "Pillar", "Escalator", "SplitShooter", "StageFinishLine", "RewardEnd"}
BOSS_LEVELS = {5, 10, 15, 20, 25, 30}

# The level table's damage and attack speed per level (AlienRunLevelCfg): a hazard's or orb's value is
# initValue × damage × 60 / attackSpeed, and a touch changes the score by that value rounded up, so the script
# writes initValue = (wanted - 0.5) / that: half a point inside, the rounding of initValue cannot move the change off
# the wanted number (at a value of exactly -10.0004 a bite of 10 takes 11, at -9.9996 it takes 9).
def table_rows():
    rows = {}
    path = os.path.join(ROOT, "assets", "tables", "AlienRunLevelCfg.csv")
    with open(path, encoding="utf-8") as f:
        header = f.readline().strip().split(",")
        for line in f:
            cells = line.strip().split(",")
            if len(cells) < len(header):
                continue
            row = dict(zip(header, cells))
            rows[int(row["id"])] = row
    return rows

# One design line per level: what the first stage teaches and how hard it bites.
#   beats: the beats in order along the course ("gates", "thorns", "saw", "box", "orbs", "coins", "crowd")
#   ops:   gate operations offered, best first in each pair (the script shuffles sides)
#   loss:  score a hazard takes; gain: score an orb gives; sawSpeed: units per second; thornTime: spike timer
DESIGN = {
    1:  dict(teach="eat people; gates: take the bigger number", beats=["gates", "coins", "gates", "gates"], ops=[("+10", "+3"), ("+8", "-3"), ("X2", "+5")], loss=5, gain=5, sawSpeed=5, thornTime=1.2),
    2:  dict(teach="score orbs along the way", beats=["orbs", "gates", "orbs", "coins", "gates", "orbs"], ops=[("+10", "-5"), ("X2", "+4")], loss=5, gain=6, sawSpeed=5, thornTime=1.2),
    3:  dict(teach="spikes come and go: pass when they are in", beats=["gates", "thorns", "orbs", "thorns", "gates", "coins"], ops=[("+12", "+4"), ("X2", "-4")], loss=6, gain=6, sawSpeed=5, thornTime=1.2),
    4:  dict(teach="boxes: the arms fling them ahead", beats=["gates", "box", "orbs", "box", "gates", "coins"], ops=[("+10", "-4"), ("X2", "÷2")], loss=6, gain=6, sawSpeed=5, thornTime=1.1),
    5:  dict(teach="peak: gates, spikes and boxes together", beats=["gates", "thorns", "box", "orbs", "gates", "thorns", "gates"], ops=[("+15", "-6"), ("X2", "÷2"), ("+8", "-8")], loss=8, gain=6, sawSpeed=5, thornTime=1.0),
    6:  dict(teach="saws slide across: time the gap", beats=["gates", "saw", "orbs", "saw", "coins", "gates"], ops=[("+12", "-5"), ("X2", "+6")], loss=7, gain=6, sawSpeed=5, thornTime=1.0),
    7:  dict(teach="leg gates: more legs, a taller creature", beats=["leggates", "orbs", "gates", "saw", "leggates", "coins"], ops=[("X2", "÷2"), ("+10", "-5")], legOps=[("+4", "-2"), ("X2", "-3")], loss=7, gain=6, sawSpeed=5.5, thornTime=1.0),
    8:  dict(teach="division hurts: avoid ÷", beats=["gates", "thorns", "gates", "saw", "orbs", "gates"], ops=[("+10", "÷2"), ("X2", "÷3"), ("+12", "-8")], loss=8, gain=6, sawSpeed=6, thornTime=0.9),
    9:  dict(teach="crowds to eat", beats=["crowd", "gates", "thorns", "crowd", "box", "gates"], ops=[("X2", "-6"), ("+14", "÷2")], loss=8, gain=6, sawSpeed=6, thornTime=0.9),
    10: dict(teach="peak: everything met so far", beats=["gates", "saw", "crowd", "thorns", "box", "gates", "saw", "gates"], ops=[("X2", "÷2"), ("+15", "-10"), ("X3", "-8")], loss=10, gain=7, sawSpeed=6.5, thornTime=0.8),
    11: dict(teach="snow: two saws in a row", beats=["gates", "saw", "saw", "orbs", "crowd", "gates"], ops=[("+12", "-6"), ("X2", "÷2")], loss=9, gain=7, sawSpeed=6.5, thornTime=0.9),
    12: dict(teach="spike beds on both sides", beats=["gates", "thorns", "thorns", "crowd", "gates", "box", "gates"], ops=[("X2", "-8"), ("+12", "÷3"), ("+8", "-4")], loss=9, gain=7, sawSpeed=6.5, thornTime=0.8),
    13: dict(teach="boxes in crowds", beats=["crowd", "box", "gates", "saw", "crowd", "box", "gates"], ops=[("X2", "÷2"), ("+15", "-10")], loss=10, gain=7, sawSpeed=7, thornTime=0.8),
    14: dict(teach="leg gates under pressure", beats=["leggates", "saw", "gates", "thorns", "leggates", "crowd", "gates"], ops=[("X2", "-10"), ("+16", "÷2")], legOps=[("X2", "÷2"), ("+5", "-4")], loss=11, gain=7, sawSpeed=7, thornTime=0.8),
    15: dict(teach="peak: a long, dense run", beats=["gates", "saw", "thorns", "crowd", "gates", "saw", "box", "thorns", "gates"], ops=[("X2", "÷2"), ("+18", "-12"), ("X3", "÷3")], loss=12, gain=8, sawSpeed=7.5, thornTime=0.7),
}
# Eating people is the heart of the run: every course has crowds, the first one early.
for n, d in DESIGN.items():
    if "crowd" not in d["beats"]:
        d["beats"] = ["crowd"] + d["beats"][:2] + ["crowd"] + d["beats"][2:]
# Every course with a second stage has coins too: its coins share the level's goldDrop and set what its monsters pay
# (goldDrop over the number of coins); on a course without any, the monsters of its second stage would pay nothing.
for n, d in DESIGN.items():
    if "coins" not in d["beats"] and n not in BOSS_LEVELS:
        middle = len(d["beats"]) // 2
        d["beats"] = d["beats"][:middle] + ["coins"] + d["beats"][middle:]

# Levels 16-30: the same teaching order again on the mirrored shapes, faster and harsher, with one beat more.
for n in range(16, 31):
    base = DESIGN[n - 15]
    d = dict(base)
    d["teach"] = "mirrored, harder: " + base["teach"]
    extra = ["saw", "thorns", "crowd", "box", "gates"][(n - 16) % 5]
    d["beats"] = list(base["beats"]) + [extra]
    d["loss"] = base["loss"] + 4 + (n - 16) // 3
    d["gain"] = base["gain"] + 2
    d["sawSpeed"] = base["sawSpeed"] + 1.5 + 0.1 * (n - 16)
    d["thornTime"] = max(0.5, base["thornTime"] - 0.2)
    DESIGN[n] = d


# How far a jump pad throws the creature, in units of the way: no beat stands in its flight or where it lands.
FLIGHT = 32.0
CELL = 10.0


class Course:
    def __init__(self, doc):
        pieces = doc["pieces"]
        self.floors = [footprint(p) for p in pieces if p["piece"] in ("Ground", "TiledGround", "BridgeBoard") and abs(p.get("position", [0, 0, 0])[1] + 0.5) < 0.01]
        self.blocks = [footprint(p) for p in pieces if p["piece"] in ("Wall", "Obstacle")]
        self.pads = [footprint(p) for p in pieces if p["piece"] == "JumpPad"]
        self.markers = [(marker_box(p), p) for p in pieces if p["piece"] == "TurnMarker"]
        finish = next(p for p in pieces if p.get("name") == "Stage1FinishLine")
        self.finish = footprint(finish)
        self.path = self.walk()
        self.clear = self.by_pad = None
        # The floor rectangles by the 10-unit cells they touch: the layout asks about a great many points.
        self.floor_cells = {}
        for r in self.floors:
            for cx in range(math.floor(r[0] / CELL), math.floor(r[1] / CELL) + 1):
                for cz in range(math.floor(r[2] / CELL), math.floor(r[3] / CELL) + 1):
                    self.floor_cells.setdefault((cx, cz), []).append(r)

    def floor_at(self, x, z):
        near = self.floor_cells.get((math.floor(x / CELL), math.floor(z / CELL)), ())
        return any(inside(r, x, z) for r in near)

    def walk(self):
        """Samples (x, z, heading yaw, turning) every half unit from the start to the stage-1 finish."""
        x, z = START
        yaw = 0.0
        used = set()
        samples = []
        turning = 0.0
        for _ in range(20000):
            dx, dz = rotate(0, 1, yaw)
            x, z = x + dx * 0.5, z + dz * 0.5
            turning = max(0.0, turning - 0.5)
            for i, (box, piece) in enumerate(self.markers):
                if i not in used and inside(box, x, z):
                    used.add(i)
                    new_yaw = yaw_of(piece)
                    if abs(((new_yaw - yaw + 180) % 360) - 180) >= 10:
                        px, pz = piece["position"][0], piece["position"][2]
                        a = new_yaw - yaw
                        ox, oz = rotate(x - px, z - pz, a)
                        x, z = px + ox, pz + oz
                        yaw = new_yaw
                        turning = 14.0
            samples.append((x, z, yaw, turning > 0))
            if inside(self.finish, x, z, 0.5):
                return samples
        raise SystemExit("the walk never reached Stage1FinishLine")

    def width_at(self, x, z, yaw):
        """How far the floor reaches to the left and right of a point, across the heading."""
        rx, rz = rotate(1, 0, yaw)
        left = right = 0.0
        while right < 8 and self.floor_at(x + rx * (right + 0.5), z + rz * (right + 0.5)):
            right += 0.5
        while left < 8 and self.floor_at(x - rx * (left + 0.5), z - rz * (left + 0.5)):
            left += 0.5
        return left, right

    def open_at(self, i, reach=5.0):
        """Whether the floor around sample i is open: floor across, no wall, pad or turn within `reach`."""
        x, z, yaw, turning = self.path[i]
        if turning or not self.floor_at(x, z):
            return False
        left, right = self.width_at(x, z, yaw)
        if left < 4 or right < 4:
            return False
        if self.clear is None:
            self.clear, self.by_pad = self.sample_flags()
        for j in range(max(0, i - int(reach * 2)), min(len(self.path), i + int(reach * 2) + 1)):
            if not self.clear[j]:
                return False
        # Where a jump pad lies less than a flight behind, the creature is still in the air or just coming down.
        for j in range(max(0, i - int(FLIGHT * 2)), i):
            if self.by_pad[j]:
                return False
        return True

    def sample_flags(self):
        """For every path sample: whether it is clear (on the floor, not turning, away from walls and pads), and
        whether it lies by a jump pad."""
        clear, by_pad = [], []
        for sx, sz, _, t in self.path:
            pad = any(inside(p, sx, sz, 2.0) for p in self.pads)
            by_pad.append(pad)
            clear.append(not (t or pad or any(inside(b, sx, sz, 1.5) for b in self.blocks)) and self.floor_at(sx, sz))
        return clear, by_pad


# How long a level runs: the first stage's way from the start to "Stage1FinishLine" and the fighter's stretch from
# there to the reward track, in units (the creature and the fighter both run 14 units a second). Both grow with the
# level; a shape shorter than its level's length is opened at seams on its straights (tools/courses/stretch.py).
def stage1_length(n):
    return 350 + 8 * (n - 1)


def stage2_length(n):
    return 170 + 5 * (n - 1)


# Pieces whose spacing to the way around them is part of the design: no opening within 12 units of them.
KEEP_CLEAR = {"JumpPad", "Wall", "Obstacle", "BridgeBoard", "TurnMarker", "FinishLine"}


# How far apart beats stand, in units of the way: the first stage from 30 on level 1 to 24 on level 30, the
# fighter's stretch from 32 to 24. A longer course gets more beats, its design line taken again from the start.
def stage1_spacing(n):
    return 30 - 6 * (n - 1) / 29


def stage2_spacing(n):
    return 32 - 8 * (n - 1) / 29


def stage1_beats(line, count):
    """The first stage's beats: the design line once, then taken again without its coins until there are `count`.
    The coins of a level share one goldDrop between them and set how much its monsters pay (goldDrop over the
    number of coins), so a longer course keeps the coins its line was designed with."""
    count = max(count, len(line))
    again = [b for b in line if b != "coins"] or line
    return list(line) + [again[k % len(again)] for k in range(count - len(line))]


def lengthen(n, doc):
    """Opens the shape's straights until its first stage and second stretch have the level's lengths."""
    pieces = doc["pieces"]
    path = Course(doc).path
    extra = stage1_length(n) - len(path) * 0.5
    found = stretch.seams(pieces, path, 40, len(path) - 2, KEEP_CLEAR)
    # The later openings first, so that the seams before them stay where they were found.
    for seam, units in sorted(stretch.spread(found, extra, max(1, int(extra // 30))), key=lambda su: -su[0].index):
        stretch.open_seam(pieces, seam, units)
    goal = next((p for p in pieces if p.get("name") == "Goal"), None)
    if goal is None:
        return
    finish = next(p for p in pieces if p.get("name") == "Stage1FinishLine")
    start, end = finish["position"], goal["position"]
    length = math.hypot(end[0] - start[0], end[2] - start[2])
    yaw = yaw_of(goal)
    fwd = rotate(0, 1, yaw)
    way = list(Course(doc).path)
    first = len(way)
    way += [(start[0] + fwd[0] * t * 0.5, start[2] + fwd[1] * t * 0.5, yaw, False) for t in range(int(length * 2) + 1)]
    found = stretch.seams(pieces, way, first, len(way) - 2, KEEP_CLEAR)
    extra = stage2_length(n) - length
    for seam, units in sorted(stretch.spread(found, extra, max(1, int(extra // 40))), key=lambda su: -su[0].index):
        stretch.open_seam(pieces, seam, units)


def mirror(doc):
    """The course mirrored left to right: x and the yaw of every piece change sign, and so do marker box centres."""
    for p in doc["pieces"]:
        if "position" in p:
            p["position"][0] = -p["position"][0]
        if "rotation" in p:
            r = p["rotation"]
            r[1] = -r[1]
            r[2] = -r[2]
        box = p.get("fields", {}).get("BoxCollider")
        if box and "center" in box:
            box["center"][0] = -box["center"][0]
    return doc


def num(v):
    return round(v, 3)


def prop_value(score, k):
    """The initValue of a prop whose touch changes the score by exactly `score` (negative for a hazard's bite)."""
    return num((score - 0.5) / k)


class Layout:
    def __init__(self, n, course, rows):
        self.n = n
        self.course = course
        self.design = DESIGN[n]
        self.row = rows[n]
        self.k = float(self.row["damage"]) * 60.0 / float(self.row["attackSpeed"])
        self.rng = random.Random(1000 + n)
        self.pieces = []
        self.count = {}

    def name(self, kind):
        self.count[kind] = self.count.get(kind, 0) + 1
        return kind + str(self.count[kind])

    def at(self, i, u, along=0.0):
        x, z, yaw, _ = self.course.path[i]
        fx, fz = rotate(0, 1, yaw)
        rx, rz = rotate(1, 0, yaw)
        return [num(x + rx * u + fx * along), 0, num(z + rz * u + fz * along)], yaw

    def piece(self, kind, i, u, along=0.0, y=0.0, **extra):
        pos, yaw = self.at(i, u, along)
        pos[1] = y
        p = {"piece": kind, "name": extra.pop("name", None) or self.name(kind), "position": pos}
        if abs(yaw) > 0.01:
            p["rotation"] = [0, num(yaw), 0]
        p.update(extra)
        self.pieces.append(p)
        return p

    def gates(self, i, pairs, leg=False):
        pair = pairs[self.count.get("row", 0) % len(pairs)]
        self.count["row"] = self.count.get("row", 0) + 1
        x, z, yaw, _ = self.course.path[i]
        left, right = self.course.width_at(x, z, yaw)
        width = min(left, right) * 2
        gate_width = num(width / 2 - 0.2)
        ops = list(pair)
        self.rng.shuffle(ops)
        for side, op in zip((-1, 1), ops):
            self.piece("ScoreGate", i, side * width / 4, fields={
                "PropDoor": {"m_type": "LegCount" if leg else "LegSize"},
                "GateFrame": {"width": gate_width},
                "WorldLabel": {"text": op}})

    def thorns(self, i):
        # A bed on one side, the other side open; on later levels a second bed staggered on the other side.
        side = self.rng.choice((-1, 1))
        t = self.design["thornTime"]
        for u in (1.2, 3.2):
            self.piece("GroundThorn", i, side * u, fields={"GroundThorn": {"initValue": prop_value(-self.design["loss"], self.k), "actionInterval": t}})
        if self.n >= 12:
            self.piece("GroundThorn", i, -side * 2.2, along=5, fields={"GroundThorn": {"initValue": prop_value(-self.design["loss"], self.k), "actionInterval": t, "isInitHideThorn": True}})

    def saw(self, i):
        pos, yaw = self.at(i, 0)
        track = {"piece": "Empty", "name": self.name("SawTrack"), "position": pos, "children": [
            {"piece": "Saw", "name": self.name("Saw"), "position": [num(self.rng.uniform(-3, 3)), 0, 0],
             "fields": {"Saw": {"initValue": prop_value(-self.design["loss"], self.k), "moveWidth": 8, "moveSpeed": num(self.design["sawSpeed"])}}}]}
        if abs(yaw) > 0.01:
            track["rotation"] = [0, num(yaw), 0]
        self.pieces.append(track)

    def box(self, i):
        self.piece("Box", i, num(self.rng.uniform(-2.5, 2.5)), y=0.8, scale=[1.6, 1.6, 1.6])

    def orbs(self, i):
        u = self.rng.choice((-2.5, 0, 2.5))
        for a in (0, 3):
            self.piece("ScoreProp", i, u, along=a, fields={"Prop": {"initValue": prop_value(self.design["gain"], self.k)}})

    def coins(self, i):
        u = self.rng.choice((-3, -1.5, 1.5, 3))
        for a in (0, 2, 4):
            self.piece("GoldCoin", i, u, along=a, fields={"Prop": {"initValue": 1}})

    def crowd(self, i):
        # People to eat, in mixed looks, strolling a little; later crowds are larger, flee sooner and bring an
        # alien bystander the creature takes by touch.
        size = 4 + min(4, self.n // 6)
        spots = [(-3, 0), (0, 1.5), (3, 0.5), (-1.5, 3.5), (1.5, 4.5), (-3.5, 6), (3.5, 6.5), (0, 7.5)]
        for k in range(size):
            u, a = spots[k]
            fields = {"AIPerson": {"score": 3, "patrolDistance": num(self.rng.choice((0, 0, 2, 3))), "patrolSpeed": 1.5,
                                   "lookDistance": 8 + min(6, self.n // 4), "escapeDistance": 5, "escapeSpeed": 5}}
            self.piece("Person%d" % (1 + (k + self.n) % 6), i, u, along=a, fields=fields)
        if self.n >= 9:
            self.piece("AIAlien", i, self.rng.choice((-2, 2)), along=9, fields={"AIAlien": {"score": 8, "patrolDistance": 2, "patrolSpeed": 1.5}})

    def lay_out(self):
        path = self.course.path
        beats = stage1_beats(self.design["beats"], int(round(len(path) * 0.5 / stage1_spacing(self.n))))
        # Open stretches: sample indices where a beat fits, spaced so that beats do not crowd each other.
        candidates = [i for i in range(60, len(path) - 16) if self.course.open_at(i)]
        if not candidates:
            raise SystemExit("Level%d: no open floor for beats" % self.n)
        span = candidates[-1] - candidates[0]
        chosen = []
        for b in range(len(beats)):
            want = candidates[0] + span * (b + 0.5) / len(beats)
            best = min(candidates, key=lambda i: abs(i - want))
            if chosen and best - chosen[-1] < 14:
                later = [i for i in candidates if i - chosen[-1] >= 14]
                if not later:
                    break
                best = later[0]
            chosen.append(best)
        if len(chosen) < len(beats):
            print("Level%d: only %d of %d beats fit" % (self.n, len(chosen), len(beats)))
        for beat, i in zip(beats, chosen):
            if beat == "gates":
                self.gates(i, self.design["ops"])
            elif beat == "leggates":
                self.gates(i, self.design["legOps"], leg=True)
            else:
                getattr(self, beat)(i)
        return self.pieces


# One second-stage line per non-boss level of the first fifteen: what the fighter's stretch teaches, its beats in
# order, and the monster level (1-5, the entry of the row's monster rate lists) the stretch starts from.
#   beats: "gates" (a pair of stat gates, one worth taking), "lockgate" (one of the pair padlocked), "timegate" (a timed
#   gate beside a stat gate), "grunt", "patrol", "shooter", "retreat", "charge" (monsters with those behaviours),
#   "cask" (a powder cask among grunts), "pillar" (a shooter on a pillar to shoot down), "walkway" (a slowing walkway),
#   "banker" (the cash-box carrier), "splitter" (a split shooter)
STAGE2_DESIGN = {
    1:  dict(teach="shoot a gate to raise it, then take it; one monster", beats=["gates", "grunt", "gates"], level=1),
    2:  dict(teach="monsters walk towards you", beats=["grunt", "gates", "patrol", "grunt"], level=1),
    3:  dict(teach="a cask blows up the monsters beside it", beats=["gates", "cask", "grunt", "gates"], level=1),
    4:  dict(teach="padlocks: shoot the ropes first; monsters that shoot", beats=["lockgate", "shooter", "grunt", "gates"], level=1),
    6:  dict(teach="timed gates; a monster that backs away", beats=["timegate", "grunt", "gates", "retreat"], level=1),
    7:  dict(teach="shoot a pillar down to reach its shooter", beats=["gates", "pillar", "patrol", "lockgate"], level=2),
    8:  dict(teach="walkways slow you; a monster charges", beats=["walkway", "charge", "gates", "shooter"], level=2),
    9:  dict(teach="the cash box pays per hit; split shots", beats=["banker", "gates", "splitter", "grunt"], level=2),
    11: dict(teach="casks, shooters and retreaters together", beats=["gates", "cask", "shooter", "retreat", "lockgate"], level=3),
    12: dict(teach="pillars and chargers on a walkway", beats=["pillar", "charge", "gates", "walkway", "grunt"], level=3),
    13: dict(teach="cash box behind a padlock and a split shooter", beats=["banker", "lockgate", "splitter", "cask", "patrol"], level=3),
    14: dict(teach="timed gates under fire", beats=["timegate", "charge", "pillar", "gates", "retreat"], level=3),
}
# Levels 16-29: the same lines on the mirrored shapes, one monster level up and one beat more.
for n in range(16, 30):
    if n in BOSS_LEVELS:
        continue
    base = STAGE2_DESIGN[n - 15]
    extra = ["shooter", "grunt", "charge", "patrol"][(n - 16) % 4]
    STAGE2_DESIGN[n] = dict(teach="mirrored, harder: " + base["teach"], beats=list(base["beats"]) + [extra], level=min(5, base["level"] + 1))

# The stat gates' figures: a good gate starts a little above zero, a red one below, and every bullet adds addValue.
GATE_VALUES = {"Damage": (1.0, 0.1), "AttackSpeed": (1.0, 0.5), "Range": (1.0, 0.5)}
GATE_RED = {"Damage": -1.0, "AttackSpeed": -2.0, "Range": -2.0}


# The reward track's rows of cubes (one per sumRewardNum of the level row) stand 10 units apart from 6 units past
# "RewardEnd"; its finish line lies 14 units past the last row.
TRACK_FIRST_ROW = 6.0
TRACK_RUN_UP = 32.0
TRACK_ROW_SPACING = 10.0


def stage2_beats(line, count):
    """The fighter's beats for a long stretch: the design line taken again until there are `count`, where only the
    last pass keeps a monster that backs away (met before more monsters, it carries the fight into them)."""
    count = max(count, len(line))
    easier = [b for b in line if b != "retreat"] or line
    head = count - len(line)
    return [easier[k % len(easier)] for k in range(head)] + list(line)


class Stage2Layout:
    """The second stage of one level: beats along the straight stretch from the stage-1 finish to the goal."""

    def __init__(self, n, start, goal, yaw):
        self.n = n
        self.design = STAGE2_DESIGN[n]
        self.start = start
        self.goal = goal
        self.yaw = yaw
        self.length = math.hypot(goal[0] - start[0], goal[2] - start[2])
        self.fwd = ((goal[0] - start[0]) / self.length, (goal[2] - start[2]) / self.length)
        self.right = rotate(1, 0, yaw)
        self.rng = random.Random(5000 + n)
        self.pieces = []
        self.count = {}
        self.beat_index = 0
        self.beat_count = 1

    def name(self, kind):
        self.count[kind] = self.count.get(kind, 0) + 1
        return kind + str(self.count[kind])

    def point(self, along, side, y=0.0):
        x = self.start[0] + self.fwd[0] * along + self.right[0] * side
        z = self.start[2] + self.fwd[1] * along + self.right[1] * side
        return [num(x), num(y), num(z)]

    def piece(self, kind, along, side, y=0.0, facing=False, **extra):
        p = {"piece": kind, "name": extra.pop("name", None) or self.name(kind), "position": self.point(along, side, y)}
        yaw = (self.yaw + (180 if facing else 0)) % 360
        if yaw > 180:
            yaw -= 360
        if abs(yaw) > 0.01:
            p["rotation"] = [0, num(yaw), 0]
        p.update(extra)
        self.pieces.append(p)
        return p

    def monster_level(self):
        # One level up every second beat on later levels, never past the rate lists' five entries.
        # The rise follows the way through the design line, however many times a long stretch takes it again.
        step = self.beat_index * len(self.design["beats"]) // max(1, self.beat_count)
        return min(5, self.design["level"] + (step // 2 if self.n >= 11 else 0))

    def monster(self, kind, along, side, **extra):
        fields = extra.pop("fields", {})
        fields.setdefault("Monster", {})["level"] = self.monster_level()
        return self.piece(kind, along, side, facing=True, fields=fields, **extra)

    def crowd_size(self):
        return 1 + (1 if self.n >= 6 else 0) + (1 if self.n >= 16 else 0)

    def gate_types(self):
        kinds = ["Damage", "AttackSpeed", "Range"]
        self.rng.shuffle(kinds)
        return kinds[0], kinds[1]

    def stat_gate(self, kind, along, side, stat, good=True, lock=0, timed=False):
        init, add = GATE_VALUES[stat]
        if not good:
            init = GATE_RED[stat]
        component = "TimeDoor" if timed else "AlienDoor"
        fields = {component: {"m_type": stat, "initValue": init, "addValue": add}}
        if lock:
            fields[component]["needHitCount"] = lock
        return self.piece(kind, along, side, fields=fields)

    # ---- beats ----

    def gates(self, along):
        good, bad = self.gate_types()
        sides = [-2.5, 2.5]
        self.rng.shuffle(sides)
        self.stat_gate("StatGate", along, sides[0], good)
        # Early levels offer two good gates to compare; from level 6 on one of the pair starts in the red.
        self.stat_gate("StatGate", along, sides[1], bad, good=self.n < 6)

    def lockgate(self, along):
        good, bad = self.gate_types()
        sides = [-2.5, 2.5]
        self.rng.shuffle(sides)
        self.stat_gate("StatGate", along, sides[0], good, lock=3 + min(3, self.n // 8))
        self.stat_gate("StatGate", along, sides[1], bad, good=False)

    def timegate(self, along):
        good, bad = self.gate_types()
        sides = [-2.5, 2.5]
        self.rng.shuffle(sides)
        self.stat_gate("TimeGate", along, sides[0], good, timed=True)
        self.stat_gate("StatGate", along, sides[1], bad, good=False)

    def group(self, kind, along):
        count = self.crowd_size()
        spots = [0.0, -2.8, 2.8]
        for k in range(count):
            self.monster(kind, along + 1.5 * k, spots[k])

    def grunt(self, along):
        self.group("Monster", along)

    def patrol(self, along):
        self.group("PatrolMonster", along)

    def shooter(self, along):
        self.monster("ShootMonster", along, self.rng.choice((-3, 3)))

    def retreat(self, along):
        # Off the middle, so that a fighter who cannot outshoot it can step aside while it backs away.
        self.monster("RetreatMonster", along, self.rng.choice((-3, 3)))

    def charge(self, along):
        self.monster("ChargeMonster", along, self.rng.choice((-2, 2)))

    def cask(self, along):
        side = self.rng.choice((-1, 1))
        self.piece("PowderCask", along, side * 2.6)
        self.monster("Monster", along + 2, side * 0.5)
        if self.n >= 6:
            self.monster("Monster", along + 2, side * 3.5)

    def pillar(self, along):
        side = self.rng.choice((-2.5, 2.5))
        height = 6
        p = self.piece("Pillar", along, side, fields={"CylinderGroup": {"needHitCount": 3 + min(4, self.n // 5), "cylinderHeightInit": height}})
        p["children"] = [{"piece": "ShootMonster", "name": self.name("PillarShooter"), "position": [0, height, 0], "rotation": [0, 180, 0],
                          "fields": {"Monster": {"level": self.monster_level()}}}]

    def walkway(self, along):
        self.piece("Escalator", along, 0, scale=[1, 1, 8])

    def banker(self, along):
        # The carrier shakes its money out over more hits on later levels; the money scales with the level row.
        self.piece("HoldMoneyMonster", along, self.rng.choice((-2.5, 2.5)), facing=True,
                   fields={"HoldMoneyMonster": {"needHitCount": 4 + self.n // 8}})

    def splitter(self, along):
        self.piece("SplitShooter", along, self.rng.choice((-3, 3)), facing=True)

    def reward_guard(self, rows):
        """A reward monster past the reward track's last row, before its finish line: a fighter that breaks every
        row meets it, and it pays the level's reward rates (RRateID) in gold when shot down; struck down by it, the
        fighter still wins. Its level climbs 1 to 3 through each block of ten levels, as the reward rows step up."""
        last_row = TRACK_FIRST_ROW + TRACK_ROW_SPACING * (rows - 1)
        level = 1 + ((self.n - 1) % 10) * 3 // 10
        self.piece("Monster", self.length + last_row + 7, 0, facing=True, name="TrackGuard",
                   fields={"Monster": {"isRewardMonster": True, "level": level}})

    def lay_out(self, reward_rows):
        # The last beat stands well before the track: the fighter needs the run-up clear of monsters to shoot its
        # way into the first rows of cubes (its range is about 30 units).
        first, last = 14.0, self.length - TRACK_RUN_UP
        beats = stage2_beats(self.design["beats"], 1 + int(round((last - first) / stage2_spacing(self.n))))
        self.beat_count = len(beats)
        step = (last - first) / max(1, len(beats) - 1)
        for b, beat in enumerate(beats):
            self.beat_index = b
            getattr(self, beat)(num(first + step * b))
        self.piece("StageFinishLine", self.length - 2, 0, name="Stage3Line", fields={"StageFinishLine": {"stageType": "Stage3"}})
        self.piece("RewardEnd", self.length, 0, name="RewardEnd")
        self.reward_guard(reward_rows)
        return self.pieces


def along_of(start, fwd, position):
    return (position[0] - start[0]) * fwd[0] + (position[2] - start[2]) * fwd[1]


def strip_stage2(doc):
    """Takes out the second-stage content, giving "Goal" back where the reward track started."""
    out = []
    for p in doc["pieces"]:
        if p["piece"] == "RewardEnd" and not any(q.get("name") == "Goal" for q in doc["pieces"]):
            pos = p["position"]
            goal = {"piece": "FinishLine", "name": "Goal", "position": [pos[0], 2, pos[2]]}
            if "rotation" in p:
                goal["rotation"] = p["rotation"]
            goal["scale"] = [10, 4, 1]
            out.append(goal)
        elif p["piece"] not in STAGE2:
            out.append(p)
    doc["pieces"] = out


def lay_out_stage2(n, doc, row):
    """Places the second stage between "Stage1FinishLine" and "Goal"; "Goal" and the end cap beyond it give way to the
    reward track, which has its own ground and finish line."""
    pieces = doc["pieces"]
    finish = next(p for p in pieces if p.get("name") == "Stage1FinishLine")
    goal = next(p for p in pieces if p.get("name") == "Goal")
    start, end = finish["position"], goal["position"]
    layout = Stage2Layout(n, start, end, yaw_of(goal))
    content = layout.lay_out(int(row["sumRewardNum"]))
    at = pieces.index(goal)
    beyond = [p for p in pieces[at + 1:] if "position" in p and along_of(start, layout.fwd, p["position"]) > layout.length + 0.5]
    kept = [p for p in pieces if p is not goal and not any(p is q for q in beyond)]
    f = kept.index(finish) + 1
    kept[f:f] = content
    doc["pieces"] = kept
    return len(content), len(beyond)


def write(path, doc):
    lines = ["{", '  "root": %s,' % json.dumps(doc.get("root", "AlienRunLevel")), '  "name": %s,' % json.dumps(doc["name"])]
    if "fields" in doc:
        lines.append('  "fields": %s,' % json.dumps(doc["fields"], ensure_ascii=False))
    lines.append('  "pieces": [')
    body = ["    " + json.dumps(p, ensure_ascii=False) for p in doc["pieces"]]
    lines.append(",\n".join(body))
    lines.append("  ]")
    lines.append("}")
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")


def build_level(n, rows, say=print):
    """Level n's document as the script writes it, before a boss level's arena: the shape lengthened (and mirrored
    from level 16), the first stage laid out and, on a level with a second stage, the fighter's stretch and track."""
    shape_n = n if n <= 15 else n - 15
    with open(os.path.join(SHAPES, "Course%d.json" % shape_n), encoding="utf-8") as f:
        doc = json.load(f)
    lengthen(n, doc)
    if n > 15:
        doc = mirror(doc)
    doc["name"] = "Level%d" % n
    course = Course(doc)
    content = Layout(n, course, rows).lay_out()
    finish_at = next(i for i, p in enumerate(doc["pieces"]) if p.get("name") == "Stage1FinishLine")
    doc["pieces"][finish_at:finish_at] = content
    say("Level%d: %d pieces placed over %.0f units (%s)" % (n, len(content), len(course.path) * 0.5, DESIGN[n]["teach"]))
    if n in STAGE2_DESIGN:
        placed, removed = lay_out_stage2(n, doc, rows[n])
        say("Level%d: second stage, %d pieces and the reward track (%s)" % (n, placed, STAGE2_DESIGN[n]["teach"]))
    return doc


def main(argv):
    rows = table_rows()
    wanted = [int(a) for a in argv] or list(range(1, 31))
    for n in wanted:
        doc = build_level(n, rows)
        path = os.path.join(LEVELS, "Level%d.level" % n)
        write(path, doc)
        if n in BOSS_LEVELS:
            boss_arenas.convert(path, n)


if __name__ == "__main__":
    main(sys.argv[1:])
