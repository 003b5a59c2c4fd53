"""Plane geometry of course pieces: headings, and the rectangles turned pieces cover."""
import unittest

import support  # noqa: F401  (the scripts' folders on the import path)
from geometry import footprint, inside, marker_box, rotate


class Geometry(unittest.TestCase):
    def test_ahead_turns_towards_plus_x_as_the_yaw_grows(self):
        cases = [(0, (0, 1)), (90, (1, 0)), (180, (0, -1)), (270, (-1, 0)), (-90, (-1, 0))]
        for yaw, ahead in cases:
            with self.subTest(yaw=yaw):
                x, z = rotate(0, 1, yaw)
                self.assertAlmostEqual(x, ahead[0])
                self.assertAlmostEqual(z, ahead[1])
                # Right of the heading is ahead turned a quarter further.
                rx, rz = rotate(1, 0, yaw)
                qx, qz = rotate(0, 1, yaw + 90)
                self.assertAlmostEqual(rx, qx)
                self.assertAlmostEqual(rz, qz)

    def test_a_piece_turned_a_quarter_covers_its_length_across(self):
        cases = [
            (None, (-5, 5, 38, 42)),
            (0, (-5, 5, 38, 42)),
            (90, (-2, 2, 35, 45)),
            (-90, (-2, 2, 35, 45)),
            (180, (-5, 5, 38, 42)),
            (270, (-2, 2, 35, 45)),
        ]
        for yaw, rect in cases:
            with self.subTest(yaw=yaw):
                p = {"piece": "Wall", "position": [0, 1, 40], "scale": [10, 2, 4]}
                if yaw is not None:
                    p["rotation"] = [0, yaw, 0]
                x0, x1, z0, z1, top, bottom = footprint(p)
                self.assertEqual((x0, x1, z0, z1), rect)
                self.assertEqual((top, bottom), (2, 0))

    def test_a_turn_markers_trigger_moves_with_its_turn(self):
        # The trigger sits 7 units ahead of the marker in the marker's own frame.
        cases = [(0, (-5, 5, 6.5, 7.5)), (90, (6.5, 7.5, -5, 5)), (-90, (-7.5, -6.5, -5, 5))]
        for yaw, rect in cases:
            with self.subTest(yaw=yaw):
                m = {"piece": "TurnMarker", "position": [0, 0, 0], "rotation": [0, yaw, 0],
                     "fields": {"BoxCollider": {"center": [0, 1.5, 7], "size": [10, 3, 1]}}}
                got = marker_box(m)
                for a, b in zip(got, rect):
                    self.assertAlmostEqual(a, b)
                cx, cz = (rect[0] + rect[1]) / 2, (rect[2] + rect[3]) / 2
                self.assertTrue(inside(got, cx, cz))
                self.assertFalse(inside(got, cx + 6, cz + 6))
                self.assertTrue(inside(got, rect[1] + 0.4, cz, pad=0.5))


if __name__ == "__main__":
    unittest.main()
