"""The level rows worked back from the monsters each level document puts on the fighter's stretch."""
import json
import os
import shutil
import tempfile
import unittest
from unittest import mock

import support  # noqa: F401  (the scripts' folders on the import path)
import level_rows

HEADER = "id,environment,HP,damage,attackSpeed,goldDrop,MRateID,sumRewardNum"
RATES = "id,_hpRate,_damageRate\n1,1|2|4|8|16,1|1.5|2|2.5|3\n"


def monster(kind, level=None, reward=False, children=()):
    fields = {}
    if level is not None:
        fields["level"] = level
    if reward:
        fields["isRewardMonster"] = True
    p = {"piece": kind, "name": kind, "position": [0, 0, 0], "fields": {"Monster": fields}}
    if children:
        p["children"] = list(children)
    return p


class Rows(unittest.TestCase):
    def setUp(self):
        self.root = tempfile.mkdtemp(prefix="squirm-rows-test-")
        self.tables = os.path.join(self.root, "tables")
        self.levels = os.path.join(self.root, "levels")
        os.makedirs(self.tables)
        os.makedirs(self.levels)
        with open(os.path.join(self.tables, "LevelMonsterCfg.csv"), "w", encoding="utf-8") as f:
            f.write(RATES)
        patches = [mock.patch.object(level_rows, "TABLES", self.tables), mock.patch.object(level_rows, "LEVELS", self.levels)]
        for p in patches:
            p.start()
            self.addCleanup(p.stop)
        self.addCleanup(shutil.rmtree, self.root, True)

    def level(self, n, pieces):
        with open(os.path.join(self.levels, "Level%d.level" % n), "w", encoding="utf-8") as f:
            json.dump({"name": "Level%d" % n, "pieces": pieces}, f)

    def rows(self, *ids):
        with open(os.path.join(self.tables, "AlienRunLevelCfg.csv"), "w", encoding="utf-8") as f:
            f.write(HEADER + "\n" + "".join("%d,7,1,1,1,1,1,10\n" % n for n in ids))

    def written(self):
        with open(os.path.join(self.tables, "AlienRunLevelCfg.csv"), encoding="utf-8") as f:
            lines = f.read().splitlines()
        return lines[0], {int(l.split(",")[0]): l for l in lines[1:]}

    def test_a_run_level_row_shares_the_stretch_budgets_among_the_monsters_met(self):
        # Met: levels 1, 2, a pillar's shooter at 3 and a charger at 7 (past the five rate entries: the last one);
        # the reward monster and the cash-box carrier are not fought on the stretch.
        self.level(2, [
            monster("Monster", 1),
            monster("PatrolMonster", 2),
            {"piece": "Pillar", "name": "Pillar1", "children": [monster("ShootMonster", 3)]},
            monster("ChargeMonster", 7),
            monster("Monster", 5, reward=True),
            {"piece": "HoldMoneyMonster", "name": "Banker", "fields": {"Monster": {"level": 4}}},
        ])
        self.rows(2)
        level_rows.main()
        header, rows = self.written()
        self.assertEqual(header, HEADER)
        # Health 300 x 1.06 x 0.97 = 308.46 over rates 1 + 2 + 4 + 16; first blows 100 - 70 e^(-1/6) + 0.35 = 41.10
        # over 1 + 1.5 + 2 + 3.
        self.assertEqual(rows[2], "2,7,13,5.5,61,100,1,10")

    def test_a_monster_without_a_level_counts_as_level_one(self):
        self.level(3, [monster("Monster"), monster("RetreatMonster", 0)])
        self.rows(3)
        level_rows.main()
        # 300 x 1.06^2 x 1.04 = 350.56 over 1 + 1; 100 - 70 e^(-2/6) + 0.7 = 50.54 over 1 + 1.
        self.assertEqual(self.written()[1][3], "3,7,175,25.3,62,100,1,10")

    def test_boss_levels_follow_their_own_curve_and_peaks_attack_faster(self):
        self.rows(5, 10)
        level_rows.main()
        rows = self.written()[1]
        self.assertEqual(rows[5], "5,7,189,9,70,120,1,10")
        # 189 + 28 x 5 health, 9 x 1.02^5 = 9.94 blows.
        self.assertEqual(rows[10], "10,7,329,9.9,75,125,1,10")

    def test_the_gold_scale_grows_slowly_with_a_bonus_on_peak_levels(self):
        # 100 x 1.01^(n-1), x 1.15 on every fifth level, to 5: a peak pays more than the levels around it.
        cases = [(1, 100), (3, 100), (4, 105), (5, 120), (6, 105), (10, 125), (29, 130), (30, 155)]
        for n, gold in cases:
            with self.subTest(level=n):
                self.assertEqual(level_rows.gold_drop(n), gold)

    def test_a_run_level_without_monsters_on_its_stretch_is_named(self):
        self.level(4, [monster("Monster", 2, reward=True)])
        self.rows(4)
        with self.assertRaises(SystemExit) as stop:
            level_rows.main()
        self.assertEqual(str(stop.exception), "Level4.level: no monster on the fighter's stretch to set the row against")

    def test_a_level_document_that_cannot_be_read_is_named(self):
        with open(os.path.join(self.levels, "Level6.level"), "w", encoding="utf-8") as f:
            f.write('{"pieces": [')
        cases = [
            (6, "Level6.level: cannot be read: "),
            (7, "Level7.level: no such level document (tools/courses/lay_out_courses.py lays it out)"),
        ]
        for n, message in cases:
            with self.subTest(level=n):
                self.rows(n)
                with self.assertRaises(SystemExit) as stop:
                    level_rows.main()
                self.assertTrue(str(stop.exception).startswith(message), str(stop.exception))


if __name__ == "__main__":
    unittest.main()
