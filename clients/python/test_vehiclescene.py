"""Tests of the Python client against the built scene (headless). Standard library only:

    python3 -m unittest discover -s clients/python -p "test_*.py"

The scene is found as vehiclescene.find_app() says ($VEHICLE_SCENE_APP, else the repository's build).
"""

import os
import socket
import subprocess
import sys
import unittest

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from vehiclescene import SceneError, VehicleScene, find_app, message_text  # noqa: E402


class MessageTextTest(unittest.TestCase):
    def test_values_take_the_host_link_forms(self):
        self.assertEqual(message_text("OnCarTargetAngle", x=30.5, y=-90), "name=OnCarTargetAngle\nx=30.5\ny=-90")
        self.assertEqual(message_text("OnSceneConfig", anti=2, post=True, fog=False),
                         "name=OnSceneConfig\nanti=2\npost=True\nfog=False")
        self.assertEqual(message_text("OnCarLicense", license="沪A·88888"), "name=OnCarLicense\nlicense=沪A·88888")

    def test_a_line_feed_in_a_value_is_refused(self):
        # it would smuggle a second key into the message
        with self.assertRaises(ValueError):
            message_text("OnCarLicense", license="AB\nname=OnControllerCarDefault")


class StdioSceneTest(unittest.TestCase):
    def setUp(self):
        self.scene = VehicleScene.start()
        self.scene.wait_ready(timeout=60)

    def tearDown(self):
        self.assertEqual(self.scene.quit(), 0)

    def test_a_message_gets_its_callback_with_typed_values(self):
        self.scene.send("OnControllerDoorState", index=2, state=True)
        cb = self.scene.wait_for("DoorStateCallback", timeout=20)
        self.assertEqual(cb.args, [2, True])
        self.assertEqual(cb.types, ["int", "boolean"])
        self.assertIsInstance(cb.frame, int)

    def test_waiting_for_one_callback_keeps_the_others_in_order(self):
        s = self.scene
        s.send("OnControllerLightState", type=1, state=True)
        s.send("OnControllerTrunkState", state=True)
        s.send("OnControllerLightState", type=1, state=False)
        self.assertEqual(s.wait_for("LightStateCallback", where=lambda cb: cb.args == [False], timeout=20).args, [False])
        rest = []
        while len(rest) < 2:
            cb = s.next_callback(timeout=20)
            if cb.name != "CameraCurAngleCallback":
                rest.append((cb.name, cb.args))
        self.assertEqual(rest, [("LightStateCallback", [True]), ("TrunkStateCallback", [True])])

    def test_a_query_returns_its_answer_and_callbacks_stay_apart(self):
        s = self.scene
        s.send("OnCarWarningState", warning=3, enable=True)
        s.wait(1.0)
        icons = s.query("icons", timeout=20)
        self.assertEqual([(i["kind"], i["key"]) for i in icons["icons"]], [("warning", 3)])
        self.assertIn("moving", s.query("camera", timeout=20)["camera"])
        self.assertEqual(s.next_callback(timeout=20).name, "CameraCurAngleCallback")   # still queued

    def test_a_callback_that_never_comes_times_out(self):
        with self.assertRaises(SceneError):
            self.scene.wait_for("TrunkClick", timeout=0.5)

    def test_a_drag_turns_the_view_and_the_angle_is_reported(self):
        s = self.scene
        first = s.wait_for("CameraCurAngleCallback", timeout=20)
        s.drag(900, 360, 600, 360)
        s.wait(1.0)
        after = s.wait_for("CameraCurAngleCallback", timeout=20)
        self.assertNotAlmostEqual(after.args[1], first.args[1], places=1)


class TcpSceneTest(unittest.TestCase):
    def test_connect_over_tcp_and_hear_the_callbacks(self):
        with socket.socket() as probe:
            probe.bind(("127.0.0.1", 0))
            port = probe.getsockname()[1]
        process = subprocess.Popen(find_app() + ["--no-window", "--host", "tcp", "--port", str(port)],
                                   stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        try:
            scene = VehicleScene.connect(port=port, timeout=60)
            scene.send("OnControllerCarWindowState", index=3, state=True)
            self.assertEqual(scene.wait_for("DoorWindowStateCallback", timeout=20).args, [3, True])
            scene.line({"wait": "soon"})   # a bad line comes back as an error line
            scene.send("OnControllerTrunkState", state=True)
            scene.wait_for("TrunkStateCallback", timeout=20)
            self.assertEqual(len(scene.errors), 1)
            self.assertIn('"wait" wants a number', scene.errors[0])
            scene.quit()
            self.assertEqual(process.wait(60), 0)
        finally:
            if process.poll() is None:
                process.kill()
                process.wait()


if __name__ == "__main__":
    unittest.main()
