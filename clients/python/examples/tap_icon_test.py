"""A host test: show a door icon, tap the middle of it, and check that the host hears of it.

    python3 clients/python/examples/tap_icon_test.py          # against a headless scene of its own
    python3 -m unittest discover -s clients/python/examples -p "*_test.py"
"""

import os
import sys
import unittest

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from vehiclescene import DOOR_NOT_LOCKED, VehicleScene  # noqa: E402


class TapIconTest(unittest.TestCase):
    def setUp(self):
        self.scene = VehicleScene.start()
        self.scene.wait_ready()

    def tearDown(self):
        self.assertEqual(self.scene.quit(), 0)

    def test_a_tap_on_the_door_icon_reports_its_door_and_state(self):
        s = self.scene
        s.show_door_icon(1, DOOR_NOT_LOCKED, True)                    # right front door not locked
        s.wait(1.0)                                                   # the overlay lays out on the angle report
        icons = s.query("icons")["icons"]
        door = next(i for i in icons if i["kind"] == "door" and i["key"] == 1)
        self.assertTrue(door["visible"], door)
        x, y, w, h = door["rect"]
        clicked = s.expect("IconDoorClick")                           # from before the tap on
        s.tap(x + w / 2, y + h / 2)
        cb = clicked.wait(timeout=20)
        self.assertEqual(cb.args, [1, 2])
        self.assertEqual(cb.types, ["int", "int"])


if __name__ == "__main__":
    unittest.main()
