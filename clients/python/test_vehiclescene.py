"""Tests of the Python client against the built scene (headless). Standard library only:

    python3 -m unittest discover -s clients/python -p "test_*.py"

The scene is found as vehiclescene.find_app() says ($VEHICLE_SCENE_APP, else the repository's build).
"""

import inspect
import json
import os
import socket
import subprocess
import sys
import time
import unittest

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from vehiclescene import MESSAGES, ErrorLine, SceneError, VehicleScene, find_app, message_text  # noqa: E402

_REPO = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))


def dispatcher_messages():
    """The scene's messages, each with the keys it reads and their conversions, from the message
    schema (which the app's tests keep equal to the dispatcher's own table)."""
    with open(os.path.join(_REPO, "docs", "messages.schema.json"), encoding="utf-8") as f:
        schema = json.load(f)
    kinds = {"bool": "Bool", "int": "Int", "float": "Float", "text": "Text"}
    table = {}
    for name, message in schema["$defs"]["messages"].items():
        table[name] = dict((k, kinds[message["properties"][k]["x-type"]]) for k in message["x-keys"])
    return table


class _Recorder:
    """A scene stand-in for the typed methods: keeps the message texts they send."""

    def __init__(self):
        self.sent = []

    def send(self, name, **values):
        self.sent.append(message_text(name, **values))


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


class TypedMessagesTest(unittest.TestCase):
    SAMPLES = {bool: True, int: 2, float: 1.5, str: "#AABBCC"}

    def test_every_message_of_the_dispatcher_has_a_typed_method_writing_its_keys_in_their_forms(self):
        table = dispatcher_messages()
        self.assertEqual(len(table), 23)
        self.assertEqual(sorted(MESSAGES), sorted(table))
        for name, method_name in MESSAGES.items():
            method = getattr(VehicleScene, method_name)
            params = list(inspect.signature(method).parameters.values())[1:]
            recorder = _Recorder()
            method(recorder, *[self.SAMPLES[p.annotation] for p in params])
            lines = recorder.sent[0].split("\n")
            self.assertEqual(lines[0], "name=" + name)
            pairs = dict(line.split("=", 1) for line in lines[1:])
            self.assertEqual(sorted(pairs), sorted(table[name]), method_name)
            for key, conversion in table[name].items():
                value = pairs[key]
                if conversion == "Bool":
                    self.assertIn(value, ("True", "False"), "%s: %s" % (method_name, key))
                elif conversion == "Int":
                    self.assertRegex(value, r"^-?\d+$", "%s: %s" % (method_name, key))
                elif conversion == "Float":
                    float(value)


class ErrorLineTest(unittest.TestCase):
    def test_log_lines_give_their_message_line_and_source(self):
        cases = [
            ('error: host stdio: line 3: "wait" wants a number', None, 3, "stdio"),
            ("error: host message OnCarLicense failed: KeyNotFoundException: license", "OnCarLicense", None, None),
            ('warning: host message name "OnCarLicence" matches no message; nothing raised', "OnCarLicence", None, None),
            ("error: cannot open the script: gone", None, None, None),
            # the lines of a host's message begin with its source and line
            ("error: host stdio: line 4: host message OnCarLicense failed: KeyNotFoundException: license", "OnCarLicense", 4, "stdio"),
            ('warning: host tcp client 2: line 5: host message name "OnCarLicence" matches no message; nothing raised', "OnCarLicence", 5, "tcp client 2"),
            ("error: host script a.jsonl: line 2: IconController: door icon index 7 is not a car position", None, 2, "script a.jsonl"),
        ]
        for text, message, line, source in cases:
            e = ErrorLine.from_log(text)
            self.assertEqual((e.message, e.line, e.source, e.origin), (message, line, source, "log"), text)
        self.assertIsNone(ErrorLine.from_log("warning: plate text cut"))
        self.assertIsNone(ErrorLine.from_log("host stdio: screenshot written to a.png"))

    def test_every_form_of_a_log_line_gives_the_same_error(self):
        forms = [
            "[frame 31 t=1.033 error host] host stdio: line 3: not JSON (x)",
            '{"frame":31,"time":1.0333334,"level":"error","source":"host","text":"host stdio: line 3: not JSON (x)"}',
            "error: host stdio: line 3: not JSON (x)",
        ]
        for text in forms:
            e = ErrorLine.from_log(text)
            self.assertEqual((str(e), e.line, e.source), ("host stdio: line 3: not JSON (x)", 3, "stdio"), text)
        for text in ["[frame 2 t=0.067 info host] host stdio: screenshot written to a.png",
                     "[frame 2 t=0.067 debug scene] error: the scene's own text",
                     '{"frame":9,"time":0.3,"level":"info","source":"scene","text":"error: not one"}']:
            self.assertIsNone(ErrorLine.from_log(text), text)

    def test_replies_take_the_fields_they_have(self):
        e = ErrorLine.from_reply({"error": "boom", "message": "OnCarLicense", "line": 9, "source": "stdio"})
        self.assertEqual((e, e.message, e.line, e.source), ("boom", "OnCarLicense", 9, "stdio"))
        self.assertEqual(ErrorLine.from_reply({"error": 'line 4: "wait" wants a number'}).line, 4)

    def test_one_failure_told_by_log_and_reply_is_one(self):
        log = ErrorLine.from_log("error: host message OnCarLicense failed: KeyNotFoundException")
        reply = ErrorLine.from_reply({"error": "KeyNotFoundException", "message": "OnCarLicense", "line": 4, "source": "stdio"})
        self.assertTrue(log.same_as(reply))
        self.assertFalse(log.same_as(ErrorLine.from_log("error: host message OnCarLicense failed: again")))
        self.assertFalse(ErrorLine.from_log("error: host stdio: line 3: x").same_as(ErrorLine.from_reply({"error": "line 4: x"})))
        # a message's failure: the log line names the source and line, the reply carries them as fields
        log = ErrorLine.from_log("error: host tcp client 1: line 6: IconController: door icon index 7 is not a car position")
        self.assertTrue(log.same_as(ErrorLine.from_reply({"error": "IconController: door icon index 7 is not a car position",
                                                          "message": "OnCarDoorIconState", "line": 6, "source": "tcp"})))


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

    def test_the_stream_keeps_every_callback_in_order_whatever_waits_took(self):
        s = self.scene
        s.wait(1.0)
        s.sync(timeout=20)
        while True:      # what came before
            try:
                s.next_callback(timeout=0.2)
            except SceneError:
                break
        s.set_light(1, True)
        s.open_trunk(True)
        s.send("OnControllerLightState", type=1, state=False)
        self.assertEqual(s.wait_for("LightStateCallback", where=lambda cb: cb.args == [False], timeout=20).args, [False])
        rest = [(cb.name, cb.args) for cb in (s.next_callback(timeout=20) for _ in range(3))]
        self.assertEqual(rest, [("LightStateCallback", [True]), ("TrunkStateCallback", [True]), ("LightStateCallback", [False])])

    def test_a_wait_returns_no_callback_from_before_it_began(self):
        s = self.scene
        s.wait(1.0)
        s.set_light(0, True)
        first = s.wait_for("LightStateCallback", timeout=20)   # the start-up angle report came before it
        s.set_target_angle(20, 250)
        angle = s.wait_for("CameraCurAngleCallback", timeout=20)
        self.assertGreater(angle.frame, first.frame)
        self.assertGreater(angle.args[1], 200)    # not the start-up view's yaw of 142

    def test_a_message_the_scene_cannot_handle_raises_its_error_at_once(self):
        s = self.scene
        for name, values in (("OnControllerDoorState", {"index": 0}),       # no state
                             ("OnControlerDoorState", {"index": 0, "state": True})):   # a typing slip
            started = time.monotonic()
            with self.assertRaises(SceneError) as caught:
                w = s.expect("DoorStateCallback")
                s.send(name, **values)
                w.wait(timeout=20)
            self.assertLess(time.monotonic() - started, 5)
            self.assertEqual(caught.exception.error.message, name)
        self.assertEqual([e.message for e in s.errors], ["OnControllerDoorState", "OnControlerDoorState"])

    def test_a_bad_line_is_an_error_with_its_line_number(self):
        s = self.scene
        s.line({"wait": "soon"})
        try:
            s.sync(timeout=20)
        except SceneError:
            pass        # the error ends a query when it comes first; from the log it may come after
        deadline = time.monotonic() + 20
        while not s.errors and time.monotonic() < deadline:
            time.sleep(0.01)
        s.open_trunk(True)                     # and the scene goes on
        self.assertEqual(s.wait_for("TrunkStateCallback", timeout=20).args, [True])
        self.assertEqual((s.errors[0].source, s.errors[0].line), ("stdio", 1))
        self.assertIn('"wait" wants a number', s.errors[0])

    def test_every_typed_message_is_taken_without_an_error(self):
        samples = {bool: True, int: 0, float: 30.0, str: "#336699"}
        for method_name in MESSAGES.values():
            method = getattr(self.scene, method_name)
            method(*[samples[p.annotation] for p in inspect.signature(method).parameters.values()])
        self.scene.wait(0.5)
        self.scene.sync(timeout=20)
        time.sleep(0.3)    # the log has a thread of its own
        self.assertEqual(self.scene.errors, [])

    def test_a_query_returns_its_answer_and_callbacks_stay_apart(self):
        s = self.scene
        s.send("OnCarWarningState", warning=3, enable=True)
        s.wait(1.0)
        icons = s.query("icons", timeout=20)
        self.assertEqual([(i["kind"], i["key"]) for i in icons["icons"]], [("warning", 3)])
        self.assertIn("moving", s.query("camera", timeout=20)["camera"])
        self.assertIn("CameraCurAngleCallback", [s.next_callback(timeout=20).name for _ in range(2)])   # still queued

    def test_a_callback_that_never_comes_times_out(self):
        with self.assertRaises(SceneError):
            self.scene.wait_for("TrunkClick", timeout=0.5)

    def test_a_drag_turns_the_view_and_the_angle_is_reported(self):
        s = self.scene
        s.wait(1.0)
        first = s.query("camera", timeout=20)["camera"]
        s.drag(900, 360, 600, 360)
        s.wait(1.0)
        after = s.wait_for("CameraCurAngleCallback", timeout=20)
        self.assertNotAlmostEqual(after.args[1], first["y"], places=1)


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
            waiting = scene.expect("TrunkStateCallback")
            scene.line({"wait": "soon"})   # a bad line comes back as an error line, and ends the wait
            with self.assertRaises(SceneError) as caught:
                waiting.wait(timeout=20)
            self.assertEqual(caught.exception.error.line, 3)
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
