"""The upgrade ladders written from their curves."""
import os
import shutil
import tempfile
import unittest
from unittest import mock

import support  # noqa: F401  (the scripts' folders on the import path)
import ladders


class Prices(unittest.TestCase):
    def test_prices_are_rounded_to_read_well_and_never_fall_or_repeat(self):
        cases = [
            # first, rise, rows, expected: to 5 below 100, 10 below 1 000, 50 below 10 000, 500 above
            (90, 1.15, 4, [90, 100, 120, 140]),
            (180, 1.34, 5, [180, 240, 320, 430, 580]),
            (7000, 1.5, 3, [7000, 10500, 16000]),
            # A rise too small to show after rounding still raises the price by one step.
            (100, 1.01, 4, [100, 110, 120, 130]),
            (98, 1.0, 3, [100, 110, 120]),
            # The rise changes at the level given: 1.5 up to level 2, then 1.1.
            (200, [(1.5, 2), (1.1, None)], 5, [200, 300, 450, 500, 540]),
        ]
        for first, rise, rows, expected in cases:
            with self.subTest(first=first, rise=rise):
                self.assertEqual(ladders.prices(first, rise, rows), expected)

    def test_values_take_the_step_of_the_level_reached(self):
        cases = [
            (1.0, [(0.3, 2), (0.1, None)], 2, 5, [1.0, 1.3, 1.6, 1.7, 1.8]),
            (0, [(3, 3), (2, None)], 0, 6, [0, 3, 6, 9, 11, 13]),
            (10, [(6, None)], 0, 3, [10, 16, 22]),
            (1.0, [(0.12, 1), (0.04, 2), (0.02, None)], 2, 5, [1.0, 1.12, 1.16, 1.18, 1.2]),
        ]
        for start, steps, digits, rows, expected in cases:
            with self.subTest(start=start, steps=steps):
                self.assertEqual(ladders.values(start, steps, digits, rows), expected)


ROLE_TABLE = "id,damage,distance,model,cost\n1,20,150,W1,1\n1,22,185,W1,1\n2,26,150,N1,1\n1,25,220,W2,1\n"


class RoleCosts(unittest.TestCase):
    def test_each_groups_costs_follow_its_curve_and_the_other_columns_stay(self):
        curves = {"WeaponCfg": {1: (300, 1.2), 2: (400, 1.5)}}
        with mock.patch.object(ladders, "ROLE_PRICES", curves):
            written = ladders.role_table("WeaponCfg", ROLE_TABLE)
        # Group 1's levels are counted in the order they stand, whatever rows of other groups come between.
        self.assertEqual(written, "id,damage,distance,model,cost\n1,20,150,W1,300\n1,22,185,W1,360\n2,26,150,N1,400\n"
                                  "1,25,220,W2,430\n")

    def test_a_group_without_a_curve_or_with_too_many_levels_is_named(self):
        cases = [
            ({"WeaponCfg": {1: (300, 1.2)}}, 15, "WeaponCfg.csv: group 2 has no price curve in tools/tables/ladders.py"),
            ({"WeaponCfg": {1: (300, 1.2), 2: (400, 1.5)}}, 2, "WeaponCfg.csv: group 1 has more than 2 levels"),
        ]
        for curves, rows, message in cases:
            with self.subTest(message):
                with mock.patch.object(ladders, "ROLE_PRICES", curves), mock.patch.object(ladders, "ROLE_ROWS", rows):
                    with self.assertRaises(SystemExit) as stop:
                        ladders.role_table("WeaponCfg", ROLE_TABLE)
                self.assertEqual(str(stop.exception), message)


class Tables(unittest.TestCase):
    def setUp(self):
        self.tables = tempfile.mkdtemp(prefix="squirm-ladders-test-")
        self.addCleanup(shutil.rmtree, self.tables, True)
        for name in ladders.ROLE_PRICES:
            shutil.copy(os.path.join(ladders.TABLES, name + ".csv"), self.tables)
        patch = mock.patch.object(ladders, "TABLES", self.tables)
        patch.start()
        self.addCleanup(patch.stop)

    def read(self, name):
        with open(os.path.join(self.tables, name + ".csv"), encoding="utf-8") as f:
            return [line.split(",") for line in f.read().splitlines()]

    def test_every_ladder_is_written_with_its_columns_a_row_a_level_and_the_game_s_ids(self):
        ladders.main()
        headers = {
            "HPCfg": ["id", "hpMultiple", "price"],
            "DamageCfg": ["id", "damageBase", "damageMultiple", "price"],
            "AttackSpeedCfg": ["id", "speed", "price"],
            "IncomeCfg": ["id", "percent", "price"],
            "RangeCfg": ["id", "range", "price"],
        }
        for name, header in headers.items():
            with self.subTest(name):
                rows = self.read(name)
                self.assertEqual(rows[0], header)
                self.assertEqual([r[0] for r in rows[1:]], [str(i) for i in range(1, ladders.ROWS + 1)])
                prices = [int(r[-1]) for r in rows[1:]]
                self.assertEqual(prices, sorted(set(prices)))
                for column in range(1, len(header) - 1):
                    values = [float(r[column]) for r in rows[1:]]
                    self.assertEqual(values, sorted(set(values)), "%s.%s rises" % (name, header[column]))
        # A new player holds no income.
        self.assertEqual(self.read("IncomeCfg")[1][1], "0")

    def test_running_it_again_writes_the_same_bytes(self):
        ladders.main()
        first = {}
        for name in list(ladders.VALUES) + list(ladders.ROLE_PRICES):
            with open(os.path.join(self.tables, name + ".csv"), "rb") as f:
                first[name] = f.read()
        ladders.main()
        for name, data in first.items():
            with self.subTest(name):
                with open(os.path.join(self.tables, name + ".csv"), "rb") as f:
                    self.assertEqual(f.read(), data)


if __name__ == "__main__":
    unittest.main()
