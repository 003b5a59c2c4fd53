"""The course script: lengthening the designed shapes, mirroring them, and laying the beats along the way."""
import copy
import json
import math
import os
import unittest

from support import TOOLS, by_name, quiet
import lay_out_courses as courses
from geometry import footprint, inside

SHAPES = os.path.join(TOOLS, "courses", "shapes")


def shape(n):
    with open(os.path.join(SHAPES, "Course%d.json" % n), encoding="utf-8") as f:
        return json.load(f)


def built_shape(n):
    """Level n's course as the script shapes it before laying content: lengthened, and mirrored from level 16."""
    doc = shape(n if n <= 15 else n - 15)
    courses.lengthen(n, doc)
    return courses.mirror(doc) if n > 15 else doc


def named(doc, name):
    return next(p for p in doc["pieces"] if p.get("name") == name)


class Mirroring(unittest.TestCase):
    def test_pieces_swap_sides_and_turn_the_other_way(self):
        doc = {"pieces": [
            {"piece": "Ground", "name": "A", "position": [3, -0.5, 40], "scale": [10, 1, 10]},
            {"piece": "JumpPad", "name": "B", "position": [-26.5, 0.5, 75], "rotation": [0, -90, 0], "scale": [9, 1, 3]},
            {"piece": "TurnMarker", "name": "C", "position": [-7, 0, 68], "rotation": [0, -90, 5],
             "fields": {"BoxCollider": {"center": [0.5, 1.5, -7], "size": [1, 3, 10]}}},
            {"piece": "Empty", "name": "D"},
        ]}
        out = by_name(courses.mirror(copy.deepcopy(doc))["pieces"])
        self.assertEqual(out["A"]["position"], [-3, -0.5, 40])
        self.assertEqual(out["B"]["position"], [26.5, 0.5, 75])
        self.assertEqual(out["B"]["rotation"], [0, 90, 0])
        self.assertEqual(out["C"]["rotation"], [0, 90, -5])
        self.assertEqual(out["C"]["fields"]["BoxCollider"], {"center": [-0.5, 1.5, -7], "size": [1, 3, 10]})
        self.assertEqual(out["D"], {"piece": "Empty", "name": "D"})
        # Mirrored twice, a course is itself again.
        self.assertEqual(courses.mirror(courses.mirror(copy.deepcopy(doc))), doc)

    def test_a_mirrored_course_is_run_as_the_mirror_image_of_its_shape(self):
        # Courses with turns one way and the other, a jump and a wall run.
        for n in (9, 13, 15):
            with self.subTest(shape=n):
                doc = shape(n)
                way = courses.Course(doc).path
                mirrored = courses.Course(courses.mirror(copy.deepcopy(doc))).path
                self.assertEqual(len(mirrored), len(way))
                for (x, z, yaw, turning), (mx, mz, myaw, mturning) in zip(way, mirrored):
                    self.assertAlmostEqual(mx, -x, places=6)
                    self.assertAlmostEqual(mz, z, places=6)
                    self.assertAlmostEqual((myaw + yaw) % 360, 0, places=6)
                    self.assertEqual(mturning, turning)


class Lengthening(unittest.TestCase):
    def test_every_level_runs_its_lengths(self):
        for n in range(1, 31):
            with self.subTest(level=n):
                doc = built_shape(n)
                first_stage = len(courses.Course(doc).path) * 0.5
                # Opened in whole tiles: within half a tile of the level's length.
                self.assertLessEqual(abs(first_stage - courses.stage1_length(n)), 5, first_stage)
                if n in courses.BOSS_LEVELS:
                    continue
                start, goal = named(doc, "Stage1FinishLine")["position"], named(doc, "Goal")["position"]
                second = math.hypot(goal[0] - start[0], goal[2] - start[2])
                self.assertLessEqual(abs(second - courses.stage2_length(n)), 5, second)

    def test_no_opening_comes_within_12_units_of_a_piece_whose_spacing_matters(self):
        # Everything within 12 units of a jump pad, wall, turn, bridge or finish line keeps its place beside it:
        # the pieces around it moved on with it by the same amount, or not at all.
        for n in range(1, 16):
            with self.subTest(shape=n):
                before = shape(n)
                after = copy.deepcopy(before)
                courses.lengthen(n, after)
                moved = by_name(after["pieces"])
                for keep in before["pieces"]:
                    if keep["piece"] not in courses.KEEP_CLEAR:
                        continue
                    shift = offset(keep, moved[keep["name"]])
                    for other in before["pieces"]:
                        o = moved[other["name"]]
                        if other is keep or o.get("scale") != other.get("scale") or gap(keep, other) >= 12:
                            continue
                        self.assertEqual(offset(other, o), shift, "%s beside %s" % (other["name"], keep["name"]))


def offset(before, after):
    return tuple(round(a - b, 3) for a, b in zip(after["position"], before["position"]))


def rect(p):
    if p["piece"] == "TurnMarker":
        from geometry import marker_box
        return marker_box(p)
    if "scale" in p:
        return footprint(p)[:4]
    x, _, z = p.get("position", [0, 0, 0])
    return (x, x, z, z)


def gap(a, b):
    """The distance in the plane between two pieces' rectangles (0 when they touch or overlap)."""
    ra, rb = rect(a), rect(b)
    dx = max(0.0, rb[0] - ra[1], ra[0] - rb[1])
    dz = max(0.0, rb[2] - ra[3], ra[2] - rb[3])
    return math.hypot(dx, dz)


class Beats(unittest.TestCase):
    def test_a_long_first_stage_takes_its_line_again_without_the_coins(self):
        line = ["gates", "coins", "crowd", "saw"]
        cases = [(2, line), (4, line), (9, line + ["gates", "crowd", "saw", "gates", "crowd"])]
        for count, expected in cases:
            with self.subTest(count=count):
                self.assertEqual(courses.stage1_beats(line, count), expected)

    def test_a_long_fighter_stretch_meets_a_monster_that_backs_away_only_in_its_last_pass(self):
        line = ["gates", "retreat", "grunt"]
        cases = [(2, line), (3, line), (7, ["gates", "grunt", "gates", "grunt"] + line)]
        for count, expected in cases:
            with self.subTest(count=count):
                self.assertEqual(courses.stage2_beats(line, count), expected)

    def test_no_beat_stands_where_a_jump_throws_the_creature(self):
        rows = courses.table_rows()
        for n in (15, 30):
            with self.subTest(level=n):
                course = courses.Course(built_shape(n))
                path = course.path
                pads = [i for i, (x, z, _, _) in enumerate(path) if any(inside(p, x, z, 2.0) for p in course.pads)]
                self.assertTrue(pads, "the course has a jump pad")
                content = courses.Layout(n, course, rows).lay_out()
                self.assertTrue(content)
                for p in content:
                    x, _, z = p["position"]
                    i = min(range(len(path)), key=lambda k: (path[k][0] - x) ** 2 + (path[k][1] - z) ** 2)
                    self.assertFalse(any(0 <= i - pad <= courses.FLIGHT * 2 for pad in pads),
                                     "%s at %s lies in a jump's flight" % (p["name"], p["position"]))


def walk(pieces):
    """Every piece of a document, children after their parent."""
    for p in pieces:
        yield p
        yield from walk(p.get("children", []))


class LaidOutLevels(unittest.TestCase):
    @classmethod
    def setUpClass(cls):
        cls.rows = courses.table_rows()
        cls.docs = {}
        cls.printed = {}
        for n in range(1, 31):
            with quiet() as printed:
                cls.docs[n] = courses.build_level(n, cls.rows)
            cls.printed[n] = printed.getvalue()

    def level(self, n):
        return self.docs[n]

    def test_every_level_places_every_beat_its_design_line_asks_for(self):
        for n in range(1, 31):
            with self.subTest(level=n):
                self.assertNotIn("beats fit", self.printed[n])

    def test_hazards_and_orbs_are_worth_the_designed_score_on_the_levels_row(self):
        # A hazard or an orb is worth initValue x damage x 60 / attackSpeed of score, so the values follow the row.
        for n in (2, 8, 12, 23, 30):
            with self.subTest(level=n):
                row = self.rows[n]
                worth = float(row["damage"]) * 60 / float(row["attackSpeed"])
                design = courses.DESIGN[n]
                seen = set()
                for p in walk(self.level(n)["pieces"]):
                    kind = p["piece"]
                    fields = p.get("fields", {})
                    if kind == "GroundThorn":
                        value, wanted = fields["GroundThorn"]["initValue"], -design["loss"]
                    elif kind == "Saw":
                        value, wanted = fields["Saw"]["initValue"], -design["loss"]
                    elif kind == "ScoreProp":
                        value, wanted = fields["Prop"]["initValue"], design["gain"]
                    else:
                        continue
                    seen.add(kind)
                    # A touch changes the score by the value rounded up: written to thousandths half a point inside
                    # the wanted number, so that the change is that number exactly.
                    self.assertAlmostEqual(value * worth, wanted - 0.5, delta=0.0005 * worth + 1e-9, msg=p["name"])
                    self.assertEqual(math.ceil(value * worth), wanted, msg=p["name"])
                self.assertTrue(seen, "level %d has hazards or orbs" % n)

    def test_the_fighters_stretch_leads_to_the_reward_track_and_its_guard(self):
        for n in (1, 9, 14, 16, 29):
            with self.subTest(level=n):
                doc = self.level(n)
                pieces = doc["pieces"]
                finish = named(doc, "Stage1FinishLine")["position"]
                track = named(doc, "RewardEnd")["position"]
                length = math.hypot(track[0] - finish[0], track[2] - finish[2])
                self.assertLessEqual(abs(length - courses.stage2_length(n)), 5)
                fwd = ((track[0] - finish[0]) / length, (track[2] - finish[2]) / length)

                def along(p):
                    return (p["position"][0] - finish[0]) * fwd[0] + (p["position"][2] - finish[2]) * fwd[1]

                self.assertFalse([p for p in pieces if p.get("name") == "Goal"], "the goal gives way to the track")
                self.assertAlmostEqual(along(named(doc, "Stage3Line")), length - 2, places=2)
                fighters = [p for p in pieces if p["piece"] in ("Monster", "PatrolMonster", "RetreatMonster",
                                                                  "ShootMonster", "ChargeMonster")]
                guards = [p for p in fighters if p["fields"]["Monster"].get("isRewardMonster")]
                self.assertEqual([g["name"] for g in guards], ["TrackGuard"])
                rows = int(self.rows[n]["sumRewardNum"])
                last_row = courses.TRACK_FIRST_ROW + courses.TRACK_ROW_SPACING * (rows - 1)
                self.assertAlmostEqual(along(guards[0]) - length, last_row + 7, places=2)
                stretch = sorted((p for p in fighters if p not in guards), key=along)
                self.assertTrue(stretch)
                # The run-up into the track stays clear, and monsters stand on the stretch, not before it.
                for p in stretch:
                    self.assertGreaterEqual(along(p), 14 - 0.01, p["name"])
                    self.assertLessEqual(along(p), length - courses.TRACK_RUN_UP + 2 * 1.5 + 0.01, p["name"])
                levels = [p["fields"]["Monster"]["level"] for p in stretch]
                self.assertTrue(all(1 <= v <= 5 for v in levels), levels)
                # Monsters only grow stronger along the way.
                self.assertEqual(levels, sorted(levels))
                first = courses.STAGE2_DESIGN[n]["level"]
                self.assertEqual(levels[0], first)
                if n < 11:
                    self.assertEqual(set(levels), {first})


if __name__ == "__main__":
    unittest.main()
