"""The content scripts run together on a scratch copy, and the check that the shipped files are what they make."""
import re
import unittest

from support import ScratchContent

LEVELS = (1, 5, 16)  # a run level, a boss level and a mirrored run level
ROWS = "assets/tables/AlienRunLevelCfg.csv"


def set_cells(text, level, **cells):
    """The level table's text with some cells of one row changed."""
    lines = text.splitlines()
    header = lines[0].split(",")
    for i, line in enumerate(lines[1:], 1):
        row = line.split(",")
        if row[0] == str(level):
            for name, value in cells.items():
                row[header.index(name)] = str(value)
            lines[i] = ",".join(row)
    return "\n".join(lines) + "\n"


class ScriptsTogether(unittest.TestCase):
    def test_rows_then_courses_reach_files_that_running_them_again_leaves_alone(self):
        scratch = ScratchContent(LEVELS)
        try:
            # Start far from where the scripts settle: rows the courses were never laid against.
            text = scratch.read(ROWS)
            for n in LEVELS:
                text = set_cells(text, n, HP=999, damage=1, attackSpeed=200)
            scratch.write(ROWS, text)
            code, out = scratch.run("tools/courses/lay_out_courses.py", *LEVELS)
            self.assertEqual(code, 0, out)
            scratch.rows_then_courses()
            settled = scratch.snapshot()
            self.assertNotIn(",999,", settled[ROWS].decode())
            scratch.rows_then_courses()
            self.assertEqual(scratch.snapshot(), settled)
            # The boss script on its own leaves a boss level the course script made as it is.
            import boss_arenas
            boss_arenas.convert(scratch.level(5), 5)
            self.assertEqual(scratch.snapshot(), settled)
        finally:
            scratch.remove()


class ShippedContentCheck(unittest.TestCase):
    @classmethod
    def setUpClass(cls):
        cls.settled = ScratchContent(LEVELS)
        try:
            cls.settled.settle()
        except BaseException:
            cls.settled.remove()
            raise

    @classmethod
    def tearDownClass(cls):
        cls.settled.remove()

    def check(self, change=None):
        scratch = self.settled.clone()
        try:
            if change:
                change(scratch)
            return scratch.run("tools/check_content.py")
        finally:
            scratch.remove()

    def test_content_the_scripts_made_passes(self):
        code, out = self.check()
        self.assertEqual(code, 0, out)
        self.assertIn("the 3 level documents, the level rows and the ladders are what the scripts make of them", out)

    def test_a_change_the_scripts_would_undo_fails_naming_each_file(self):
        def edit_level(n, old, new, count=1):
            def change(s):
                text = s.read("assets/resources/Levels/Level%d.level" % n)
                self.assertIn(old, text)
                s.write("assets/resources/Levels/Level%d.level" % n, text.replace(old, new, count))
            return change

        def edit_row(**cells):
            return lambda s: s.write(ROWS, set_cells(s.read(ROWS), 1, **cells))

        def extra_monster(s):
            # One more monster on the fighter's stretch of level 16: the rows no longer follow the course.
            text = s.read("assets/resources/Levels/Level16.level")
            line = next(l for l in text.split("\n") if '"piece": "Monster"' in l and "isRewardMonster" not in l)
            s.write("assets/resources/Levels/Level16.level",
                    text.replace(line, line + "\n" + line.replace('"name": "', '"name": "Extra'), 1))

        def cheaper_first_health(s):
            text = s.read("assets/tables/HPCfg.csv")
            first = text.split("\n")[1]
            s.write("assets/tables/HPCfg.csv", text.replace(first, ",".join(first.split(",")[:-1] + ["5"]), 1))

        def longer_shape(s):
            # A designed shape changed without laying the course out again.
            text = s.read("tools/courses/shapes/Course1.json")
            s.write("tools/courses/shapes/Course1.json", re.sub(r'("name": "Goal", "position": \[[^,]+, [^,]+, )',
                                                                 lambda m: m.group(1) + "1", text, count=1))

        cases = [
            ("a prop's value", edit_level(1, '"initValue": ', '"initValue": 1'), ["Level1.level"]),
            ("a row's health", edit_row(HP=12345), ["AlienRunLevelCfg.csv"]),
            ("a row's damage", edit_row(damage=77), ["AlienRunLevelCfg.csv"]),
            ("a row's gold scale", edit_row(goldDrop=900), ["AlienRunLevelCfg.csv"]),
            ("a ladder's price", cheaper_first_health, ["HPCfg.csv"]),
            ("a monster added to a stretch", extra_monster, ["AlienRunLevelCfg.csv", "Level16.level"]),
            ("a course shape (levels 1 and 16 share it)", longer_shape, ["Level1.level", "Level16.level"]),
            ("a level document removed", lambda s: __import__("os").remove(s.level(5)), ["Level5.level"]),
        ]
        for name, change, named in cases:
            with self.subTest(name):
                code, out = self.check(change)
                self.assertEqual(code, 1, out)
                reported = sorted(re.findall(r"^assets/\S+/(\S+?):", out, re.M))
                self.assertEqual(reported, sorted(named), out)
                self.assertIn("run `python3 tools/tables/ladders.py && python3 tools/tables/level_rows.py && python3 tools/courses/lay_out_courses.py`", out)

    def test_a_script_that_cannot_run_fails_the_check_with_its_message(self):
        def no_monsters(s):
            text = s.read("assets/resources/Levels/Level16.level")
            kept = [l for l in text.split("\n") if '"piece": "Monster"' not in l or "isRewardMonster" in l]
            s.write("assets/resources/Levels/Level16.level", "\n".join(kept))
            # Nothing else on the stretch fights either.
            for kind in ("PatrolMonster", "RetreatMonster", "ShootMonster", "ChargeMonster", "PillarShooter"):
                text = s.read("assets/resources/Levels/Level16.level")
                s.write("assets/resources/Levels/Level16.level",
                        "\n".join(l for l in text.split("\n") if kind not in l))
            lines = s.read("assets/resources/Levels/Level16.level").split("\n")
            # Keep the document whole: the last piece before the closing bracket ends without a comma.
            end = lines.index("  ]")
            lines[end - 1] = lines[end - 1].rstrip(",")
            s.write("assets/resources/Levels/Level16.level", "\n".join(lines))

        code, out = self.check(no_monsters)
        self.assertEqual(code, 1, out)
        self.assertIn("level_rows.py failed: Level16.level: no monster on the fighter's stretch", out)


if __name__ == "__main__":
    unittest.main()
