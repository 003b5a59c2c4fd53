"""Opening a course at the seams of its straights: where it may open, and what opening does to the pieces."""
import unittest

from support import block, by_name, marker, straight, along
import stretch
from lay_out_courses import KEEP_CLEAR

ALL_SEAMS = set(range(10, 120, 10))
HEADINGS = (0, 90, 180, 270)


def cuts(pieces, path):
    return {round(s.cut, 3) for s in stretch.seams(pieces, path, 0, len(path) - 2, KEEP_CLEAR)}


class WhereACourseOpens(unittest.TestCase):
    def test_a_plain_straight_opens_at_every_seam_between_its_tiles(self):
        for yaw in HEADINGS:
            with self.subTest(yaw=yaw):
                pieces, path = straight(yaw=yaw)
                self.assertEqual(cuts(pieces, path), ALL_SEAMS)

    def test_nothing_whose_spacing_matters_gets_an_opening_within_12_units(self):
        # Each piece covers 1 unit of the way starting at `start`; the seams at 50, 60, 70 are 11.5, 2.5 and 7.5
        # units from a piece starting at 61.5, and 12.5 units separate 50 from a piece starting at 62.5.
        cases = [
            ("JumpPad", 61.5, {50, 60, 70}),
            ("JumpPad", 62.5, {60, 70}),
            ("Wall", 61.5, {50, 60, 70}),
            ("Obstacle", 62.5, {60, 70}),
            ("BridgeBoard", 61.5, {50, 60, 70}),
            ("FinishLine", 61.5, {50, 60, 70}),
            # Exactly 12 units is far enough: 60 opens, 12 units past the piece's end at 48.
            ("FinishLine", 47.0, {40, 50}),
            ("TurnMarker", 61.5, {50, 60, 70}),
            ("TurnMarker", 62.5, {60, 70}),
            # A gate or a saw may stand anywhere: content is laid after the course is opened.
            ("ScoreGate", 61.5, set()),
        ]
        for yaw in (0, 90):
            for kind, start, closed in cases:
                with self.subTest(kind=kind, start=start, yaw=yaw):
                    pieces, path = straight(yaw=yaw)
                    if kind == "TurnMarker":
                        pieces.append(marker("Marker", start, yaw=yaw))
                    else:
                        pieces.append(block(kind, kind + "1", start, length=1, width=8, y=0.5, yaw=yaw))
                    self.assertEqual(cuts(pieces, path), ALL_SEAMS - closed)

    def test_a_jump_pad_beside_another_course_leaves_this_one_open(self):
        pieces, path = straight()
        pieces.append(block("JumpPad", "FarPad", 62.5, across=30, length=1, width=8))
        self.assertEqual(cuts(pieces, path), ALL_SEAMS)

    def test_what_runs_across_a_seam_decides_whether_it_opens(self):
        cases = [
            # Side walls along the floor's edges that run across the seam grow with it.
            ("side walls running on across 60", [], (), ALL_SEAMS),
            # A divider down the middle is part of the design.
            ("divider across 60", [block("LimitWall", "Divider", 55, length=10, width=1, y=0.3, height=2.6)], (60,),
             ALL_SEAMS - {60}),
            ("broad wall at the side across 60",
             [block("LimitWall", "Broad", 55, across=5.5, length=10, width=3, y=0.3, height=2.6)], (60,),
             ALL_SEAMS - {60}),
            ("walkway across 60", [block("Escalator", "Walkway", 56, length=8, width=2)], (60,), ALL_SEAMS - {60}),
        ]
        for name, extra, breaks, expected in cases:
            with self.subTest(name):
                pieces, path = straight(wall_breaks=breaks)
                pieces.extend(extra)
                self.assertEqual(cuts(pieces, path), expected)

    def test_a_floor_that_narrows_after_a_seam_keeps_it_closed(self):
        pieces, path = straight()
        narrow = by_name(pieces)["Ground7"]  # 60 .. 70
        narrow["scale"][0] = 8
        self.assertEqual(cuts(pieces, path), ALL_SEAMS - {60, 70})

    def test_a_way_that_comes_back_across_the_seam_keeps_it_closed(self):
        pieces, path = straight()
        # The way runs on to 80, turns back over the seams at 70, 60 and 50 to 45, and goes on again.
        back = [(0, 80 - 0.5 * k, 180, False) for k in range(1, 71)]
        path = path[:160] + back + [(0, 45 + 0.5 * k, 0, False) for k in range(1, 141)]
        found = {round(s.cut, 3) for s in stretch.seams(pieces, path, 0, len(path) - 2, KEEP_CLEAR)}
        self.assertEqual(found & {50, 60, 70}, set())
        self.assertTrue({10, 20, 30, 40, 90, 100} <= found, found)


class OpeningASeam(unittest.TestCase):
    def open_at_60(self, yaw, length):
        pieces, path = straight(yaw=yaw, wall_breaks=())
        pieces.append(block("Wall", "WallAhead", 82, length=4, width=10, y=1, height=2, yaw=yaw))
        pieces.append(block("JumpPad", "PadBehind", 22, length=3, width=8, y=0.5, yaw=yaw))
        seam = next(s for s in stretch.seams(pieces, path, 0, len(path) - 2, set()) if round(s.cut) == 60)
        before = {p["name"]: (list(p["position"]), list(p.get("scale", []))) for p in pieces}
        stretch.open_seam(pieces, seam, length)
        return pieces, before

    def test_everything_past_the_seam_moves_on_and_what_lies_before_stays(self):
        for yaw in HEADINGS:
            with self.subTest(yaw=yaw):
                pieces, before = self.open_at_60(yaw, 20)
                now = by_name(pieces)
                for name in ("Ground7", "Ground12", "WallAhead"):
                    self.assertAlmostEqual(along(now[name], yaw), along({"position": before[name][0]}, yaw) + 20,
                                           places=3, msg=name)
                for name in ("Ground1", "Ground6", "PadBehind"):
                    self.assertEqual(now[name]["position"], before[name][0], name)

    def test_side_walls_across_the_seam_grow_by_the_opening(self):
        for yaw in HEADINGS:
            with self.subTest(yaw=yaw):
                pieces, before = self.open_at_60(yaw, 20)
                wall = by_name(pieces)["SideWallLeft1"]
                self.assertEqual(wall["scale"], [1, 2.6, 140])
                self.assertAlmostEqual(along(wall, yaw), 70, places=3)

    def test_new_tiles_fill_the_opening_in_turns_of_colour(self):
        for yaw in HEADINGS:
            for length in (10, 20, 30):
                with self.subTest(yaw=yaw, length=length):
                    pieces, _ = self.open_at_60(yaw, length)
                    floors = sorted((p for p in pieces if p["piece"] == "Ground"), key=lambda p: along(p, yaw))
                    starts = [round(along(p, yaw) - p["scale"][2] / 2, 3) for p in floors]
                    # The floor runs on without a gap or an overlap.
                    self.assertEqual(starts, [10 * k for k in range(len(floors))])
                    opened = [p for p in floors if "Open" in p["name"]]
                    self.assertEqual(len(opened), length // 10)
                    self.assertTrue(all(p["scale"] == [10, 1, 10] for p in opened))
                    colours = [p["material"] for p in floors[5:6 + len(opened)]]
                    self.assertTrue(all(a != b for a, b in zip(colours, colours[1:])), colours)
                    # The new tiles follow the tile before the opening in the document too.
                    names = [p["name"] for p in pieces]
                    at = names.index("Ground6")
                    self.assertEqual(names[at + 1:at + 1 + len(opened)], ["Ground6Open%d" % (k + 1) for k in range(len(opened))])


class SharingTheLength(unittest.TestCase):
    def test_the_length_is_shared_in_whole_tiles_among_seams_spread_along_the_way(self):
        cases = [
            # (seams found, units wanted, most seams, seams used)
            (10, 100, 3, 3),
            (10, 20, 5, 2),
            (2, 100, 5, 2),
            (1, 70, 4, 1),
            (6, 60, 6, 6),
        ]
        for found, length, most, used in cases:
            with self.subTest(found=found, length=length, most=most):
                seams = list(range(found))
                shares = stretch.spread(seams, length, most)
                picked = [s for s, _ in shares]
                self.assertEqual(len(picked), used)
                self.assertEqual(len(set(picked)), used)
                self.assertEqual(sum(u for _, u in shares), length)
                self.assertTrue(all(u % 10 == 0 and u > 0 for _, u in shares))
                units = [u for _, u in shares]
                self.assertLessEqual(max(units) - min(units), 10)
                if used > 1:
                    # Spread out: the first and last seams picked lie in the first and last part of the way.
                    self.assertLess(picked[0], found / used)
                    self.assertGreaterEqual(picked[-1], found - found / used - 1)

    def test_nothing_to_share_opens_nothing(self):
        self.assertEqual(stretch.spread([1, 2, 3], 0, 3), [])
        self.assertEqual(stretch.spread([1, 2, 3], -30, 3), [])
        self.assertEqual(stretch.spread([], 50, 3), [])


if __name__ == "__main__":
    unittest.main()
