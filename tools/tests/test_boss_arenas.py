"""Turning a course into a boss level: the run-up, the boss and the throw field after the stage-1 finish."""
import json
import os
import shutil
import tempfile
import unittest

from support import across, along, by_name
import boss_arenas
import lay_out_courses


class BossArena(unittest.TestCase):
    def setUp(self):
        self.folder = tempfile.mkdtemp(prefix="squirm-boss-test-")
        self.addCleanup(shutil.rmtree, self.folder, True)

    def level(self, yaw, finish=True):
        pieces = [
            {"piece": "Ground", "name": "Ground1", "position": [0, -0.5, 5], "scale": [10, 1, 10]},
            {"piece": "ScoreGate", "name": "ScoreGate1", "position": [2.5, 0, 6], "fields": {"WorldLabel": {"text": "+10"}}},
        ]
        if finish:
            f = {"piece": "FinishLine", "name": "Stage1FinishLine", "position": [-40, 2, 90]}
            if yaw:
                f["rotation"] = [0, yaw, 0]
            f["scale"] = [10, 4, 1]
            pieces.append(f)
        # What a run level has past its finish: the fighter's stretch and its goal.
        pieces += [
            {"piece": "StatGate", "name": "StatGate1", "position": [-40, 0, 120]},
            {"piece": "Monster", "name": "Monster1", "position": [-40, 0, 130], "fields": {"Monster": {"level": 1}}},
            {"piece": "FinishLine", "name": "Goal", "position": [-40, 2, 260], "scale": [10, 4, 1]},
        ]
        path = os.path.join(self.folder, "Level5.level")
        lay_out_courses.write(path, {"name": "Level5", "pieces": pieces})
        return path

    def read(self, path):
        with open(path, encoding="utf-8") as f:
            return f.read()

    def test_everything_past_the_finish_gives_way_to_the_run_up_boss_and_field(self):
        for yaw in (0, 90, -90, 180):
            with self.subTest(yaw=yaw):
                path = self.level(yaw)
                boss_arenas.convert(path, 5)
                pieces = json.loads(self.read(path))["pieces"]
                names = [p["name"] for p in pieces]
                self.assertEqual(names[:3], ["Ground1", "ScoreGate1", "Stage1FinishLine"])
                self.assertFalse({"StatGate1", "Monster1", "Goal"} & set(names))
                arena = by_name(pieces)
                finish_along = along(arena["Stage1FinishLine"], yaw)
                run_up = sorted((p for p in pieces if p["name"].startswith("BossRunUp")), key=lambda p: along(p, yaw))
                # The run-up starts at the finish line and runs 75 units on without a gap along its heading.
                at = finish_along
                for tile in run_up:
                    self.assertAlmostEqual(along(tile, yaw) - tile["scale"][2] / 2, at, places=1)
                    at += tile["scale"][2]
                self.assertAlmostEqual(at, finish_along + boss_arenas.RUN_UP, places=1)
                self.assertAlmostEqual(along(arena["Boss"], yaw) - finish_along, boss_arenas.BOSS_AT, places=1)
                self.assertAlmostEqual(along(arena["BossField"], yaw) - finish_along,
                                       boss_arenas.RUN_UP + boss_arenas.FIELD / 2, places=1)
                # The walls stand either side of the run-up, left on the left.
                middle = across(arena["Boss"], yaw)
                self.assertAlmostEqual(across(arena["BossWallLeft"], yaw) - middle, -5.5, places=1)
                self.assertAlmostEqual(across(arena["BossWallRight"], yaw) - middle, 5.5, places=1)
                self.assertAlmostEqual(middle, across(arena["Stage1FinishLine"], yaw), places=1)

    def test_converting_again_changes_nothing(self):
        path = self.level(90)
        boss_arenas.convert(path, 5)
        once = self.read(path)
        boss_arenas.convert(path, 5)
        self.assertEqual(self.read(path), once)

    def test_a_course_without_a_stage_finish_is_named(self):
        path = self.level(0, finish=False)
        with self.assertRaises(SystemExit) as stop:
            boss_arenas.convert(path, 5)
        self.assertEqual(str(stop.exception), path + ": no Stage1FinishLine")


if __name__ == "__main__":
    unittest.main()
